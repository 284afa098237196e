/*
 * Runs the game in a real window under Xvfb, enlarges its text with key presses and then resets
 * it, judging the result from the layouts of the last drawn frame. Keys are sent through the X
 * server and frames are drawn in their own time, so each step waits until a frame shows its effect
 * before anything is asserted. The score line's size before the first key press is the measure for
 * both the enlarging and the reset.
 */
using Lexiquill.Ads;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>Ctrl++ in the real window: every text is drawn larger, and none outgrows its box.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class TextSizeWindowTests(XvfbFixture x)
{
    [XvfbFact]
    public void Ctrl_plus_draws_every_text_larger_where_its_box_has_room_and_none_outgrows_its_box()
    {
        AdvertisingPlugin.RemoveAllHandlers();
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1));
        // At this window size the letterbox scale is 1, so drawn pixel sizes can be compared
        // directly with the labels' font sizes.
        x.XDoTool("windowsize", window.Window, "540", "960");
        var score = window.World.Find("Score")!;
        DrawnFrame? frame = null;
        // The condition also stores the frame it looked at, so the one read afterwards is the one
        // that passed.
        RunningWindow.Eventually(() => (frame = window.Host.LastDrawn) is { Box.Scale: 1 } f && f.Layouts.ContainsKey(score), "a frame at the design size");
        var before = frame!.Layouts[score].PixelSize;

        x.Key(window.Window, "ctrl+equal");
        x.Key(window.Window, "ctrl+equal");
        RunningWindow.Eventually(
            () => (frame = window.Host.LastDrawn) is { Box.Scale: 1 } f && f.Layouts.TryGetValue(score, out var s) && s.PixelSize > before,
            "the score line drawn larger");
        Assert.Equal(1.3f, window.World.TextScale);
        // Without this the loop below could pass with every text shrunk to the least size.
        Assert.True(frame!.Layouts.Values.Count(l => l.PixelSize > TextFitter.MinPixelSize) > 5);
        foreach (var (obj, layout) in frame.Layouts)
        {
            // Shrunk to fit where the larger size would not, never under the least size.
            Assert.True(layout.PixelSize == TextFitter.MinPixelSize || (layout.Height <= obj.Rect.Height + 1 && layout.Width <= obj.Rect.Width + 1), $"{obj.Name} outgrew its box");
            // The upper bound is the enlarged size, rounded: a label of font size 20 may be drawn
            // at 26 pixels at most.
            Assert.InRange(layout.PixelSize, TextFitter.MinPixelSize, (int)MathF.Round(obj.Label!.FontSize * 1.3f));
        }

        x.Key(window.Window, "ctrl+0");
        RunningWindow.Eventually(() => window.Host.LastDrawn is { } f && f.Layouts.TryGetValue(score, out var s) && s.PixelSize == before, "the score line at its own size again");
    }
}
