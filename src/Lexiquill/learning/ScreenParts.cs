using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Learning;

/// <summary>What the learning screens are made of: a screen over the quiz, its title, lines of text and controls.</summary>
internal static class ScreenParts
{
    /// <summary>Over the quiz and the ads' dim overlay, under a confirmation, which can open over a screen.</summary>
    public const int Layer = Confirmation.Layer - 5;

    /// <summary>The bottom row of a screen's controls, clear of the banner strip.</summary>
    public const float ControlsTop = 808;

    /// <summary>Where a screen's own action goes in the bottom row, beside its Back control.</summary>
    public static readonly Rect ActionPlace = new(240, ControlsTop, 270, 60);

    // Keys the quiz binds to its own controls: while a screen is open they land on the screen, and
    // would press whatever control of it lies where the quiz's control is.
    private static readonly Key[] QuizKeys = [Key.One, Key.Two, Key.Left, Key.Right, Key.M, Key.V, Key.S];

    /// <summary>A screen of its own over the whole quiz, hidden: it takes every press that lands on it.</summary>
    public static SceneObject Screen(World world, string name, Palette p)
    {
        var root = Overlay.Create(world, name, Layer, QuizLayout.Screen, p.Background);
        root.SetActive(false);
        return root;
    }

    /// <summary>The screen's title at <paramref name="top"/>, in large bold type.</summary>
    public static void Title(SceneObject screen, string name, float top, string text, Palette p) =>
        Line(screen, name, new Rect(30, top, 480, 40), 30, p.Text, bold: true).Label!.Text = text;

    /// <summary>The control that closes <paramref name="screen"/> (wire it to the closing), at the left of the bottom row, with Escape bound to it.</summary>
    public static SceneObject Back(World world, SceneObject screen, string name, Palette p)
    {
        var back = Control(world, screen, name, "Back", new Rect(30, ControlsTop, 200, 60), p, "Esc key");
        world.Keys.Bind(Key.Escape, back);
        return back;
    }

    /// <summary>Binds the quiz's keys to <paramref name="screen"/> itself, after the screen's own bindings, so they press nothing else while it is open.</summary>
    public static void HoldQuizKeys(World world, SceneObject screen)
    {
        foreach (var key in QuizKeys)
        {
            world.Keys.Bind(key, screen);
        }
    }

    /// <summary>A line of text on <paramref name="parent"/>.</summary>
    public static SceneObject Line(SceneObject parent, string name, Rect rect, float size, Rgba colour, bool bold = false,
        TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var line = parent.CreateChild(name);
        line.Rect = rect;
        line.Label = new TextLabel { FontSize = size, Colour = colour, Bold = bold, Align = align, Wrap = wrap };
        return line;
    }

    /// <summary>A menu-style control on <paramref name="parent"/> with its key hint in words.</summary>
    public static SceneObject Control(World world, SceneObject parent, string name, string text, Rect rect, Palette p, string? hint = null) =>
        Controls.MenuButton(world, name, text, rect, ControlColours.Menu(p), hint, parent: parent);
}
