using Lexiquill.Ads;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The first frame painted on the CPU into a window of its own while the GL window is made, and its
/// handover to the GL window, read from the X server's pixels.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class FirstPaintTests(XvfbFixture x)
{
    // The fixture's screen.
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 1024;

    // A channel may differ by a rounding step or two where the two renderers blend an edge; a changed
    // layout (a moved line, another colour) differs by far more, in far more pixels.
    private const int Tolerance = 6;

    [XvfbFact]
    public void The_first_paint_shows_the_first_frame_where_the_window_opens_and_the_window_takes_over_unchanged_and_takes_input()
    {
        AdvertisingPlugin.RemoveAllHandlers();
        // The pointer off the window, so the first GL frame shows no hover the paint could not know of.
        x.XDoTool("mousemove", "0", "0");
        ScreenPixels? painted = null;
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1), beforeHandOver: () =>
        {
            painted = X11.ReadScreen(x.Display, 0, 0, ScreenWidth, ScreenHeight);
        });
        DrawnFrame? frame = null;
        RunningWindow.Eventually(() => (frame = window.Host.LastDrawn) is not null, "the first frame");
        RunningWindow.Eventually(() => Visible(window.Title).Length == 1, "the first paint's window to go");
        var shown = X11.ReadScreen(x.Display, 0, 0, ScreenWidth, ScreenHeight);

        Assert.NotNull(painted);
        // The paint covers just the window's area, where the GL window then opened.
        var area = Drawn(painted!);
        Assert.Equal(area, Drawn(shown));
        var (width, height) = x.Size(window.Window);
        Assert.Equal((width, height), (area.Width, area.Height));
        // Inside it, the same layout: all but a few edge pixels within a rounding step or two.
        var differing = Differing(painted!, shown, area);
        Assert.True(differing < area.Width * area.Height / 100, $"{differing} of {area.Width * area.Height} pixels differ");

        // Input goes to the game's window from its first frame on: a key answers, then a click answers.
        x.Key(window.Window, "1");
        RunningWindow.Eventually(() => RunLine(window) is { } line && !line.StartsWith("This run: 0 right · 0 wrong", StringComparison.Ordinal), "the key's answer");
        var answered = RunLine(window);
        RunningWindow.Eventually(() => Answer(window) is not null, "the next question's answers");
        var (box, answer) = (window.Host.LastDrawn!.Box, Answer(window)!);
        var centre = box.ToWindow(answer.Rect.Centre);
        Thread.Sleep(400);
        x.Click(window.Window, (int)centre.X, (int)centre.Y);
        RunningWindow.Eventually(() => RunLine(window) is { } line && line != answered, "the click's answer");
    }

    [XvfbFact]
    public void Without_the_first_paint_the_window_shows_with_its_first_frame()
    {
        AdvertisingPlugin.RemoveAllHandlers();
        var handedOver = false;
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1), beforeHandOver: () => handedOver = true, firstPaint: false);
        RunningWindow.Eventually(() => window.Host.LastDrawn is not null, "the first frame");

        Assert.False(handedOver);
        Assert.Single(Visible(window.Title));
    }

    private string[] Visible(string title)
    {
        try
        {
            return x.XDoTool("search", "--onlyvisible", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (InvalidOperationException)
        {
            // xdotool fails when it finds none.
            return [];
        }
    }

    private static string? RunLine(RunningWindow window) =>
        window.Host.LastDrawn?.Layouts.Keys.FirstOrDefault(o => o.Name == "RunLine")?.Label?.Text;

    private static Lexiquill.Engine.Scene.SceneObject? Answer(RunningWindow window) =>
        window.Host.LastDrawn?.Layouts.Keys.FirstOrDefault(o => o.Name == "Answer2" && o.Button is { Interactable: true });

    // The bounds of everything on the screen that is not the black root.
    private static (int X, int Y, int Width, int Height) Drawn(ScreenPixels screen)
    {
        var (left, top, right, bottom) = (screen.Width, screen.Height, -1, -1);
        for (var y = 0; y < screen.Height; y++)
        {
            for (var x = 0; x < screen.Width; x++)
            {
                if (screen.At(x, y) is not { R: 0, G: 0, B: 0 })
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        return right < 0 ? (0, 0, 0, 0) : (left, top, right - left + 1, bottom - top + 1);
    }

    private static int Differing(ScreenPixels a, ScreenPixels b, (int X, int Y, int Width, int Height) area)
    {
        var count = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                if (Math.Abs(p.R - q.R) > Tolerance || Math.Abs(p.G - q.G) > Tolerance || Math.Abs(p.B - q.B) > Tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
