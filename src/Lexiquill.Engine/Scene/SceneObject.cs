using System.Numerics;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// One object of a scene: a name, an optional tag, an active flag, children, a rectangle in design
/// coordinates, and the behaviours and parts it carries.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Behaviour> _behaviours = [];
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, SceneObject? parent)
    {
        World = world;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name, for lookups in tests and logs.</summary>
    public string Name { get; }

    /// <summary>The tag that <see cref="World.FindWithTag"/> looks for, if any.</summary>
    public string? Tag { get; set; }

    /// <summary>The object this one hangs under, or null for a root.</summary>
    public SceneObject? Parent { get; }

    /// <summary>The children, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The behaviours, in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Where the object is drawn and takes presses, in design coordinates.</summary>
    public Rect Rect { get; set; }

    /// <summary>The object's point in the world, used where a sound is played at it.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Roots are drawn in ascending layer, children with their root; presses go to the top.</summary>
    public int Layer
    {
        get;
        set
        {
            field = value;
            World.InvalidateDrawOrder();
        }
    }

    /// <summary>Called with the notches (up positive) when the mouse wheel turns over this object; null: it does not scroll.</summary>
    public Action<float>? Scrolled { get; set; }

    /// <summary>True when a press that lands on this object stops here even without a button.</summary>
    public bool BlocksPresses { get; set; }

    /// <summary>The text label on this object itself, if any.</summary>
    public TextLabel? Label { get; set; }

    /// <summary>The button on this object, if any.</summary>
    public Button? Button { get; set; }

    /// <summary>The picture drawn behind the label, if any.</summary>
    public Picture? Picture { get; set; }

    /// <summary>What the object tells assistive technology beyond its parts, if anything (see <see cref="AccessibleInfo"/>).</summary>
    public AccessibleInfo? Accessible { get; set; }

    /// <summary>The audio source on this object, if any.</summary>
    public AudioSource? AudioSource { get; set; }

    /// <summary>How opaque the object and its children are drawn, from 0 (unseen) to 1; a fade sets it.</summary>
    public float Opacity { get; set; } = 1;

    /// <summary>The opacity it is drawn with: its own times every ancestor's.</summary>
    public float OpacityInHierarchy => Math.Clamp(Opacity, 0, 1) * (Parent?.OpacityInHierarchy ?? 1);

    /// <summary>Free drawing for hosts that know how (an ad's art, say): drawn after the picture.</summary>
    public object? Drawing { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active, and it is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>True once the object has been destroyed (scene reload or <see cref="World.Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool IsKeptAlive { get; internal set; }

    /// <summary>Shows (true) or hides (false) the object; behaviours hear of a real change only.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        World.Lifecycle.RefreshSubtree(this);
    }

    /// <summary>Makes a child object under this one.</summary>
    public SceneObject CreateChild(string name) => World.CreateObject(name, this);

    /// <summary>Adds a behaviour; <paramref name="setup"/> fills its fields before its creation step runs.</summary>
    public T AddBehaviour<T>(Action<T>? setup = null)
        where T : Behaviour, new()
    {
        var behaviour = new T();
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        setup?.Invoke(behaviour);
        World.Lifecycle.Added(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of class <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetBehaviour<T>()
        where T : class
    {
        foreach (var behaviour in _behaviours)
        {
            if (behaviour is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// The label on this object or, if it has none, the first among its active descendants, depth first.
    /// </summary>
    public TextLabel? FindLabelInChildren()
    {
        if (Label is not null)
        {
            return Label;
        }

        foreach (var child in _children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            if (child.FindLabelInChildren() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // One walk with a stack of the parents it is inside, where a nested iterator per object would
        // make an object for every one visited (each frame walks the scene this way several times).
        yield return this;
        var inside = new Stack<(SceneObject Parent, int Next)>();
        var (parent, next) = (this, 0);
        while (true)
        {
            if (next < parent._children.Count)
            {
                var child = parent._children[next];
                yield return child;
                inside.Push((parent, next + 1));
                (parent, next) = (child, 0);
            }
            else if (inside.TryPop(out var outer))
            {
                (parent, next) = outer;
            }
            else
            {
                yield break;
            }
        }
    }

    internal void DetachFromParent() => Parent?._children.Remove(this);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
