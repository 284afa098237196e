using System.Globalization;
using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Learning;

/// <summary>
/// The Review screen: the words missed since the last Reset and not solved since, newest first, each
/// with its definition, a few at a time, scrolled with the wheel, the Up and Down keys or its own
/// controls. Back (or Escape) closes it and the quiz is as it was; "Practise these" starts a practice
/// round of the listed words.
/// </summary>
internal sealed class ReviewScreen
{
    /// <summary>Rows shown at once.</summary>
    public const int Rows = 5;

    private const float ListTop = 132, RowHeight = 112, RowGap = 6;

    private readonly LearningServices _learning;
    private readonly SceneObject _count;
    private readonly SceneObject _summary;
    private readonly SceneObject _position;
    private readonly SceneObject _practise;
    private readonly SceneObject _up;
    private readonly SceneObject _down;
    private readonly (SceneObject Row, TextLabel Word, TextLabel Definition)[] _rows;
    private IReadOnlyList<MissedWord> _words = [];

    private ReviewScreen(SceneObject root, LearningServices learning, SceneObject count, SceneObject summary, SceneObject position,
        SceneObject practise, SceneObject back, SceneObject up, SceneObject down, (SceneObject, TextLabel, TextLabel)[] rows)
    {
        _up = up;
        _down = down;
        Root = root;
        _learning = learning;
        _count = count;
        _summary = summary;
        _position = position;
        _practise = practise;
        Back = back;
        _rows = rows;
    }

    /// <summary>The screen; hidden while closed.</summary>
    public SceneObject Root { get; }

    /// <summary>The control that closes the screen.</summary>
    public SceneObject Back { get; }

    /// <summary>The first word shown, as a position in <see cref="Words"/>.</summary>
    public int Offset { get; private set; }

    /// <summary>The words listed, newest miss first.</summary>
    public IReadOnlyList<MissedWord> Words => _words;

    /// <summary>Raised by "Practise these" with the words listed.</summary>
    public event Action<IReadOnlyList<MissedWord>>? PractiseAsked;

    /// <summary>Builds the screen, hidden, and binds Escape (to Back) and the Up and Down keys.</summary>
    public static ReviewScreen Build(World world, Palette p, LearningServices learning)
    {
        var root = ScreenParts.Screen(world, "ReviewScreen", p);
        ScreenParts.Title(root, "ReviewTitle", 22, "Review", p);
        var count = ScreenParts.Line(root, "ReviewCount", new Rect(30, 64, 480, 26), 18, p.MutedText, wrap: true);
        var summary = ScreenParts.Line(root, "ReviewSummary", new Rect(30, 94, 480, 30), 18, p.Text, bold: true, wrap: true);

        var list = root.CreateChild("ReviewList");
        list.Rect = new Rect(30, ListTop, 480, Rows * (RowHeight + RowGap));
        var rows = new (SceneObject, TextLabel, TextLabel)[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var row = list.CreateChild(string.Create(CultureInfo.InvariantCulture, $"ReviewRow{i}"));
            row.Rect = new Rect(30, ListTop + i * (RowHeight + RowGap), 480, RowHeight);
            row.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 14 };
            var word = ScreenParts.Line(row, row.Name + "Word", new Rect(46, row.Rect.Y + 10, 448, 32), 24, p.Text, bold: true);
            var definition = ScreenParts.Line(row, row.Name + "Definition", new Rect(46, row.Rect.Y + 44, 448, RowHeight - 52), 18, p.Text, wrap: true);
            rows[i] = (row, word.Label!, definition.Label!);
        }

        var position = ScreenParts.Line(root, "ReviewPosition", new Rect(30, 736, 230, 48), 16, p.MutedText);
        var up = ScreenParts.Control(world, root, "ReviewUp", "Up", new Rect(270, 736, 116, 52), p, "Up key");
        var down = ScreenParts.Control(world, root, "ReviewDown", "Down", new Rect(394, 736, 116, 52), p, "Down key");
        var back = ScreenParts.Back(world, root, "ReviewBack", p);
        var practise = ScreenParts.Control(world, root, "ReviewPractise", "Practise these", ScreenParts.ActionPlace, p);

        var screen = new ReviewScreen(root, learning, count, summary, position, practise, back, up, down, rows);
        root.AddBehaviour<Lexiquill.Learning.Memory.WhileShown>(w =>
        {
            w.View = learning.Memory;
            w.Refresh = screen.Refresh;
        });
        list.Scrolled = notches => screen.ScrollBy(notches > 0 ? -1 : 1);
        up.Button!.Wire(() => screen.ScrollBy(-1));
        down.Button!.Wire(() => screen.ScrollBy(1));
        back.Button!.Wire(screen.Close);
        practise.Button!.Wire(() => screen.PractiseAsked?.Invoke(screen._words));
        world.Keys.Bind(Key.Up, up);
        world.Keys.Bind(Key.Down, down);
        ScreenParts.HoldQuizKeys(world, root);
        return screen;
    }

    /// <summary>Opens the screen on the journal as it is now, at the top of the list, with a line on top (how a practice round went, say).</summary>
    public void Open(string? summary = null)
    {
        Offset = 0;
        _summary.Label!.Text = summary ?? "";
        Refresh();
        Root.SetActive(true);
    }

    // The list as the journal's figures have it now, where the player left it.
    private void Refresh()
    {
        _words = _learning.History.Missed;
        Offset = Math.Clamp(Offset, 0, Math.Max(0, _words.Count - Rows));
        _count.Label!.Text = (_words.Count switch
        {
            0 => "Nothing to review: no word missed since the last Reset is still unsolved.",
            1 => "1 word missed since the last Reset and not solved since.",
            var n => string.Create(CultureInfo.InvariantCulture, $"{n} words missed since the last Reset and not solved since, newest first."),
        }) + (_learning.Journal.Problem is { } problem ? " " + problem : "");
        _practise.SetActive(_words.Count > 0);
        _up.SetActive(_words.Count > Rows);
        _down.SetActive(_words.Count > Rows);
        Show();
    }

    /// <summary>Closes the screen; the quiz behind it is as it was.</summary>
    public void Close() => Root.SetActive(false);

    /// <summary>Moves the list by <paramref name="rows"/> (down is positive), within its ends.</summary>
    public void ScrollBy(int rows)
    {
        Offset = Math.Clamp(Offset + rows, 0, Math.Max(0, _words.Count - Rows));
        Show();
    }

    private void Show()
    {
        for (var i = 0; i < Rows; i++)
        {
            var (row, word, definition) = _rows[i];
            var at = Offset + i;
            row.SetActive(at < _words.Count);
            if (at < _words.Count)
            {
                word.Text = _words[at].Word;
                definition.Text = _words[at].Definition;
            }
        }

        _position.Label!.Text = _words.Count <= Rows
            ? ""
            : string.Create(CultureInfo.InvariantCulture, $"Words {Offset + 1}-{Math.Min(_words.Count, Offset + Rows)} of {_words.Count}");
    }
}
