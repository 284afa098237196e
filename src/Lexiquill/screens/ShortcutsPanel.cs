using System.Globalization;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// The "Keyboard shortcuts" panel: every key and what it does, in three groups (answering, the screens,
/// the window), each key drawn as a key cap; over whatever is open. F1 or ? opens it (and closes it
/// again); Escape or its Close control closes it.
/// </summary>
internal sealed class ShortcutsPanel : ILaidOut
{
    private const float CapText = 14, WhatText = 15, HeadText = 17, CapGap = 6, CapPad = 8;

    // The least width of a column of keys and their words side by side with others.
    private const float WidestColumn = 400;

    /// <summary>Portrait and square: the groups one under another. Landscape: the groups side by side where there is room.</summary>
    private static readonly ScreenDesign<bool> SideBySide = new(_ => false, _ => false, _ => true);

    private readonly List<SceneObject> _heads = [];
    private readonly List<(SceneObject Keys, SceneObject What, int Group)> _rows = [];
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
        var close = ScreenParts.Control(world, root, "ShortcutsClose", "Close", ScreenParts.BackIn(ScreenFrame.Designed), p, "Esc key");
        var panel = new ShortcutsPanel(root, close) { _title = title };
        var index = 0;
        for (var g = 0; g < KeyGuide.Groups.Count; g++)
        {
            var (group, rows) = KeyGuide.Groups[g];
            var head = ScreenParts.Line(root, "ShortcutGroup" + g.ToString(CultureInfo.InvariantCulture), default, HeadText, p.Text, bold: true);
            head.Label!.Text = group;
            panel._heads.Add(head);
            foreach (var (keys, what) in rows)
            {
                var name = index.ToString(CultureInfo.InvariantCulture);
                // The row's keys: an object holding one key cap a key, each an outlined cap with its name.
                var caps = root.CreateChild("ShortcutKey" + name);
                foreach (var cap in KeyGuide.Caps(keys))
                {
                    var part = ScreenParts.Line(caps, caps.Name + "Cap" + caps.Children.Count.ToString(CultureInfo.InvariantCulture), default, CapText, p.Text, bold: true, align: TextAlign.Centre);
                    part.Label!.Text = cap;
                    part.Picture = new Picture { Fill = p.Card, Stroke = p.MutedText, StrokeWidth = 1.5f, CornerRadius = 6 };
                }

                var line = ScreenParts.Line(root, "ShortcutWhat" + name, default, WhatText, p.MutedText, wrap: true);
                line.Label!.Text = what;
                panel._rows.Add((caps, line, g));
                index++;
            }
        }

        close.Button!.Wire(panel.Hide);
        world.Keys.Bind(Key.Escape, close);
        world.Keys.Bind(Key.F1, root, panel.Toggle);
        world.Keys.Bind(Key.QuestionMark, root, panel.Toggle);
        root.SetActive(false);
        return panel;
    }

    /// <summary>The keys of row <paramref name="row"/> as listed, joined as the help writes them.</summary>
    public string KeysOf(int row) => string.Join(", ", _rows[row].Keys.Children.Select(c => c.Label!.Text));

    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
        Root.Rect = frame.Screen;
        _title.Rect = ScreenParts.TitleIn(frame);
        var c = frame.Content;
        var top = _title.Rect.Bottom + 12;
        var bottom = ScreenParts.ControlsRowIn(frame).Y - 8;
        var groups = KeyGuide.Groups.Count;
        const float gap = 32;
        // As many columns as leave each group room for its keys and a line of words (three, two with
        // Answering over Window, or one), portrait and square always one.
        var columns = !SideBySide.For(frame) ? 1 : (c.Width - 20 - (2 * gap)) / 3 >= WidestColumn ? 3 : (c.Width - 20 - gap) / 2 >= WidestColumn ? 2 : 1;
        var columnWidth = (c.Width - 20 - ((columns - 1) * gap)) / columns;
        int ColumnOf(int group) => columns == 3 ? group : columns == 2 ? (group == 1 ? 1 : 0) : 0;
        // Each line at least as tall as its text needs in this frame; a column's heads and rows share its height.
        var least = frame.LineUnits(WhatText) + 2;
        var lines = Enumerable.Range(0, columns).Max(col => Enumerable.Range(0, groups).Where(g => ColumnOf(g) == col).Sum(g => KeyGuide.Groups[g].Rows.Count + 1));
        var line = MathF.Min(44, MathF.Max(least, (bottom - top) / lines));
        var capSize = MathF.Max(CapText, QuizLayout.LeastTextSize / frame.Scale);
        var capHeight = MathF.Max(frame.LineUnits(CapText) - 2, MathF.Min(line - 6, capSize * 1.5f));
        float CapWidth(SceneObject cap) => Controls.WordsWidth(cap.Label!.Text, capSize) + (2 * CapPad);
        var tops = new float[columns];
        Array.Fill(tops, top);
        for (var g = 0; g < groups; g++)
        {
            var x = c.X + 10 + (ColumnOf(g) * (columnWidth + gap));
            var y = tops[ColumnOf(g)];
            _heads[g].Rect = new Rect(x, y, columnWidth, line);
            y += line;
            var rows = _rows.Where(r => r.Group == g).ToList();
            // The group's descriptions start in one column, after its widest row of key caps.
            var keysWidth = rows.Max(r => r.Keys.Children.Sum(CapWidth) + ((r.Keys.Children.Count - 1) * CapGap));
            foreach (var (keys, what, _) in rows)
            {
                keys.Rect = new Rect(x, y, keysWidth, line);
                var capX = x;
                foreach (var cap in keys.Children)
                {
                    var width = CapWidth(cap);
                    cap.Rect = new Rect(capX, y + ((line - capHeight) / 2), width, capHeight);
                    capX += width + CapGap;
                }

                what.Rect = new Rect(x + keysWidth + 10, y, columnWidth - keysWidth - 10, line);
                y += line;
            }

            tops[ColumnOf(g)] = y;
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
