using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>What changed from one tree to the next, as the events assistive technology expects.</summary>
public static class AccessibleChanges
{
    // The states whose changes are told; Focused goes with the focus's own event.
    private static readonly AccessibleStates[] Told =
        [AccessibleStates.Showing, AccessibleStates.Visible, AccessibleStates.Enabled, AccessibleStates.Sensitive, AccessibleStates.Focusable];

    /// <summary>
    /// The events that lead from <paramref name="before"/> to <paramref name="after"/>: nodes that left
    /// the frame (or a list or a menu) and came to it, names, texts and states that changed, the new texts of live nodes (also
    /// of a live node that has just appeared), and a move of the focus, in that order.
    /// </summary>
    public static List<AccessibleEvent> Between(AccessibleTree before, AccessibleTree after)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        var events = new List<AccessibleEvent>();
        // The frame's children, and those of every list and menu that was there before too (one that has
        // just come brings its own with it).
        foreach (var holder in after.InReadingOrder().Prepend(after.Frame))
        {
            if ((holder.Id != AccessibleTree.FrameId && holder.Role is not (AccessibleRole.List or AccessibleRole.Menu)) || before.Find(holder.Id) is not { } held)
            {
                continue;
            }

            ChildrenBetween(events, holder.Id, held.Children, holder.Children);
        }

        var announced = new List<AccessibleEvent>();
        foreach (var node in after.InReadingOrder())
        {
            var id = node.Id;
            if (before.Find(id) is not { } old)
            {
                if (node.Live != LivePoliteness.Off && Said(node) is { Length: > 0 } fresh)
                {
                    announced.Add(new Announcement(id, fresh, node.Live));
                }

                continue;
            }

            if (!string.Equals(old.Name, node.Name, StringComparison.Ordinal))
            {
                events.Add(new NameChanged(id, node.Name));
            }

            if (!string.Equals(old.Text, node.Text, StringComparison.Ordinal))
            {
                events.Add(new TextChanged(id, old.Text ?? "", node.Text ?? ""));
            }

            if (node.Live != LivePoliteness.Off && (node.Announcements != old.Announcements || !string.Equals(Said(old), Said(node), StringComparison.Ordinal)) && Said(node) is { Length: > 0 } said)
            {
                announced.Add(new Announcement(id, said, node.Live));
            }

            foreach (var state in Told)
            {
                var on = node.States.HasFlag(state);
                if (old.States.HasFlag(state) != on)
                {
                    events.Add(new StateChanged(id, state, on));
                }
            }
        }

        events.AddRange(announced);
        if (before.FocusId != after.FocusId)
        {
            events.Add(new FocusMoved(before.FocusId, after.FocusId));
        }

        return events;
    }

    private static string Said(AccessibleNode node) => node.Text ?? node.Name;

    // Nodes that left a holder and came to it: removals first, from the last, then additions in order.
    private static void ChildrenBetween(List<AccessibleEvent> events, int parent, IReadOnlyList<int> was, IReadOnlyList<int> now)
    {
        var nowSet = now.ToHashSet();
        var wasSet = was.ToHashSet();
        for (var i = was.Count - 1; i >= 0; i--)
        {
            if (!nowSet.Contains(was[i]))
            {
                events.Add(new ChildrenChanged(parent, i, was[i], Added: false));
            }
        }

        for (var i = 0; i < now.Count; i++)
        {
            if (!wasSet.Contains(now[i]))
            {
                events.Add(new ChildrenChanged(parent, i, now[i], Added: true));
            }
        }
    }
}
