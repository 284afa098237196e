namespace Lexiquill.Engine.Window.Drawing;

/// <summary>Measures text as it will be drawn: the width of one line at a pixel size.</summary>
internal interface ITextMeasurer
{
    /// <summary>The width in pixels of <paramref name="line"/> at <paramref name="pixelSize"/>.</summary>
    float Width(string line, int pixelSize, bool bold);
}

/// <summary>A label laid out for drawing: its lines and their widths at one pixel size.</summary>
internal sealed record FittedText(int PixelSize, IReadOnlyList<string> Lines, IReadOnlyList<float> Widths)
{
    /// <summary>From the top of one line to the top of the next.</summary>
    public int LineAdvance => TextFitter.LineAdvance(PixelSize);

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height => Lines.Count == 0 ? 0 : (Lines.Count - 1) * LineAdvance + PixelSize;

    /// <summary>The widest line.</summary>
    public float Width => Widths.Count == 0 ? 0 : Widths.Max();
}

/// <summary>
/// Lays text out in a box: wrapped at spaces to the box's width when asked (never inside "N / M"), and
/// shrunk step by step when it would overflow the box, so that no text is ever cut off.
/// </summary>
internal static class TextFitter
{
    /// <summary>Text is never drawn smaller than this, the least that reads on a desktop screen; a layout that would need less overflows, so layouts give up room instead.</summary>
    public const int MinPixelSize = 12;

    /// <summary>From the top of one line to the top of the next, at a pixel size.</summary>
    public static int LineAdvance(int pixelSize) => (int)MathF.Round(pixelSize * 1.2f);

    /// <summary>
    /// The largest layout at <paramref name="pixelSize"/> or below that fits a box of the given size, or
    /// the smallest one when none fits.
    /// </summary>
    public static FittedText Fit(string text, float width, float height, int pixelSize, bool wrap, bool bold, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var size = Math.Max(MinPixelSize, pixelSize);
        var layout = Layout(text, width, size, wrap, bold, measurer);
        if (Fits(layout, width, height) || size == MinPixelSize)
        {
            return layout;
        }

        // Jump down by the estimated overflow, then bisect between the last size that failed and the first that fits.
        var failing = size;
        FittedText fitting;
        while (true)
        {
            var guess = Math.Clamp(Estimate(layout, width, height, wrap), MinPixelSize, failing - 1);
            layout = Layout(text, width, guess, wrap, bold, measurer);
            if (Fits(layout, width, height))
            {
                fitting = layout;
                break;
            }

            if (guess == MinPixelSize)
            {
                return layout;
            }

            failing = guess;
        }

        while (failing - fitting.PixelSize > 1)
        {
            var middle = (failing + fitting.PixelSize) / 2;
            var tried = Layout(text, width, middle, wrap, bold, measurer);
            if (Fits(tried, width, height))
            {
                fitting = tried;
            }
            else
            {
                failing = middle;
            }
        }

        return fitting;
    }

    /// <summary>The lines of <paramref name="text"/> at one size: its own line breaks, and wrapped at spaces when asked.</summary>
    public static FittedText Layout(string text, float width, int pixelSize, bool wrap, bool bold, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var lines = new List<string>();
        var widths = new List<float>();
        if (text.Length == 0)
        {
            return new FittedText(pixelSize, lines, widths);
        }

        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                widths.Add(measurer.Width(paragraph, pixelSize, bold));
                continue;
            }

            var line = "";
            var lineWidth = 0f;
            foreach (var word in Unbreakable(paragraph))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                var longerWidth = measurer.Width(longer, pixelSize, bold);
                if (line.Length == 0 || longerWidth <= width)
                {
                    (line, lineWidth) = (longer, longerWidth);
                    continue;
                }

                lines.Add(line);
                widths.Add(lineWidth);
                (line, lineWidth) = (word, measurer.Width(word, pixelSize, bold));
            }

            lines.Add(line);
            widths.Add(lineWidth);
        }

        return new FittedText(pixelSize, lines, widths);
    }

    /// <summary>
    /// The pieces a paragraph may wrap between: its words, except that a slash standing between two
    /// words holds them together, so a count and its maximum ("1605 / 1605") stay on one line.
    /// </summary>
    public static IEnumerable<string> Unbreakable(string paragraph)
    {
        ArgumentNullException.ThrowIfNull(paragraph);
        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
        {
            var piece = words[i];
            while (i + 2 < words.Length && words[i + 1] == "/")
            {
                piece += " / " + words[i + 2];
                i += 2;
            }

            yield return piece;
        }
    }

    /// <summary>
    /// The lines of <paramref name="layout"/> a box <paramref name="height"/> tall shows from
    /// <paramref name="first"/> on (one at least), <paramref name="first"/> held so the last line shown
    /// is the layout's last where the box could show more.
    /// </summary>
    public static FittedText Window(FittedText layout, float height, int first)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var fits = Math.Max(1, (int)MathF.Floor(((height + 0.5f) - layout.PixelSize) / layout.LineAdvance) + 1);
        if (layout.Lines.Count <= fits)
        {
            return layout;
        }

        var from = Math.Clamp(first, 0, layout.Lines.Count - fits);
        return new FittedText(layout.PixelSize, [.. layout.Lines.Skip(from).Take(fits)], [.. layout.Widths.Skip(from).Take(fits)]);
    }

    /// <summary>True when a layout lies inside a box of the given size (to half a pixel).</summary>
    public static bool Fits(FittedText layout, float width, float height) =>
        layout.Width <= width + 0.5f && layout.Height <= height + 0.5f;

    private static int Estimate(FittedText layout, float width, float height, bool wrap)
    {
        var byWidth = layout.Width > 0 ? width / layout.Width : 1;
        // Wrapped text reflows: its area, not its height, grows with the square of the size.
        var byHeight = layout.Height > 0 ? height / layout.Height : 1;
        var ratio = Math.Min(byWidth, wrap ? MathF.Sqrt(byHeight) : byHeight);
        return (int)MathF.Floor(layout.PixelSize * Math.Min(ratio, 1f));
    }
}
