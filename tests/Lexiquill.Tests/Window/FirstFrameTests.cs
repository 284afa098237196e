using Lexiquill.Ads;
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
}
