using Lexiquill.Ads;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>The game's first frame in the window, as it is drawn.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class FirstFrameTests(XvfbFixture x)
{
    [XvfbFact]
    public void The_first_frame_draws_every_text_with_fonts_made_while_the_window_opened()
    {
        // The display is shorter than the design height allows for, so the window opens scaled down:
        // the fonts were made for the size it opens at, found before the window system said so.
        AdvertisingPlugin.RemoveAllHandlers();
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1));
        DrawnFrame? frame = null;
        RunningWindow.Eventually(() => (frame = window.Host.LastDrawn) is not null, "the first frame");

        Assert.InRange(frame!.Box.Scale, 0.5f, 0.99f);
        Assert.Contains(frame.Layouts.Keys, obj => obj.Name == "DefinitionText");
        Assert.Equal(0, frame.FontsMadeWhileDrawing);
    }

    [XvfbFact]
    public void A_text_shrunk_to_fit_its_box_in_the_first_frame_is_drawn_with_fonts_made_while_the_window_opened()
    {
        // A line far longer than its box, there from the start: the first frame draws it smaller than its
        // own size, at a size (and after sizes tried on the way down) that only fitting it could tell.
        AdvertisingPlugin.RemoveAllHandlers();
        SceneObject? note = null;
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(0, 0, 1), alsoAtStart: w =>
        {
            note = w.CreateObject("LongNote");
            note.Rect = new Rect(20, 900, 500, 40);
            note.Label = new TextLabel { Text = "A note much longer than the narrow box it sits in", FontSize = 31, Bold = true };
        });
        DrawnFrame? frame = null;
        RunningWindow.Eventually(() => (frame = window.Host.LastDrawn) is not null, "the first frame");

        var full = (int)MathF.Round(31 * frame!.Box.Scale);
        Assert.InRange(frame.Layouts[note!].PixelSize, TextFitter.MinPixelSize + 1, full - 3);
        Assert.Equal(0, frame.FontsMadeWhileDrawing);
    }
}
