using Lexiquill.Engine.Input;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// What each key does. Tab and Shift+Tab move the focus; Space and Enter press the focused control when
/// there is one. Otherwise a key runs the operations bound to it directly, then goes to the first of its
/// candidate controls that a click could reach (active and topmost at its own centre), pressing it as a
/// click would: a key never presses a control that something else covers, such as a question or a screen.
/// </summary>
public sealed class KeyBindings(World world)
{
    private readonly Dictionary<Key, List<SceneObject>> _bindings = [];
    private readonly Dictionary<Key, List<(SceneObject Owner, Action Operation)>> _operations = [];

    /// <summary>Adds <paramref name="target"/> as a candidate for <paramref name="key"/>, after those bound before.</summary>
    public void Bind(Key key, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_bindings.TryGetValue(key, out var candidates))
        {
            _bindings[key] = candidates = [];
        }

        // A scene binds its keys each time it is built; the candidates of the scene it replaced go now,
        // or a key that is never pressed would hold every destroyed scene alive.
        candidates.RemoveAll(c => c.IsDestroyed);
        candidates.Add(target);
    }

    /// <summary>
    /// Runs <paramref name="operation"/> on every press of <paramref name="key"/>, whatever is open, for as
    /// long as <paramref name="owner"/> lives (a key that quits, say).
    /// </summary>
    public void Bind(Key key, SceneObject owner, Action operation)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(operation);
        if (!_operations.TryGetValue(key, out var operations))
        {
            _operations[key] = operations = [];
        }

        operations.RemoveAll(o => o.Owner.IsDestroyed);
        operations.Add((owner, operation));
    }

    /// <summary>The control a press of <paramref name="key"/> would go to now, or null.</summary>
    public SceneObject? CandidateFor(Key key)
    {
        if (!_bindings.TryGetValue(key, out var candidates))
        {
            return null;
        }

        candidates.RemoveAll(c => c.IsDestroyed);
        foreach (var candidate in candidates)
        {
            if (candidate.ActiveInHierarchy && ReferenceEquals(world.PressTargetAt(candidate.Rect.Centre), candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Presses <paramref name="key"/>.</summary>
    public void Press(Key key)
    {
        // What a key changes (the focus, a panel, a quit) is seen in a frame, which a host asleep until
        // its next event would not otherwise run.
        world.RequestFrameAt(world.Time);
        if (world.Text.Takes(key))
        {
            return;
        }

        switch (key)
        {
            case Key.Tab:
                world.Focus.Move(1);
                return;
            case Key.ShiftTab:
                world.Focus.Move(-1);
                return;
            case Key.Enter or Key.Space when world.Focus.Ringed is { } focused:
                world.Press(focused);
                return;
        }

        if (_operations.TryGetValue(key, out var operations))
        {
            operations.RemoveAll(o => o.Owner.IsDestroyed);
            foreach (var (_, operation) in operations.ToArray())
            {
                operation();
            }
        }

        // Behind a press still waiting (Escape on a screen's Back control, say), the key's target is found
        // once that press has run; otherwise now.
        if (world.PressesWaiting)
        {
            world.PressLater(key);
        }
        else if (CandidateFor(key) is { } candidate)
        {
            world.Press(candidate);
        }
    }
}
