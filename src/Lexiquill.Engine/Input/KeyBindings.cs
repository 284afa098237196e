using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Input;

/// <summary>
/// Which controls a key presses. Each key holds a list of candidates; a key press goes to the first
/// candidate that is active, as a click on its centre, so whatever lies on top there takes it.
/// </summary>
public sealed class KeyBindings(World world)
{
    private readonly Dictionary<Key, List<SceneObject>> _bindings = [];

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
            if (candidate.ActiveInHierarchy)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Presses <paramref name="key"/>: a click on the centre of its first active candidate.</summary>
    public void Press(Key key)
    {
        if (CandidateFor(key) is { } candidate)
        {
            world.PressAt(candidate.Rect.Centre);
        }
    }
}
