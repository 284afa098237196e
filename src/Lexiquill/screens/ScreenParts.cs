using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>What the learning screens are made of: a screen over the quiz, its title, lines of text and controls.</summary>
internal static class ScreenParts
{
    /// <summary>Over the quiz and the ads' dim overlay, under the banner and a confirmation, which can open over a screen.</summary>
    public const int Layer = 60;

    /// <summary>The height of the bottom row of a screen's controls.</summary>
    public const float ControlsHeight = 60;

    /// <summary>The width of a screen's Back control.</summary>
    public const float BackWidth = 200;

    /// <summary>The width of a screen's own action, at the right end of the bottom row.</summary>
    public const float ActionWidth = 270;

    /// <summary>The title's place in <paramref name="frame"/>: across the top of the content.</summary>
    public static Rect TitleIn(ScreenFrame frame)
    {
        var c = frame.Content;
        return new Rect(c.X + 10, c.Y - 4, c.Width - 20, 40 + frame.TitleGrowth);
    }

    /// <summary>The bottom row of a screen's controls in <paramref name="frame"/>, clear of the banner strip where there is one.</summary>
    public static Rect ControlsRowIn(ScreenFrame frame)
    {
        var c = frame.Content;
        return new Rect(c.X + 10, c.Bottom - ControlsHeight, c.Width - 20, ControlsHeight);
    }

    /// <summary>The Back control's place: the left end of the bottom row.</summary>
    public static Rect BackIn(ScreenFrame frame) => ControlsRowIn(frame) with { Width = BackWidth };

    /// <summary>A screen's own action's place: the right end of the bottom row.</summary>
    public static Rect ActionIn(ScreenFrame frame)
    {
        var row = ControlsRowIn(frame);
        return row with { X = row.Right - ActionWidth, Width = ActionWidth };
    }

    // Keys the quiz binds to its answers: while a screen is open they land on the screen, and would
    // press whatever control of it lies where the answer is. The header's keys (Review, Statistics,
    // sound) reach the header, which stays over the places' screens and is covered by the others.
    private static readonly Key[] QuizKeys = [Key.One, Key.Two, Key.Left, Key.Right];

    /// <summary>A screen of its own over the whole quiz, hidden: it takes every press that lands on it.</summary>
    public static SceneObject Screen(World world, string name, Palette p)
    {
        var root = Overlay.Create(world, name, Layer, QuizLayout.Screen, p.Background);
        root.SetActive(false);
        return root;
    }

    /// <summary>The screen's title, in large bold type; placed with <see cref="TitleIn"/>.</summary>
    public static SceneObject Title(SceneObject screen, string name, string text, Palette p)
    {
        var title = Line(screen, name, TitleIn(ScreenFrame.Designed), ScreenFrame.TitleSize, p.Text, bold: true);
        title.Label!.Text = text;
        return title;
    }

    /// <summary>The control that closes <paramref name="screen"/> (wire it to the closing), at the left of the bottom row, with Escape bound to it.</summary>
    public static SceneObject Back(World world, SceneObject screen, string name, Palette p)
    {
        var back = Control(world, screen, name, "Back", BackIn(ScreenFrame.Designed), p, "Esc key");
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
