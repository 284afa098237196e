using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;

namespace Lexiquill.Scenes;

/// <summary>
/// The "Keyboard shortcuts" panel: every key and what it does, over whatever is open. F1 or ? opens it
/// (and closes it again); Escape or its Close control closes it.
/// </summary>
internal sealed class ShortcutsPanel
{
    private const float RowHeight = 37;

    private ShortcutsPanel(SceneObject root, SceneObject close)
    {
        Root = root;
        Close = close;
    }

    /// <summary>The panel; hidden while closed.</summary>
    public SceneObject Root { get; }

    /// <summary>The control that closes it.</summary>
    public SceneObject Close { get; }

    /// <summary>True while the panel shows.</summary>
    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Builds the panel, hidden; F1 and ? toggle it, and Escape closes it before anything beneath.</summary>
    public static ShortcutsPanel Build(World world, Palette p)
    {
        // Over the screens and a question: it may open over any of them.
        var root = Overlay.Create(world, "ShortcutsPanel", Confirmation.Layer + 2, QuizLayout.Screen, p.Background);
        ScreenParts.Title(root, "ShortcutsTitle", "Keyboard shortcuts", p);
        var rows = KeyGuide.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 66 + (i * RowHeight);
            ScreenParts.Line(root, $"ShortcutKey{i}", new Rect(30, y, 170, RowHeight), 16, p.Text, bold: true).Label!.Text = rows[i].Keys;
            ScreenParts.Line(root, $"ShortcutWhat{i}", new Rect(206, y, 304, RowHeight), 15, p.MutedText, wrap: true).Label!.Text = rows[i].What;
        }

        var close = ScreenParts.Control(world, root, "ShortcutsClose", "Close", ScreenParts.BackIn(ScreenFrame.Designed), p, "Esc key");
        var panel = new ShortcutsPanel(root, close);
        close.Button!.Wire(panel.Hide);
        world.Keys.Bind(Key.Escape, close);
        world.Keys.Bind(Key.F1, root, panel.Toggle);
        world.Keys.Bind(Key.QuestionMark, root, panel.Toggle);
        root.SetActive(false);
        return panel;
    }

    /// <summary>Shows the panel.</summary>
    public void Show() => Root.SetActive(true);

    /// <summary>Hides the panel.</summary>
    public void Hide() => Root.SetActive(false);

    private void Toggle()
    {
        if (IsOpen)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }
}
