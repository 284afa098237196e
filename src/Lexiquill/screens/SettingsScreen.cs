using Lexiquill.Engine;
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
            var name = ScreenParts.Line(root, "Setting" + entry.Name + "Label", new Rect(30, y, 220, 56), 20, p.Text, bold: true);
            name.Label!.Text = entry.Label;
            var control = ScreenParts.Control(world, root, "Setting" + entry.Name, "", new Rect(250, y, 260, 56), p);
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
        root.SetActive(false);
        return screen;
    }

    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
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
        var rowHeight = MathF.Min(wide ? 72 : RowHeight, (bottom - top) / Math.Max(1, _parts.Count));
        for (var i = 0; i < _parts.Count; i++)
        {
            var (name, control, note) = _parts[i];
            var y = top + (i * rowHeight);
            if (wide)
            {
                var nameWidth = MathF.Round(width * 0.3f);
                var controlWidth = MathF.Min(320, MathF.Round(width * 0.3f));
                name.Rect = new Rect(x, y, nameWidth, 56);
                Controls.Place(control, new Rect(x + nameWidth + 16, y, controlWidth, 56), hints);
                note.Rect = new Rect(x + nameWidth + controlWidth + 40, y, width - nameWidth - controlWidth - 40, 56);
            }
            else
            {
                name.Rect = new Rect(x, y, 220, 56);
                Controls.Place(control, new Rect(x + width - 260, y, 260, 56), hints);
                note.Rect = new Rect(x, y + 58, width, rowHeight - 64);
            }
        }

        Controls.Place(Back, ScreenParts.BackIn(frame), hints);
    }

    /// <summary>Opens the screen with every value as it is now, the focus on its first line (never where it was left).</summary>
    public void Open()
    {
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
    }
}
