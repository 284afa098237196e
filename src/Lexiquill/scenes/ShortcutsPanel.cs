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
internal sealed class ShortcutsPanel : ILaidOut
{
    private const float RowHeight = 37;

    /// <summary>Portrait: one column of keys and what they do. Square and landscape: two columns side by side.</summary>
    private static readonly ScreenDesign<int> Columns = new(_ => 1, _ => 2, _ => 2);

    private readonly List<(SceneObject Keys, SceneObject What)> _rows = [];
    private SceneObject _title = null!;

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
        var title = ScreenParts.Title(root, "ShortcutsTitle", "Keyboard shortcuts", p);
        var rows = KeyGuide.Rows;
        var parts = new List<(SceneObject, SceneObject)>();
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 66 + (i * RowHeight);
            var keys = ScreenParts.Line(root, $"ShortcutKey{i}", new Rect(30, y, 170, RowHeight), 16, p.Text, bold: true);
            keys.Label!.Text = rows[i].Keys;
            var what = ScreenParts.Line(root, $"ShortcutWhat{i}", new Rect(206, y, 304, RowHeight), 15, p.MutedText, wrap: true);
            what.Label!.Text = rows[i].What;
            parts.Add((keys, what));
        }

        var close = ScreenParts.Control(world, root, "ShortcutsClose", "Close", ScreenParts.BackIn(ScreenFrame.Designed), p, "Esc key");
        var panel = new ShortcutsPanel(root, close) { _title = title };
        panel._rows.AddRange(parts);
        close.Button!.Wire(panel.Hide);
        world.Keys.Bind(Key.Escape, close);
        world.Keys.Bind(Key.F1, root, panel.Toggle);
        world.Keys.Bind(Key.QuestionMark, root, panel.Toggle);
        root.SetActive(false);
        return panel;
    }

    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
        Root.Rect = frame.Screen;
        _title.Rect = ScreenParts.TitleIn(frame);
        var c = frame.Content;
        var columns = Columns.For(frame);
        const float gap = 32;
        var columnWidth = (c.Width - 20 - ((columns - 1) * gap)) / columns;
        var perColumn = (_rows.Count + columns - 1) / columns;
        var bottom = ScreenParts.ControlsRowIn(frame).Y - 8;
        var rowHeight = MathF.Min(columns > 1 ? 44 : RowHeight, (bottom - 66) / Math.Max(1, perColumn));
        for (var i = 0; i < _rows.Count; i++)
        {
            var (keys, what) = _rows[i];
            var x = c.X + 10 + ((i / perColumn) * (columnWidth + gap));
            var y = 66 + ((i % perColumn) * rowHeight);
            var keysWidth = MathF.Round(columnWidth * 0.36f);
            keys.Rect = new Rect(x, y, keysWidth, rowHeight);
            what.Rect = new Rect(x + keysWidth + 6, y, columnWidth - keysWidth - 6, rowHeight);
        }

        Controls.Place(Close, ScreenParts.BackIn(frame), frame.Hints && !frame.Small);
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
