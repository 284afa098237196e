using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>A change between two trees that assistive technology is told of.</summary>
public abstract record AccessibleEvent;

/// <summary>A node came under <paramref name="Parent"/> at <paramref name="Index"/> (<paramref name="Added"/>), or left it from there.</summary>
public sealed record ChildrenChanged(int Parent, int Index, int Child, bool Added) : AccessibleEvent;

/// <summary>A node's name changed.</summary>
public sealed record NameChanged(int Id, string Name) : AccessibleEvent;

/// <summary>A text node's text was replaced.</summary>
public sealed record TextChanged(int Id, string Before, string After) : AccessibleEvent;

/// <summary>A live text says something new, to be announced with <paramref name="Politeness"/>.</summary>
public sealed record Announcement(int Id, string Text, LivePoliteness Politeness) : AccessibleEvent;

/// <summary>One of a node's states was set (<paramref name="On"/>) or cleared.</summary>
public sealed record StateChanged(int Id, AccessibleStates State, bool On) : AccessibleEvent;

/// <summary>The keyboard focus moved from one node (or none) to another (or none).</summary>
public sealed record FocusMoved(int? From, int? To) : AccessibleEvent;
