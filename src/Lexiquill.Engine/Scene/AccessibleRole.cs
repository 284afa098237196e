namespace Lexiquill.Engine.Scene;

/// <summary>What a node of the accessibility tree is, in words every assistive technology has one for.</summary>
public enum AccessibleRole
{
    /// <summary>The window itself.</summary>
    Frame,

    /// <summary>A control that does something when pressed.</summary>
    PushButton,

    /// <summary>A text to read: a definition, a score line, a heading.</summary>
    Label,

    /// <summary>A chart, read through its text equivalent.</summary>
    Chart,

    /// <summary>A group of other nodes.</summary>
    Panel,

    /// <summary>A list whose items a reader steps through; its items are the nodes under it.</summary>
    List,

    /// <summary>One item of a list, named by everything written on it (a word and its figures).</summary>
    ListItem,

    /// <summary>A menu: a list of actions dropped down from a control; its items are the nodes under it.</summary>
    Menu,

    /// <summary>An action of a menu, pressed as a push button is.</summary>
    MenuItem,
}
