using Lexiquill.Engine.Time;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// The base class of every behaviour: code attached to a scene object that the engine calls at fixed
/// moments. Creation runs before the start step; enabling follows creation at once.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;
    private bool _enabled = true;

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("behaviour is not attached");

    /// <summary>The world of the owner.</summary>
    public World World => Owner.World;

    /// <summary>The behaviour's own switch; it runs only while this is on and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.Lifecycle.Refresh(this);
        }
    }

    /// <summary>True while the behaviour is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State.Enabled;

    internal LifecycleState State { get; } = new();

    /// <summary>Runs once, the first time the object is active after the behaviour was added.</summary>
    protected internal virtual void AtCreation()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled (right after creation, and after a disable).</summary>
    protected internal virtual void WhenEnabled()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled, and before its object is destroyed.</summary>
    protected internal virtual void WhenDisabled()
    {
    }

    /// <summary>Runs once, after creation, at the start of the first frame the behaviour is enabled in.</summary>
    protected internal virtual void StartStep()
    {
    }

    /// <summary>Runs every frame while the behaviour is enabled and started.</summary>
    protected internal virtual void EachFrame()
    {
    }

    /// <summary>
    /// Starts a timed sequence on this behaviour: its first step runs now, and it ends, without running
    /// its remaining steps, when this behaviour's object is destroyed.
    /// </summary>
    public TimedSequence StartSequence(IEnumerator<Wait> steps) => World.Sequences.Start(this, steps);

    internal void Attach(SceneObject owner) => _owner = owner;

    internal sealed class LifecycleState
    {
        public bool Added;
        public bool Created;
        public bool Enabled;
        public bool Started;
        public bool StartQueued;
        public bool Destroyed;
    }
}
