using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>A frame as drawn: where the design space sat in the window, and how each label was laid out.</summary>
internal sealed record DrawnFrame(Letterbox Box, IReadOnlyDictionary<SceneObject, FittedText> Layouts);
