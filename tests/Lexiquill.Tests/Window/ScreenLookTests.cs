using System.Numerics;
using Lexiquill.Ads;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Scenes;
using Lexiquill.Screens;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>The game's screen as the window draws it: text sizes, key hints, edges and bars.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class ScreenLookTests(XvfbFixture x)
{
    [XvfbFact]
    public void No_text_is_drawn_under_12_px_and_key_hints_sit_clear_of_their_labels_or_give_up_their_room()
    {
        var shots = Directory.CreateTempSubdirectory("lexiquill-look-").FullName;
        try
        {
            AdvertisingPlugin.RemoveAllHandlers();
            using var window = RunningWindow.Game(x, new GameOptions(), new ScriptedRandom(0, 0, 1), shots);
            var answer1 = window.World.Find("Answer1")!;

            // The smallest window: the hints would be under 12 px, so none is drawn.
            var small = FrameAt(window, 270, 480, answer1);
            Assert.All(small.Layouts, l => Assert.True(l.Value.PixelSize >= TextFitter.MinPixelSize, $"{l.Key.Name} at {l.Value.PixelSize} px"));
            Assert.Empty(small.Hints);
            // And what is drawn fits the width of its place: texts that could not are left out, not squeezed
            // (a text may take a pixel of its margin, and a one-line text stand a pixel or two taller than its line).
            Assert.All(small.Layouts, l => Assert.True(
                l.Value.Width <= small.Box.ToWindow(l.Key.Rect).Width + 1 && l.Value.Height <= small.Box.ToWindow(l.Key.Rect).Height + 3,
                $"{l.Key.Name} ({l.Key.Label!.Text}) is {l.Value.Width} x {l.Value.Height} in {small.Box.ToWindow(l.Key.Rect)}"));

            // Landscape, and the design size: the answers' corner caps clear of their words, inside their buttons.
            foreach (var (width, height) in new[] { (1000, 600), (540, 960) })
            {
                var frame = FrameAt(window, width, height, answer1);
                Assert.All(frame.Layouts, l => Assert.True(l.Value.PixelSize >= TextFitter.MinPixelSize, $"{l.Key.Name} at {l.Value.PixelSize} px"));
                Assert.Equal(2, frame.Hints.Count);
                Assert.All(frame.Hints, h => AssertClear(frame.Box.ToWindow(h.Key.Rect), h.Value, h.Key.Name));
            }

            var full = window.Host.LastDrawn!;

            // The interstitial's close control: "Close", then its Esc cap, inside it and apart.
            // Watch an ad is in the header's menu.
            var menu = full.Box.ToWindow(window.World.Find("Menu")!.Rect.Centre);
            x.Click(window.Window, (int)menu.X, (int)menu.Y);
            var item = window.World.Find("Support")!;
            RunningWindow.Eventually(() => window.Host.LastDrawn is { } open && open.Layouts.Keys.Any(o => o == item || o.Parent == item), "the header's menu drawn with Watch an ad");
            var support = full.Box.ToWindow(item.Rect.Centre);
            x.Click(window.Window, (int)support.X, (int)support.Y);
            var close = window.World.Find("MenuAds/Interstitial/Close")!;
            DrawnFrame? shown = null;
            RunningWindow.Eventually(() => (shown = window.Host.LastDrawn) is { } f && f.Hints.ContainsKey(close), "the interstitial's close control");
            var hint = shown!.Hints[close];
            AssertClear(shown.Box.ToWindow(close.Rect), hint, close.Name);
            Assert.True(hint.Cap.X >= hint.Label.Right + 4, $"the cap at {hint.Cap} is not after the label at {hint.Label}");
            Assert.InRange(hint.Cap.Centre.Y, hint.Label.Y, hint.Label.Bottom);
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    [XvfbFact]
    public void Rounded_corners_blend_into_what_is_behind_them_and_the_bars_take_the_themes_background()
    {
        AdvertisingPlugin.RemoveAllHandlers();
        var shots = Directory.CreateTempSubdirectory("lexiquill-look-").FullName;
        try
        {
            using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1), shots);
            // Wider than the widest landscape space: bars at both sides.
            x.XDoTool("windowsize", window.Window, "1250", "480");
            RunningWindow.Eventually(() => window.Host.LastDrawn is { Box.OffsetX: > 0 }, "a frame with bars beside it");
            var shot = Png.Read(window.Screenshot());
            var box = GameWindow.BoxFor(shot.Width, shot.Height);

            Assert.Equal(Palette.Light.Background, shot.At(2, shot.Height / 2));
            Assert.Equal(Palette.Light.Background, shot.At(shot.Width - 3, shot.Height / 2));

            // Along the rounded top-left corner of the second answer, pixels between the button's fill
            // and the screen's: a hard edge would have none but the two.
            var corner = box.ToWindow(QuizRects.ForWindow(1250, 480, banner: false).Answer2 with { Width = 22, Height = 22 });
            var between = 0;
            for (var py = (int)corner.Y; py < corner.Bottom; py++)
            {
                for (var px = (int)corner.X; px < corner.Right; px++)
                {
                    between += Between(shot.At(px, py), Palette.Light.Background, Palette.Light.Answer) ? 1 : 0;
                }
            }

            Assert.True(between >= 6, $"only {between} blended pixels on the corner");
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    [XvfbFact]
    public void A_click_sent_right_after_a_resize_lands_on_the_control_laid_out_for_the_new_shape()
    {
        AdvertisingPlugin.RemoveAllHandlers();
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1));
        RunningWindow.Eventually(() => window.Host.LastDrawn is not null, "the first frame");
        var layout = QuizRects.ForWindow(1000, 600);
        var at = GameWindow.BoxFor(1000, 600).ToWindow(layout.Answer2.Centre);

        // Where the second answer is in landscape there is nothing in portrait: only the new layout takes it.
        Assert.True(layout.Answer2.X > QuizLayout.Width);
        x.XDoTool("windowsize", window.Window, "1000", "600", "mousemove", "--window", window.Window, $"{(int)at.X}", $"{(int)at.Y}", "click", "1");

        RunningWindow.Eventually(() => window.World.Find("LastAnswer") is { ActiveSelf: true }, "the answer the click gave");
    }

    private static DrawnFrame FrameAt(RunningWindow window, int width, int height, SceneObject drawn)
    {
        window.X.XDoTool("windowsize", window.Window, $"{width}", $"{height}");
        var expected = GameWindow.BoxFor(width, height);
        DrawnFrame? frame = null;
        RunningWindow.Eventually(() => (frame = window.Host.LastDrawn) is { } f && f.Box == expected && f.Layouts.ContainsKey(drawn), $"a frame at {width} x {height}");
        return frame!;
    }

    // The cap inside its control, apart from the label's text.
    private static void AssertClear(Rect control, SceneRenderer.DrawnHint hint, string name)
    {
        var cap = hint.Cap;
        Assert.False(Overlap(cap, hint.Label), $"{name}: the cap at {cap} meets the label at {hint.Label}");
        Assert.True(cap.Width > 0 && cap.X >= control.X && cap.Y >= control.Y && cap.Right <= control.Right && cap.Bottom <= control.Bottom, $"{name}: the cap at {cap} is not inside {control}");
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // Strictly between two colours on every channel where they differ.
    private static bool Between(Rgba c, Rgba a, Rgba b)
    {
        static bool Within(byte v, byte p, byte q) => p == q ? v == p : v > Math.Min(p, q) && v < Math.Max(p, q);
        return Within(c.R, a.R, b.R) && Within(c.G, a.G, b.G) && Within(c.B, a.B, b.B);
    }
}
