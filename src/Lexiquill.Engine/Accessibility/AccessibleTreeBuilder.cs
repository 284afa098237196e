using System.Text;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// Makes the accessibility tree from a <see cref="SceneCapture"/>, off the main thread. A control is a
/// push button named by its words (every text on it, or what it says of itself); a text outside a
/// control is a label. Only what a player can see is in the tree: nothing hidden, faded out or covered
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
        var inButton = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var o = objects[i];
            var parent = o.Parent;
            hidden[i] = o.Hidden || o.Opacity <= 0 || (parent >= 0 && hidden[parent]);
            inButton[i] = parent >= 0 && (objects[parent].IsButton || inButton[parent]);
        }

        var placed = new List<(CapturedObject Object, int Index, AccessibleNode Node)>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < n; i++)
        {
            var o = objects[i];
            if (hidden[i] || (inButton[i] && !o.IsButton) || Covered(objects, i))
            {
                continue;
            }

            AccessibleNode? node = null;
            if (o.IsButton)
            {
                node = Button(objects, hidden, i, capture);
            }
            else if (o.Name is { Length: > 0 } || o.Text is { Length: > 0 } || o.Role is not null)
            {
                node = Text(o, capture);
            }

            if (node is not null)
            {
                seen.Add(o.Object);
                placed.Add((o, i, node));
            }
        }

        // Ids of objects no longer shown are forgotten, so a destroyed scene's objects are not kept alive.
        foreach (var gone in _ids.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            _ids.Remove(gone);
        }

        var ordered = placed
            .OrderBy(p => MathF.Round(p.Object.Rect.Y))
            .ThenBy(p => p.Object.Rect.X)
            .ThenBy(p => p.Index)
            .ToList();
        var nodes = new Dictionary<int, AccessibleNode>(ordered.Count + 1);
        foreach (var (_, _, node) in ordered)
        {
            nodes[node.Id] = node;
        }

        var window = capture.Placement.Window;
        nodes[AccessibleTree.FrameId] = AccessibleTree.FrameNode(name, window, [.. ordered.Select(p => p.Node.Id)]);
        int? focus = capture.Focus is { } f && _ids.TryGetValue(f, out var focusId) && nodes.ContainsKey(focusId) ? focusId : null;
        return new AccessibleTree(name, nodes, focus, window);
    }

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
            if (hidden[j] || (objects[j].Name ?? objects[j].Text) is not { Length: > 0 } text)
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
