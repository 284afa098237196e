using Lexiquill.Scenes;

namespace Lexiquill.Tests.Window;

/// <summary>The screens over the quiz in a landscape window, measured on what the X server shows.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class WideScreensWindowTests(XvfbFixture x)
{
    // As wide for its height as 1400 x 700, within the virtual screen of 1280 x 1024.
    private const int Width = 1260, Height = 630;

    [XvfbFact]
    public void Review_and_statistics_span_a_landscape_window_not_a_column()
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        game.Resize(Width, Height);
        var right = game.WaitForQuestion(1);
        game.Key(right == 0 ? "2" : "1");
        game.WaitForQuestion(2);

        // Review: the row cards (the card colour on the screen's) run across most of the window.
        game.Key("v");
        var span = 0;
        game.Eventually(() => (span = Span(Palette.Light.Card)) >= 0.75 * Width, "the review rows across the window");

        // Statistics: what is drawn on the screen's colour (figures, charts, controls) runs across it too.
        game.Key("Escape");
        game.Key("s");
        game.Eventually(() => (span = Span(null)) >= 0.75 * Width, "the statistics across the window");
        Assert.False(game.HasExited);
    }

    // The width between the leftmost and rightmost columns holding a pixel of the colour (any colour but
    // the screen's own when null), over the band between the title and the foot.
    private int Span(Rgba? colour)
    {
        var screen = X11.ReadScreen(x.Display, 0, 0, Width, Height);
        int left = Width, right = -1;
        for (var py = 120; py < Height - 120; py += 4)
        {
            for (var px = 0; px < Width; px++)
            {
                var pixel = screen.At(px, py);
                var hit = colour is { } c ? pixel == c : pixel != Palette.Light.Background;
                if (hit)
                {
                    left = Math.Min(left, px);
                    right = Math.Max(right, px);
                }
            }
        }

        return right - left;
    }
}
