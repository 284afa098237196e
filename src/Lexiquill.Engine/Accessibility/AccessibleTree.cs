using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// The accessibility tree of one shown frame: the window's frame node with the screen's controls and
/// texts under it, in reading order, and which one has the focus. Immutable, so any thread may read it.
/// </summary>
public sealed class AccessibleTree
{
    /// <summary>The id of the frame node, the root of every tree.</summary>
    public const int FrameId = 1;

    private readonly Dictionary<int, AccessibleNode> _nodes;
    private readonly Dictionary<int, int> _parents = [];

    internal AccessibleTree(string name, Dictionary<int, AccessibleNode> nodes, int? focus, Rect window)
    {
        Name = name;
        _nodes = nodes;
        FocusId = focus;
        Window = window;
        foreach (var node in nodes.Values)
        {
            foreach (var child in node.Children)
            {
                _parents[child] = node.Id;
            }
        }
    }

    /// <summary>The application's and the frame's name.</summary>
    public string Name { get; }

    /// <summary>The node with the keyboard focus, or null.</summary>
    public int? FocusId { get; }

    /// <summary>Where the window's inside is on the screen, in pixels.</summary>
    public Rect Window { get; }

    /// <summary>The frame node.</summary>
    public AccessibleNode Frame => _nodes[FrameId];

    /// <summary>Every node, the frame's among them.</summary>
    public IReadOnlyCollection<AccessibleNode> Nodes => _nodes.Values;

    /// <summary>The node with <paramref name="id"/>, or null when this tree has none.</summary>
    public AccessibleNode? Find(int id) => _nodes.GetValueOrDefault(id);

    /// <summary>The id of the node that holds <paramref name="id"/> (the frame, a list or a menu), or null for the frame or an unknown id.</summary>
    public int? ParentOf(int id) => _parents.TryGetValue(id, out var parent) ? parent : null;

    /// <summary>Every node in reading order, depth first from the frame's children (the frame left out).</summary>
    public IEnumerable<AccessibleNode> InReadingOrder()
    {
        var stack = new Stack<int>(Frame.Children.Reverse());
        while (stack.TryPop(out var id))
        {
            var node = _nodes[id];
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }

    /// <summary>A tree with the frame alone, before the first frame is shown.</summary>
    public static AccessibleTree Empty(string name) =>
        new(name, new Dictionary<int, AccessibleNode> { [FrameId] = FrameNode(name, default, []) }, null, default);

    internal static AccessibleNode FrameNode(string name, Rect window, IReadOnlyList<int> children) =>
        new(FrameId, AccessibleRole.Frame, name, AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Active | AccessibleStates.Resizable, new Rect(0, 0, window.Width, window.Height))
        {
            Children = children,
        };
}
