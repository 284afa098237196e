using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Places a screen designed as the portrait column (540 wide, 960 tall) in any frame: the screen's root
/// covers the whole frame, and its parts keep their designed places in a column centred across it,
/// scaled down as a whole where the frame is lower than the design.
/// </summary>
internal sealed class ColumnScreen(SceneObject root) : ILaidOut
{
    private readonly List<(SceneObject Part, Rect Designed)> _parts = [.. root.Children.SelectMany(c => c.SelfAndDescendants()).Select(o => (o, o.Rect))];

    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
        root.Rect = frame.Screen;
        var scale = MathF.Min(1, frame.Foot / ScreenFrame.Designed.Size.Y);
        var left = MathF.Round((frame.Size.X - (ScreenFrame.ColumnWidth * scale)) / 2);
        foreach (var (part, designed) in _parts)
        {
            part.Rect = new Rect(left + (designed.X * scale), designed.Y * scale, designed.Width * scale, designed.Height * scale);
        }
    }
}
