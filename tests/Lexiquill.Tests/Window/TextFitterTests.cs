/*
 * Checks how TextFitter breaks text into lines and chooses its pixel size. Layout arranges text at
 * a given size, Fit lowers the size until the layout fits the box or the smallest size is reached,
 * and Unbreakable gives the pieces between which a line may break. A measurer with fixed character
 * widths stands in for a font, so each expected break and size can be worked out by hand.
 */
using Lexiquill.Engine.Window.Drawing;

namespace Lexiquill.Tests.Window;

public sealed class TextFitterTests
{
    /// <summary>Every character as wide as 0.6 of the size, rounded down per character as glyph advances are.</summary>
    private sealed class Monospace : ITextMeasurer
    {
        /// <summary>
        /// The floor is taken before multiplying by the length, so widths grow in steps: a regular
        /// character is 10 wide at size 17, 17 at 29 and 24 at 40.
        /// </summary>
        public float Width(string line, int pixelSize, bool bold) =>
            line.Length * MathF.Floor(pixelSize * (bold ? 0.7f : 0.6f));
    }

    private readonly Monospace _measure = new();

    [Fact]
    public void Text_that_fits_keeps_its_size_and_its_one_line()
    {
        var text = TextFitter.Fit("serendipity", 480, 96, 40, wrap: true, bold: false, _measure);

        Assert.Equal(40, text.PixelSize);
        Assert.Equal(["serendipity"], text.Lines);
        Assert.Equal(11 * 24, text.Widths[0]);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_within_the_width()
    {
        // 10 pixels a character: 12 characters a line.
        var text = TextFitter.Layout("a definition of some hard word", 120, 17, wrap: true, bold: false, _measure);

        // The first two lines have 12 characters and fill the 120 pixels exactly, so a line as
        // wide as the box still fits.
        Assert.Equal(["a definition", "of some hard", "word"], text.Lines);
        Assert.All(text.Widths, w => Assert.True(w <= 120));
    }

    [Theory]
    [InlineData("the quality of being able to make pleasant discoveries by chance, as when looking for something else entirely", 300, 120, 34, true)]
    [InlineData("incomprehensibilities", 200, 60, 40, true)] // one word wider than the box
    [InlineData("incomprehensibilities", 200, 60, 40, false)]
    [InlineData("Score: 1605 / 1605", 150, 48, 26, false)]
    [InlineData("first line\nsecond line\nthird line", 400, 70, 30, false)] // too many lines for the height
    public void Text_that_would_overflow_shrinks_to_the_largest_size_that_fits(string text, float width, float height, int size, bool wrap)
    {
        // The single long word has 21 characters: at size 17 it needs 21 * 10 = 210 pixels, at 16
        // only 21 * 9 = 189, so in a width of 200 it ends at 16.
        var fitted = TextFitter.Fit(text, width, height, size, wrap, bold: false, _measure);

        Assert.True(fitted.PixelSize < size);
        Assert.True(fitted.Width <= width && fitted.Height <= height, $"{fitted.Width} x {fitted.Height} at {fitted.PixelSize}");
        // One size up must overflow in width or height, or Fit shrank further than it had to.
        var larger = TextFitter.Layout(text, width, fitted.PixelSize + 1, wrap, bold: false, _measure);
        Assert.False(larger.Width <= width && larger.Height <= height, $"{fitted.PixelSize + 1} would fit too");
        // Joining the lines gives the text back, so no word may be dropped or split. Line feeds
        // became breaks, hence the replacement.
        Assert.Equal(text.Replace("\n", " ", StringComparison.Ordinal), string.Join(' ', fitted.Lines));
    }

    [Theory]
    [InlineData(300)]
    [InlineData(420)]
    [InlineData(500)]
    [InlineData(620)]
    public void A_count_and_its_maximum_stay_on_one_line_at_any_width(float width)
    {
        // 17 pixels a character at size 29: "1605 / 1605" alone is 187 pixels wide.
        const string text = "You Completed All the Words! Your Score: 1605 / 1605";
        // The whole text is 52 * 17 = 884 pixels wide, so it wraps even at 620. The height is
        // ample, and only the place of the breaks varies.
        var fitted = TextFitter.Fit(text, width, 400, 29, wrap: true, bold: false, _measure);

        Assert.Equal(29, fitted.PixelSize);
        Assert.Single(fitted.Lines, line => line.EndsWith("1605 / 1605", StringComparison.Ordinal));
        Assert.DoesNotContain(fitted.Lines, line => line.EndsWith('/') || line.StartsWith('/') || line == "1605");
        Assert.Equal(text, string.Join(' ', fitted.Lines));
    }

    [Fact]
    public void A_slash_between_words_joins_them_and_one_at_either_end_joins_nothing()
    {
        Assert.Equal(["Score:", "25 / 1605", "and", "a / b / c"], TextFitter.Unbreakable("Score: 25 / 1605 and a / b / c"));
        // The outer spaces yield no empty pieces, and x stays apart from both slashes.
        Assert.Equal(["/", "x", "/"], TextFitter.Unbreakable(" / x /"));
    }

    [Fact]
    public void Text_that_cannot_fit_at_the_smallest_size_stays_at_the_smallest_size()
    {
        // At size 12 a character is 7 wide, so 50 pixels hold one word a line: 500 lines, far
        // beyond a height of 20.
        var fitted = TextFitter.Fit(string.Join(' ', Enumerable.Repeat("word", 500)), 50, 20, 30, wrap: true, bold: false, _measure);

        Assert.Equal(TextFitter.MinPixelSize, fitted.PixelSize);
        Assert.Equal(12, TextFitter.MinPixelSize);
    }

    [Fact]
    public void Empty_text_has_no_lines()
    {
        var fitted = TextFitter.Fit("", 100, 10, 30, wrap: true, bold: false, _measure);

        // Empty text gives no line at all, not one empty line.
        Assert.Empty(fitted.Lines);
        Assert.Equal(0, fitted.Height);
    }

    [Fact]
    public void Bold_text_is_measured_as_bold()
    {
        // Ten characters at size 30 take 180 pixels in regular and 210 in bold, so within 200 only
        // the bold text must shrink.
        var regular = TextFitter.Fit("abcdefghij", 200, 50, 30, wrap: false, bold: false, _measure);
        var bold = TextFitter.Fit("abcdefghij", 200, 50, 30, wrap: false, bold: true, _measure);

        Assert.Equal(30, regular.PixelSize);
        Assert.True(bold.PixelSize < 30);
    }
}
