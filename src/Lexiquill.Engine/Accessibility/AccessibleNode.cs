using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// One node of the accessibility tree: what it is, what it is called, its states, where it is in the
/// window (pixels from the window's top-left corner), and what can be done with it. Immutable: a new tree
/// is made for each frame that changed.
/// </summary>
public sealed record AccessibleNode(int Id, AccessibleRole Role, string Name, AccessibleStates States, Rect Bounds)
{
    /// <summary>A longer text read after the name; empty for none.</summary>
    public string Description { get; init; } = "";

    /// <summary>The whole text of a text node (a label or a chart's equivalent); null for a node without text.</summary>
    public string? Text { get; init; }

    /// <summary>True when the node can be pressed, as a click presses it.</summary>
    public bool CanPress { get; init; }

    /// <summary>The keys that press it, as the screen says them ("1 or Left"); null for none.</summary>
    public string? KeyBinding { get; init; }

    /// <summary>Whether a change of its text is announced.</summary>
    public LivePoliteness Live { get; init; }

    /// <summary>Counts the times its object asked for its text to be announced, the same text or not.</summary>
    public int Announcements { get; init; }

    /// <summary>The ids of the texts that name it on the screen (AT-SPI's labelled-by).</summary>
    public IReadOnlyList<int> LabelledBy { get; init; } = [];

    /// <summary>The ids of the controls it names (AT-SPI's label-for).</summary>
    public IReadOnlyList<int> LabelFor { get; init; } = [];

    /// <summary>The ids of the nodes under it, in reading order: the frame's, a list's or a menu's.</summary>
    public IReadOnlyList<int> Children { get; init; } = [];

    /// <summary>The scene object's name, which stays the same while the scene lives (for tools and tests).</summary>
    public string SourceName { get; init; } = "";

    /// <summary>The scene object it was made from; only handed back to the main thread, never read elsewhere.</summary>
    internal SceneObject? Source { get; init; }
}
