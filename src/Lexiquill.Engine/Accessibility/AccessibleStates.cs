namespace Lexiquill.Engine.Accessibility;

/// <summary>The states a node reports; the tree keeps them true frame by frame.</summary>
[Flags]
public enum AccessibleStates
{
    None = 0,

    /// <summary>Shown on the screen, not hidden or covered by a screen over it.</summary>
    Showing = 1 << 0,

    /// <summary>Meant to be seen (with <see cref="Showing"/> in this tree: nothing hidden is in it).</summary>
    Visible = 1 << 1,

    /// <summary>Can be used now (a control that is turned off is not).</summary>
    Enabled = 1 << 2,

    /// <summary>Answers to input now.</summary>
    Sensitive = 1 << 3,

    /// <summary>The keyboard focus can come to it.</summary>
    Focusable = 1 << 4,

    /// <summary>Has the keyboard focus.</summary>
    Focused = 1 << 5,

    /// <summary>The window that has the player's attention.</summary>
    Active = 1 << 6,

    /// <summary>The window can be resized.</summary>
    Resizable = 1 << 7,

    /// <summary>A text that may run over several lines.</summary>
    MultiLine = 1 << 8,
}
