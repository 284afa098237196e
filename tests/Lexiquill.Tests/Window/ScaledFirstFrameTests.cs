using System.Globalization;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Scenes;

namespace Lexiquill.Tests.Window;

/// <summary>
/// A window opened smaller than the design size (the screen is too short for 540 x 960): its first frame
/// is laid out for the size it shows at, as every frame after it is, with nothing else due to draw again.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class ScaledFirstFrameTests(XvfbFixture x) : IDisposable
{
    private readonly string _shots = Directory.CreateTempSubdirectory("lexiquill-scaled-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [XvfbFact]
    public void The_first_frame_of_a_scaled_window_is_the_frame_drawn_again_for_its_size()
    {
        // The GL window's own first frame is judged here, so no first paint is drawn before it (the paint's
        // layout against GL's first frame is FirstPaintTests' subject). With the paint, a pointer outside
        // the window makes the host draw that first frame twice, the same pixels both times; not yet traced.
        // Wherever earlier tests left the pointer, it starts outside the window.
        x.XDoTool("mousemove", "0", "0");
        using var game = RunningWindow.Game(x, new GameOptions { NoAds = true, Seed = 5 }, new Random(5), _shots, keepLayouts: false, firstPaint: false);
        RunningWindow.Eventually(() => game.Host.FramesDrawn >= 1, "the first frame");
        var (left, top, width, height) = Geometry(game.Window);
        Assert.True(height < 960, $"the window opened at {width} x {height}, not scaled");
        // The frame is on the screen once the window shows the quiz's background where nothing is drawn over it.
        ScreenPixels first = null!;
        RunningWindow.Eventually(() => (first = X11.ReadScreen(x.Display, left, top, width, height)).At(width / 2, 1) == Palette.Light.Background, "the first frame on the screen");
        // Nothing else asked for a frame: what was read is the first frame.
        Assert.Equal(1, game.Host.FramesDrawn);

        // F12 draws the frame again (and saves a screenshot): the same pixels, nothing cut off or moved.
        game.Screenshot();
        var again = X11.ReadScreen(x.Display, left, top, width, height);
        var differ = 0;
        for (var y = 0; y < height; y++)
        {
            for (var column = 0; column < width; column++)
            {
                differ += first.At(column, y) == again.At(column, y) ? 0 : 1;
            }
        }

        Assert.True(differ == 0, $"{differ} of {width * height} pixels of the first frame differ from the same frame drawn again");
        var box = Letterbox.Fit(width, height, 540, 960);
        Assert.Equal(width, (int)MathF.Round(box.Area.Width));
    }

    private (int Left, int Top, int Width, int Height) Geometry(string window)
    {
        var shell = x.XDoTool("getwindowgeometry", "--shell", window).Split('\n');
        int Field(string name) => int.Parse(shell.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Field("X"), Field("Y"), Field("WIDTH"), Field("HEIGHT"));
    }
}
