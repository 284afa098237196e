using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The definition's card: the definition keeps the size asked (its own times the text size step), and
/// where its lines do not all fit the card, the wheel over the card moves them (the arrow keys answer,
/// so they are not taken for it; a screen reader reads the whole definition).
/// </summary>
internal static class DefinitionScroll
{
    /// <summary>Lets the wheel over <paramref name="card"/> move the lines of <paramref name="definition"/>.</summary>
    public static void Wire(SceneObject card, TextLabel definition)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(definition);
        card.Scrolled = notches => By(card, definition, notches > 0 ? -1 : 1);
    }

    // The host holds the first line within the text's lines; here it is held within about as many lines
    // as the text could take, so a press past the end is not stored up.
    private static void By(SceneObject card, TextLabel definition, int lines)
    {
        if (!definition.Scrolls)
        {
            return;
        }

        var box = card.Children.Count > 0 ? card.Children[0].Rect : card.Rect;
        var size = definition.FontSize * card.World.TextScale;
        var most = (int)MathF.Ceiling(definition.Text.Length * 0.55f * size / MathF.Max(1, box.Width));
        var shown = Math.Max(1, (int)(box.Height / (size * 1.2f)));
        definition.FirstLine = Math.Clamp(definition.FirstLine + lines, 0, Math.Max(0, most - shown));
    }
}
