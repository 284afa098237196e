using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Window.Input;

/// <summary>
/// Turns pointer events in design coordinates into presses: a click is a press and a release on the same
/// control, each hit-tested at its own moment. Also keeps the hover and held flags of the buttons.
/// </summary>
internal sealed class PointerTracker
{
    private SceneObject? _pressedOn;
    private bool _down;
    private SceneObject? _shownHover;
    private SceneObject? _shownHeld;

    /// <summary>The primary button went down at <paramref name="point"/> (null: outside the design space).</summary>
    public void Down(World world, Vector2? point)
    {
        _down = true;
        _pressedOn = point is { } p ? world.PressTargetAt(p) : null;
        // The pointer leads now: the focus ring goes until the keyboard moves the focus again.
        world.Focus.Hide();
    }

    /// <summary>The primary button came up at <paramref name="point"/>; a click on one control presses it.</summary>
    public void Up(World world, Vector2? point)
    {
        var target = _pressedOn;
        var wasDown = _down;
        _down = false;
        _pressedOn = null;
        if (wasDown && target is not null && !target.IsDestroyed && point is { } p && world.PressTargetAt(p) == target)
        {
            world.Press(target);
        }
    }

    /// <summary>
    /// Sets <c>Hovered</c> on the button under <paramref name="point"/> (null: the pointer is outside the
    /// window) and <c>Held</c> on it while the press that began on it goes on; true when a flag changed.
    /// </summary>
    public bool Update(World world, Vector2? point)
    {
        var under = point is { } p ? world.PressTargetAt(p) : null;
        var hover = under?.Button is { Interactable: true } ? under : null;
        var held = _down && hover is not null && hover == _pressedOn ? hover : null;
        var changed = Show(ref _shownHover, hover, static (o, on) => o.Button!.Hovered = on);
        if (changed && hover is not null && world.Focus.Ringed is { } ringed && ringed != hover)
        {
            // Never two controls ringed at once: the pointer coming onto another control takes over.
            world.Focus.Hide();
        }

        changed |= Show(ref _shownHeld, held, static (o, on) => o.Button!.Held = on);
        return changed;
    }

    private static bool Show(ref SceneObject? shown, SceneObject? now, Action<SceneObject, bool> set)
    {
        if (shown == now)
        {
            return false;
        }

        if (shown?.Button is not null)
        {
            set(shown, false);
        }

        if (now is not null)
        {
            set(now, true);
        }

        shown = now;
        return true;
    }
}
