using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// The Settings screen: one line per <see cref="SettingEntry"/>, its name on the left and a control on the
/// right that shows its value and changes it; Back (or Escape) closes it. A new setting is one more entry.
/// </summary>
internal sealed class SettingsScreen : ISettingsView
{
    private const float Top = 80;
    private const float RowHeight = 96;

    /// <summary>The widest the screen's column grows, whatever the window.</summary>
    public const float ColumnWidth = 820;

    /// <summary>
    /// Portrait: each entry's name and control side by side, its note under them. Square and landscape:
    /// each entry across the content's width, its name, control and note side by side.
    /// </summary>
    private static readonly ScreenDesign<bool> Wide = new(_ => false, _ => true, _ => true);

    private readonly List<(SettingEntry Entry, SceneObject Control, TextLabel Value, TextLabel Note)> _rows = [];
    private readonly List<(SceneObject Name, SceneObject Control, SceneObject Note)> _parts = [];
    private SceneObject _title = null!;
    private ScreenFrame _frame = ScreenFrame.Designed;
    private int _first;
    private int _shown;
    private SceneObject? _focused;

    private SettingsScreen(SceneObject root, SceneObject back)
    {
        Root = root;
        Back = back;
    }

    /// <summary>The screen; hidden while closed.</summary>
    public SceneObject Root { get; }

    /// <summary>The control that closes it.</summary>
    public SceneObject Back { get; }

    /// <summary>True while the screen shows.</summary>
    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Builds the screen, hidden, with a line for each of <paramref name="entries"/>; Escape closes it.</summary>
    public static SettingsScreen Build(World world, Palette p, IReadOnlyList<SettingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(entries);
        var root = ScreenParts.Screen(world, "SettingsScreen", p);
        var title = ScreenParts.Title(root, "SettingsTitle", "Settings", p);
        var back = ScreenParts.Back(world, root, "SettingsBack", p);
        var screen = new SettingsScreen(root, back) { _title = title };
        back.Button!.Wire(screen.Close);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var y = Top + (i * RowHeight);
            var name = ScreenParts.Line(root, "Setting" + entry.Name + "Label", new Rect(30, y, 220, 56), 20, p.Text, bold: true, wrap: true);
            name.Label!.Text = entry.Label;
            var control = ScreenParts.Control(world, root, "Setting" + entry.Name, "", new Rect(250, y, 260, 56), p);
            // The control shows the value; the setting's name beside it is what labels it.
            control.Accessible = new AccessibleInfo { LabelledBy = name };
            var noteLine = ScreenParts.Line(root, "Setting" + entry.Name + "Note", new Rect(30, y + 58, 480, 32), 14, p.MutedText, wrap: true);
            var note = noteLine.Label!;
            screen._parts.Add((name, control, noteLine));
            control.Button!.Wire(() =>
            {
                entry.Change();
                screen.Refresh();
            });
            screen._rows.Add((entry, control, control.FindLabelInChildren()!, note));
        }

        world.Keys.Bind(Key.Escape, back);
        // Where larger text leaves room for only some rows, the wheel brings the others, and the arrow keys
        // move the focus from row to row.
        root.Scrolled = notches => screen.ScrollBy(notches > 0 ? -1 : 1);
        world.Keys.Bind(Key.Down, root, () => screen.MoveWhileOpen(1));
        world.Keys.Bind(Key.Up, root, () => screen.MoveWhileOpen(-1));
        root.AddBehaviour<FocusFollower>(f => f.Follow = screen.FollowFocus);
        root.SetActive(false);
        return screen;
    }

    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
        _frame = frame;
        Root.Rect = frame.Below;
        _title.Rect = ScreenParts.TitleIn(frame);
        // A column of a sensible width, centred: a name, its control and its note read together.
        var c = frame.Content;
        var width = MathF.Min(c.Width - 20, ColumnWidth);
        var x = MathF.Round(c.X + ((c.Width - width) / 2));
        var hints = frame.Hints && !frame.Small;
        var bottom = ScreenParts.ControlsRowIn(frame).Y - 8;
        var wide = Wide.For(frame);
        var top = frame.Top + Top;
        if (frame.TextScale > 1)
        {
            top = MathF.Max(top, _title.Rect.Bottom + 8);
        }

        var rows = RowsIn(frame, width, wide);
        var room = bottom - top;
        // The rows the room holds from the first shown; larger text shows fewer, and the wheel or the
        // focus moving on brings the others.
        _first = Math.Clamp(_first, 0, Math.Max(0, _parts.Count - 1));
        var evenHeight = MathF.Min(wide ? 72 : RowHeight, room / Math.Max(1, _parts.Count));
        // Rows of the even height where they hold their texts (the screen as designed); otherwise each as
        // tall as its texts need, as many as the room holds.
        var sized = frame.TextScale > 1 || rows.Any(r => r.Height > evenHeight + 0.5f);
        var y = top;
        _shown = 0;
        var full = false;
        for (var i = 0; i < _parts.Count; i++)
        {
            var (name, control, note) = _parts[i];
            var rowHeight = sized ? rows[i].Height : evenHeight;
            var onPage = i >= _first && (!sized || (y + rowHeight <= bottom + 0.5f) || i == _first) && (i == _first || !full);
            full |= i >= _first && !onPage;
            name.SetActive(onPage);
            control.SetActive(onPage);
            note.SetActive(onPage);
            if (!onPage)
            {
                continue;
            }

            _shown++;
            if (wide)
            {
                var nameWidth = MathF.Round(width * 0.3f);
                var controlWidth = MathF.Min(320, MathF.Round(width * 0.3f));
                var line = sized ? rowHeight - 8 : 56;
                name.Rect = new Rect(x, y, nameWidth, line);
                Controls.Place(control, new Rect(x + nameWidth + 16, y, controlWidth, MathF.Max(56, rows[i].Control)), hints);
                note.Rect = new Rect(x + nameWidth + controlWidth + 40, y, width - nameWidth - controlWidth - 40, line);
            }
            else if (sized && rows[i].Stacked)
            {
                // Larger text in a narrow column: the name over its control, the note under them.
                var nameLine = rows[i].Name;
                name.Rect = new Rect(x, y, width, nameLine);
                Controls.Place(control, new Rect(x, y + nameLine + 4, width, rows[i].Control), hints);
                note.Rect = new Rect(x, y + nameLine + 4 + rows[i].Control + 2, width, rows[i].Note);
            }
            else
            {
                var controlHeight = sized ? rows[i].Control : 56;
                name.Rect = new Rect(x, y, 220, controlHeight);
                Controls.Place(control, new Rect(x + width - 260, y, 260, controlHeight), hints);
                note.Rect = new Rect(x, y + controlHeight + 2, width, (sized ? rows[i].Note : rowHeight - 64));
            }

            y += rowHeight;
        }

        Controls.Place(Back, ScreenParts.BackIn(frame), hints);
    }

    // The room each row's texts take at the frame's text size step: the name's line, the control's
    // height, the note's wrapped lines, whether the name stands over its control, and the whole row.
    private List<(float Name, float Control, float Note, bool Stacked, float Height)> RowsIn(ScreenFrame frame, float width, bool wide)
    {
        var list = new List<(float, float, float, bool, float)>(_rows.Count);
        var step = frame.TextScale;
        var least = QuizLayout.LeastTextSize / frame.Scale;
        foreach (var (entry, _, value, note) in _rows)
        {
            var nameSize = MathF.Max(20 * step, least);
            var valueSize = MathF.Max(Controls.MenuTextSize * step, least);
            var noteSize = MathF.Max(14 * step, least);
            var nameLine = frame.LineUnits(20);
            var control = MathF.Max(56, frame.LineUnits(Controls.MenuTextSize) + 12);
            var stacked = !wide && (Controls.WordsWidth(entry.Label, nameSize) > 220 || Controls.WordsWidth(value.Text, valueSize) > 252);
            var noteWidth = wide ? (width - MathF.Round(width * 0.3f) - MathF.Min(320, MathF.Round(width * 0.3f)) - 40) : width;
            var noteLines = note.Text.Length == 0 ? 0 : (int)MathF.Ceiling(Controls.WordsWidth(note.Text, noteSize) * 0.85f / Math.Max(1, noteWidth));
            var noteHeight = noteLines * frame.LineUnits(14);
            var height = wide
                ? MathF.Max(MathF.Max(control, nameLine * (Controls.WordsWidth(entry.Label, nameSize) > MathF.Round(width * 0.3f) ? 2 : 1)), noteHeight) + 8
                : stacked ? nameLine + 4 + control + 2 + noteHeight + 10 : control + 2 + noteHeight + 10;
            list.Add((nameLine, control, noteHeight, stacked, height));
        }

        return list;
    }

    // The arrow keys move the focus from row to row (the page follows it).
    private void MoveWhileOpen(int rows)
    {
        if (!IsOpen)
        {
            return;
        }

        var focusable = _parts.Where(p => p.Control.Button!.Interactable).Select(p => p.Control).ToList();
        var at = focusable.IndexOf(Root.World.Focus.Current!);
        if (focusable.Count > 0)
        {
            Root.World.Focus.Set(focusable[Math.Clamp(at < 0 ? 0 : at + rows, 0, focusable.Count - 1)]);
            FollowFocus();
        }
    }

    /// <summary>Shows the rows from the one <paramref name="rows"/> further on (back where negative), as far as there are rows.</summary>
    public void ScrollBy(int rows)
    {
        var first = Math.Clamp(_first + rows, 0, Math.Max(0, _parts.Count - _shown));
        if (first != _first)
        {
            _first = first;
            Place(_frame);
        }
    }

    // The focus pulls the page along: the focused row and the rows the next Tab and Shift+Tab go to
    // stay in sight, so the focus reaches every row; coming round from the other controls, the rows
    // begin again at the top (or, going back, at the foot).
    private void FollowFocus()
    {
        var focused = Root.World.Focus.Current;
        var was = _focused;
        _focused = focused;
        if (!IsOpen || _shown == 0 || focused is null || ReferenceEquals(focused, was))
        {
            return;
        }

        var i = _parts.FindIndex(p => ReferenceEquals(p.Control, focused));
        var focusable = Enumerable.Range(0, _parts.Count).Where(r => _parts[r].Control.Button!.Interactable).ToList();
        var w = was is null ? -1 : _parts.FindIndex(p => ReferenceEquals(p.Control, was));
        var fromRow = w >= 0;
        if (i < 0 && fromRow)
        {
            // Tab left the rows shown (Shift+Tab going up, Tab going down) with rows off the page that
            // way: the page turns to the next of them, which takes the focus.
            var down = focused.Rect.Y > was!.Rect.Y;
            var off = down ? focusable.FirstOrDefault(r => r > w, -1) : focusable.LastOrDefault(r => r < w, -1);
            if (off >= 0 && (off < _first || off >= _first + _shown))
            {
                _first = down ? Math.Max(_first, off - _shown + 1) : off;
                Place(_frame);
                while (off >= _first + _shown && _first < off)
                {
                    _first++;
                    Place(_frame);
                }

                Root.World.Focus.Set(_parts[off].Control);
                _focused = _parts[off].Control;
            }

            return;
        }

        if (i < 0)
        {
            return;
        }

        if (!fromRow && focusable.Count > 0 && (i != focusable[0] || _first > 0) && (i != focusable[^1] || _first + _shown < _parts.Count))
        {
            var top = i <= (_first + (_shown / 2)) ? focusable[0] : focusable[^1];
            _first = top == focusable[0] ? 0 : _parts.Count;
            Place(_frame);
            Root.World.Focus.Set(_parts[top].Control);
            _focused = _parts[top].Control;
            i = top;
        }

        var next = focusable.FirstOrDefault(r => r > i, i);
        var before = focusable.LastOrDefault(r => r < i, i);
        for (var guard = 0; guard < _parts.Count && next >= _first + _shown && _first < i; guard++)
        {
            ScrollBy(1);
        }

        if (before < _first)
        {
            _first = before;
            Place(_frame);
        }
    }

    // Runs the screen's focus following each frame.
    private sealed class FocusFollower : Behaviour
    {
        public Action Follow { get; set; } = () => { };

        /// <inheritdoc/>
        protected override void EachFrame() => Follow();
    }

    /// <summary>Opens the screen with every value as it is now, the focus on its first line (never where it was left).</summary>
    public void Open()
    {
        _first = 0;
        Refresh();
        Root.SetActive(true);
        Root.World.Focus.Set(_rows.Select(r => r.Control).FirstOrDefault(c => c.Button!.Interactable) ?? Back);
    }

    /// <summary>Closes the screen.</summary>
    public void Close() => Root.SetActive(false);

    /// <summary>Shows every entry's value and note as they are now.</summary>
    public void Refresh()
    {
        foreach (var (entry, control, value, note) in _rows)
        {
            value.Text = entry.Value();
            note.Text = entry.Note() ?? "";
            // A value that cannot change takes no press; its note says why.
            control.Button!.Interactable = entry.CanChange();
        }

        // A note that changed may take more lines or fewer at a larger text size.
        Place(_frame);
    }
}
