using Lexiquill.Engine.Logging;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// Calls the lifecycle steps of every behaviour at the right moment: creation and enabling on a real
/// change of state, the start step before the first frame, the frame step each frame.
/// </summary>
internal sealed class Lifecycle(ErrorSink errors)
{
    private readonly List<Behaviour> _live = [];
    private readonly List<Behaviour> _startQueue = [];
    private List<Behaviour>? _deferred;

    /// <summary>Behaviours attached and not destroyed, in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Live => _live;

    /// <summary>True while start steps wait for the next frame.</summary>
    public bool HasPendingStarts => _startQueue.Count > 0;

    /// <summary>Holds back every lifecycle call until <see cref="EndDeferring"/>, as a scene is built.</summary>
    public void BeginDeferring() => _deferred ??= [];

    /// <summary>Runs the held-back creation and enabling steps, in the order the behaviours were added.</summary>
    public void EndDeferring()
    {
        var deferred = _deferred;
        _deferred = null;
        if (deferred is null)
        {
            return;
        }

        foreach (var behaviour in deferred)
        {
            Refresh(behaviour);
        }
    }

    public void Added(Behaviour behaviour)
    {
        _live.Add(behaviour);
        behaviour.State.Added = true;
        Refresh(behaviour);
    }

    /// <summary>Brings a behaviour's reported state in line with its object and switch.</summary>
    public void Refresh(Behaviour behaviour)
    {
        var state = behaviour.State;

        // Nothing runs while the behaviour's setup is still filling it in, nor after its object is gone.
        if (!state.Added || state.Destroyed)
        {
            return;
        }

        if (_deferred is not null)
        {
            // A change made while a scene is built (to a kept object, say) is applied with the
            // scene's own behaviours once the build returns, rather than lost.
            if (!_deferred.Contains(behaviour))
            {
                _deferred.Add(behaviour);
            }

            return;
        }

        // Creation follows the object alone: a behaviour switched off is still created with it.
        if (!state.Created && behaviour.Owner.ActiveInHierarchy)
        {
            state.Created = true;
            Guarded(behaviour, static b => b.AtCreation());
        }

        // Creation may have hidden the object or switched the behaviour off.
        if (!ShouldBeEnabled(behaviour))
        {
            if (state.Enabled)
            {
                state.Enabled = false;
                Guarded(behaviour, static b => b.WhenDisabled());
            }

            return;
        }

        if (state.Enabled)
        {
            return;
        }

        state.Enabled = true;
        Guarded(behaviour, static b => b.WhenEnabled());
        if (state.Enabled && !state.Started && !state.StartQueued)
        {
            state.StartQueued = true;
            _startQueue.Add(behaviour);
        }
    }

    public void RefreshSubtree(SceneObject root)
    {
        foreach (var obj in root.SelfAndDescendants().ToArray())
        {
            foreach (var behaviour in obj.Behaviours.ToArray())
            {
                Refresh(behaviour);
            }
        }
    }

    /// <summary>Runs the start step of every behaviour enabled since the last frame.</summary>
    public void RunStartSteps()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var due = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var behaviour in due)
        {
            var state = behaviour.State;
            state.StartQueued = false;
            if (state.Enabled && !state.Started && !state.Destroyed)
            {
                state.Started = true;
                Guarded(behaviour, static b => b.StartStep());
            }
        }
    }

    /// <summary>Runs the frame step of every started, enabled behaviour.</summary>
    public void RunFrameSteps()
    {
        // By index: a frame step may add behaviours, which wait for their own start step.
        var count = _live.Count;
        for (var i = 0; i < count && i < _live.Count; i++)
        {
            var behaviour = _live[i];
            if (behaviour.State is { Enabled: true, Started: true })
            {
                Guarded(behaviour, static b => b.EachFrame());
            }
        }
    }

    /// <summary>Disables and retires every behaviour of a destroyed object.</summary>
    public void Destroyed(SceneObject obj)
    {
        foreach (var behaviour in obj.Behaviours)
        {
            var state = behaviour.State;
            if (state.Enabled)
            {
                state.Enabled = false;
                Guarded(behaviour, static b => b.WhenDisabled());
            }

            state.Destroyed = true;
        }

        _live.RemoveAll(b => b.State.Destroyed);
        _startQueue.RemoveAll(b => b.State.Destroyed);
    }

    private static bool ShouldBeEnabled(Behaviour behaviour) =>
        behaviour.Enabled && behaviour.Owner.ActiveInHierarchy;

    // Runs one lifecycle step; a handled error ends that step only. The callback is static, so nothing
    // is allocated per call.
    private void Guarded(Behaviour behaviour, Action<Behaviour> step)
    {
        try
        {
            step(behaviour);
        }
        catch (Exception e) when (errors.Handle(e))
        {
        }
    }
}
