using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// A frame as drawn: where the design space sat in the window, how each label was laid out, and how many
/// faces had to be rasterised while drawing, this frame and all before it.
/// </summary>
internal sealed record DrawnFrame(Letterbox Box, IReadOnlyDictionary<SceneObject, FittedText> Layouts, int FontsMadeWhileDrawing)
{
    /// <summary>Where each key hint was drawn beside its label.</summary>
    public IReadOnlyDictionary<SceneObject, SceneRenderer.DrawnHint> Hints { get; init; } = new Dictionary<SceneObject, SceneRenderer.DrawnHint>();
}
