
namespace Lexiquill.Engine.Parts;

/// <summary>How a label's lines sit in its object's rectangle.</summary>
public enum TextAlign
{
    Centre,
    Left,
    Right,
}

/// <summary>A user-interface text drawn inside its object's rectangle; the code reads and replaces it.</summary>
public sealed class TextLabel
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of a line of text in design pixels.</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>Colour of the glyphs.</summary>
    public Rgba Colour { get; set; } = new(0, 0, 0);

    /// <summary>Horizontal alignment of each line.</summary>
    public TextAlign Align { get; set; } = TextAlign.Centre;

    /// <summary>True when long text breaks into lines at word boundaries to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>True for a heavier face where the host has one.</summary>
    public bool Bold { get; set; }

    /// <summary>
    /// True for a text the screen can do without (a key hint, a caption): where it does not fit whole at
    /// the size asked (its own size times the text size step), it is left out rather than drawn smaller.
    /// </summary>
    public bool Optional { get; set; }

    /// <summary>
    /// A shorter form of <see cref="Text"/> (its essential words), drawn instead where the whole text does
    /// not fit at the size asked (its own size times the text size step); null for none.
    /// </summary>
    public string? Shorter { get; set; }

    /// <summary>
    /// True for a text that is never drawn smaller than asked: where its wrapped lines do not all fit its
    /// box, the box shows those it holds from <see cref="FirstLine"/> on, and scrolling moves them.
    /// </summary>
    public bool Scrolls { get; set; }

    /// <summary>The first line shown of a text that <see cref="Scrolls"/> (held within its lines by the host).</summary>
    public int FirstLine { get; set; }
}
