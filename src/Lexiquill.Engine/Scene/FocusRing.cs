using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// The keyboard focus: one control of the screen that is open, which Space or Enter presses. The order
/// is that of the controls a click could reach (each active, pressable button that is topmost at its own
/// centre, so a screen or question over others keeps the focus among its own), in reading order: top to
/// bottom, then left to right. A focused control that is hidden or covered loses the focus, unless another
/// control takes its place (Sound: On giving way to Sound: Off): that one has it then. A button's focus
/// group comes before reading order, so the controls that matter most are reached first. The ring is
/// shown while the keyboard leads: moving the focus shows it, the pointer hides it (the focus stays, and
/// the next Tab goes on from it), and Space or Enter press the focused control only while it shows.
/// </summary>
public sealed class FocusRing(World world)
{
    private SceneObject? _current;

    /// <summary>The colour the host draws the ring in.</summary>
    public Rgba Colour { get; set; } = new(37, 99, 235);

    /// <summary>The ring's inner tone, between the ring and the control, so it shows on a fill of any lightness.</summary>
    public Rgba InnerColour { get; set; } = new(255, 255, 255);

    /// <summary>True while the ring is drawn: from a move of the focus (or <see cref="Set"/>) until the pointer takes over.</summary>
    public bool Shown { get; private set; }

    /// <summary>The control the ring is drawn on now: the focused one while the ring shows, else null.</summary>
    public SceneObject? Ringed => Shown ? Current : null;

    /// <summary>The pointer took over: the ring is hidden and the focus kept for the next Tab.</summary>
    public void Hide() => Shown = false;

    /// <summary>The focused control, or null when none is focused or it can no longer be reached.</summary>
    public SceneObject? Current
    {
        get
        {
            if (_current is not { } current || Reachable(current))
            {
                return _current;
            }

            foreach (var obj in world.DrawOrder())
            {
                if (obj.Button is not null && obj.Rect == current.Rect && Reachable(obj))
                {
                    return _current = obj;
                }
            }

            return null;
        }
    }

    /// <summary>The controls the focus moves over now, in order.</summary>
    public IReadOnlyList<SceneObject> Order()
    {
        var order = new List<SceneObject>();
        foreach (var obj in world.DrawOrder())
        {
            if (obj.Button is not null && Reachable(obj))
            {
                order.Add(obj);
            }
        }

        // Stable: controls on one line keep their left-to-right order.
        return [.. order.OrderBy(o => o.Button!.FocusGroup).ThenBy(o => MathF.Round(o.Rect.Y)).ThenBy(o => o.Rect.X)];
    }

    /// <summary>Moves the focus <paramref name="step"/> controls on (negative: back), wrapping; from no focus, to the first (or last).</summary>
    public void Move(int step)
    {
        var order = Order();
        Shown = true;
        if (order.Count == 0)
        {
            _current = null;
            return;
        }

        var at = Current is { } current ? IndexOf(order, current) : -1;
        _current = at < 0
            ? order[step >= 0 ? 0 : order.Count - 1]
            : order[(((at + step) % order.Count) + order.Count) % order.Count];
    }

    /// <summary>Puts the focus on <paramref name="control"/> (null: nowhere), as a question that opens does on its safe choice.</summary>
    public void Set(SceneObject? control)
    {
        _current = control;
        Shown = control is not null;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> order, SceneObject obj)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], obj))
            {
                return i;
            }
        }

        return -1;
    }

    private bool Reachable(SceneObject obj) =>
        !obj.IsDestroyed && obj.ActiveInHierarchy && obj.Button is { Interactable: true } && obj.OpacityInHierarchy > 0
        && ReferenceEquals(world.PressTargetAt(obj.Rect.Centre), obj);
}
