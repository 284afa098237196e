using System.Text;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// Makes the accessibility tree from a <see cref="SceneCapture"/>, off the main thread. A control is a
/// push button (or what its object asks to be: a menu's item) named by its words (every text on it, or
/// what it says of itself); a text outside a control is a label; a list or a menu holds the nodes drawn
/// in it (a list's items named by all that is written on them), and a control names the text that
/// labels it. Only what a player can see is in the tree: nothing hidden, faded out or covered
/// by a screen or a question over it (the topmost object that takes presses at its centre must be the
/// control itself, or for a text, nothing drawn over it). Each scene object keeps its node's id while it
/// lives; nodes are in reading order, top to bottom and then left to right.
/// </summary>
public sealed class AccessibleTreeBuilder(string name)
{
    private readonly Dictionary<SceneObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _nextId = AccessibleTree.FrameId + 1;

    /// <summary>The tree of the frame <paramref name="capture"/> copied.</summary>
    public AccessibleTree Build(SceneCapture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        var objects = capture.Objects;
        var n = objects.Length;
        var hidden = new bool[n];
        var folded = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var o = objects[i];
            var parent = o.Parent;
            hidden[i] = o.Hidden || o.Opacity <= 0 || (parent >= 0 && hidden[parent]);
            // What is written on a control or a list's item is part of its name, not a node of its own;
            // a list or a menu inside a control (a menu on the overlay that closes it) is its own node.
            folded[i] = parent >= 0 && !IsContainer(o) && (Folds(objects[parent]) || folded[parent]);
        }

        var placed = new List<(CapturedObject Object, int Index, AccessibleNode Node)>();
        var nodeAt = new Dictionary<int, int>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < n; i++)
        {
            var o = objects[i];
            if (hidden[i] || (folded[i] && !o.IsButton) || Covered(objects, i))
            {
                continue;
            }

            AccessibleNode? node = null;
            if (o.IsButton)
            {
                node = Button(objects, hidden, i, capture);
            }
            else if (IsContainer(o))
            {
                node = Container(o, capture);
            }
            else if (o.Role == AccessibleRole.ListItem)
            {
                node = Item(objects, hidden, i, capture);
            }
            else if (o.Name is { Length: > 0 } || o.Text is { Length: > 0 } || o.Role is not null)
            {
                node = Text(o, capture);
            }

            if (node is not null)
            {
                seen.Add(o.Object);
                nodeAt[i] = placed.Count;
                placed.Add((o, i, node));
            }
        }

        // Ids of objects no longer shown are forgotten, so a destroyed scene's objects are not kept alive.
        foreach (var gone in _ids.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            _ids.Remove(gone);
        }

        // Each node goes under the nearest list or menu it is drawn in, else under the frame.
        var parents = new Dictionary<int, int>();
        foreach (var (_, index, _) in placed)
        {
            parents[index] = AccessibleTree.FrameId;
            for (var p = objects[index].Parent; p >= 0; p = objects[p].Parent)
            {
                if (nodeAt.TryGetValue(p, out var at) && IsContainer(placed[at].Object))
                {
                    parents[index] = placed[at].Node.Id;
                    break;
                }
            }
        }

        var children = placed
            .OrderBy(p => MathF.Round(p.Object.Rect.Y))
            .ThenBy(p => p.Object.Rect.X)
            .ThenBy(p => p.Index)
            .GroupBy(p => parents[p.Index])
            .ToDictionary(g => g.Key, g => (IReadOnlyList<int>)[.. g.Select(p => p.Node.Id)]);
        var labelFor = new Dictionary<int, List<int>>();
        foreach (var (o, _, node) in placed)
        {
            if (o.LabelledBy is { } label && _ids.TryGetValue(label, out var labelId) && labelId != node.Id)
            {
                (labelFor.TryGetValue(labelId, out var list) ? list : labelFor[labelId] = []).Add(node.Id);
            }
        }

        var nodes = new Dictionary<int, AccessibleNode>(placed.Count + 1);
        foreach (var (o, _, node) in placed)
        {
            var labelledBy = o.LabelledBy is { } label && _ids.TryGetValue(label, out var labelId) && labelId != node.Id ? new[] { labelId } : [];
            nodes[node.Id] = node with
            {
                Children = children.GetValueOrDefault(node.Id, []),
                LabelledBy = labelledBy,
                LabelFor = labelFor.TryGetValue(node.Id, out var named) ? named : [],
            };
        }

        var window = capture.Placement.Window;
        nodes[AccessibleTree.FrameId] = AccessibleTree.FrameNode(name, window, children.GetValueOrDefault(AccessibleTree.FrameId, []));
        int? focus = capture.Focus is { } f && _ids.TryGetValue(f, out var focusId) && nodes.ContainsKey(focusId) ? focusId : null;
        return new AccessibleTree(name, nodes, focus, window);
    }

    // A list or a menu: a node that holds the nodes drawn in it.
    private static bool IsContainer(in CapturedObject o) => o.Role is AccessibleRole.List or AccessibleRole.Menu;

    // What is written on it is its name and description: a control, or a list's item.
    private static bool Folds(in CapturedObject o) => o.IsButton || o.Role == AccessibleRole.ListItem;

    private int IdOf(SceneObject obj)
    {
        if (!_ids.TryGetValue(obj, out var id))
        {
            id = _nextId++;
            _ids[obj] = id;
        }

        return id;
    }

    private AccessibleNode Button(ReadOnlySpan<CapturedObject> objects, bool[] hidden, int i, SceneCapture capture)
    {
        var o = objects[i];
        var states = AccessibleStates.Showing | AccessibleStates.Visible;
        if (o.Interactable)
        {
            states |= AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Focusable;
        }

        if (ReferenceEquals(capture.Focus, o.Object))
        {
            states |= AccessibleStates.Focused;
        }

        var (words, rest) = WordsOn(objects, hidden, i);
        return new AccessibleNode(IdOf(o.Object), o.Role ?? AccessibleRole.PushButton, o.Name ?? words, states, capture.Placement.ToWindow(o.Rect))
        {
            Description = o.Description ?? rest,
            CanPress = o.Interactable,
            KeyBinding = o.KeyHint,
            Live = o.Live,
            Announcements = o.Announcements,
            SourceName = o.Object.Name,
            Source = o.Object,
        };
    }

    private AccessibleNode Container(CapturedObject o, SceneCapture capture) =>
        new(IdOf(o.Object), o.Role!.Value, o.Name ?? "", AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive, capture.Placement.ToWindow(o.Rect))
        {
            Description = o.Description ?? "",
            SourceName = o.Object.Name,
            Source = o.Object,
        };

    // A list's item: named by what it says of itself, else by every text on it, in order.
    private AccessibleNode Item(ReadOnlySpan<CapturedObject> objects, bool[] hidden, int i, SceneCapture capture)
    {
        var o = objects[i];
        var (words, rest) = WordsOn(objects, hidden, i);
        var said = o.Name ?? (rest.Length > 0 ? $"{words}, {rest}" : words);
        return new AccessibleNode(IdOf(o.Object), AccessibleRole.ListItem, said, AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive, capture.Placement.ToWindow(o.Rect))
        {
            Description = o.Description ?? "",
            Live = o.Live,
            Announcements = o.Announcements,
            SourceName = o.Object.Name,
            Source = o.Object,
        };
    }

    private AccessibleNode Text(CapturedObject o, SceneCapture capture)
    {
        var text = Spoken(o.Name ?? o.Text ?? "");
        var states = AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive;
        if (o.Wrap)
        {
            states |= AccessibleStates.MultiLine;
        }

        return new AccessibleNode(IdOf(o.Object), o.Role ?? AccessibleRole.Label, text, states, capture.Placement.ToWindow(o.Rect))
        {
            Description = o.Description ?? "",
            // A chart's text equivalent is its name and then its values, so reading its text reads both.
            Text = o.Description is { Length: > 0 } d ? $"{text}. {d}" : text,
            Live = o.Live,
            Announcements = o.Announcements,
            SourceName = o.Object.Name,
            Source = o.Object,
        };
    }

    // The words on a control: its own text, else the first under it, as the game's own lookup finds its
    // label; the texts after them (a key hint under the words) are its description.
    private static (string Name, string Others) WordsOn(ReadOnlySpan<CapturedObject> objects, bool[] hidden, int i)
    {
        var name = "";
        var rest = new StringBuilder();
        for (var j = i; j < objects.Length && (j == i || Under(objects, j, i)); j++)
        {
            if (hidden[j] || (j != i && Nested(objects, j, i)) || (objects[j].Name ?? objects[j].Text) is not { Length: > 0 } text)
            {
                continue;
            }

            if (name.Length == 0)
            {
                name = Spoken(text);
            }
            else
            {
                rest.Append(rest.Length > 0 ? ", " : "").Append(Spoken(text));
            }
        }

        return (name, rest.ToString());
    }

    // Marks that separate parts of a line on the screen are said as a pause.
    private static string Spoken(string text) => text.Replace(" · ", ", ", StringComparison.Ordinal).Replace('\n', ' ');

    // True when a control, a list or a menu lies between ancestor and child (child included): its words are its own.
    private static bool Nested(ReadOnlySpan<CapturedObject> objects, int child, int ancestor)
    {
        for (var p = child; p >= 0 && p != ancestor; p = objects[p].Parent)
        {
            if (objects[p].IsButton || IsContainer(objects[p]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Under(ReadOnlySpan<CapturedObject> objects, int child, int ancestor)
    {
        for (var p = objects[child].Parent; p >= 0; p = objects[p].Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // As a press finds its target: the topmost object that takes presses at the object's centre. Its own
    // parts do not cover it; a screen it is part of does not either.
    private static bool Covered(ReadOnlySpan<CapturedObject> objects, int i)
    {
        var centre = objects[i].Rect.Centre;
        for (var j = objects.Length - 1; j > i; j--)
        {
            var over = objects[j];
            if ((over.IsButton || over.BlocksPresses) && over.Rect.Contains(centre) && !Under(objects, j, i))
            {
                return !Under(objects, i, j);
            }
        }

        return false;
    }
}
