using System.Globalization;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// The Review screen: the words missed since progress was last erased and not solved since, newest first, as a
/// table of the word, its meaning, when it is due and its chance of recall now, sortable by each column
/// (a card a word in a portrait window), as many rows as the window holds, scrolled with the wheel, the
/// Up and Down keys or its own controls. Back (or Escape) closes it and the quiz is as it was; "Practise these" starts a practice
/// round of the listed words; "Start today's review" (focused on opening, so V then Enter starts it)
/// starts today's review of the words due, within the daily limit.
/// </summary>
internal sealed class ReviewScreen : PlaceScreen
{
    /// <summary>Rows shown at once in a portrait window; a wider one shows as many as fit, up to <see cref="MostRows"/>.</summary>
    public const int Rows = 5;

    /// <summary>The most rows a window shows at once.</summary>
    public const int MostRows = 16;

    /// <summary>The table's columns, left to right: what each sorts by.</summary>
    public static readonly string[] Columns = ["Word", "Meaning", "Due", "Recall"];

    private const float RowGap = 6;

    /// <summary>
    /// Portrait: the list in one column of cards, the word over its definition, the scroll controls
    /// under it. Square and landscape: the cards across the content's width, the word at the left and
    /// its definition beside it, and the scroll controls in the bottom row between Back and the action.
    /// </summary>
    private static readonly ScreenDesign<ReviewRects> Design = new(f => Column(f), f => Wide(f, 0.3f), f => Wide(f, 0.26f));

    private SceneObject _list = null!;

    private readonly LearningServices _learning;
    private readonly SceneObject _count;
    private readonly SceneObject _summary;
    private readonly SceneObject _position;
    private readonly SceneObject _practise;
    private SceneObject _start = null!;
    private readonly SceneObject _up;
    private readonly SceneObject _down;
    private readonly (SceneObject Row, TextLabel Word, TextLabel Definition)[] _rows;
    private readonly SceneObject[] _heads = new SceneObject[4];
    private IReadOnlyList<MissedWord> _words = [];
    private IReadOnlyList<MissedWord> _shown = [];
    private int _visible = Rows;

    private ReviewScreen(SceneObject root, SceneObject title, LearningServices learning, SceneObject count, SceneObject summary, SceneObject position,
        SceneObject practise, SceneObject back, SceneObject up, SceneObject down, (SceneObject, TextLabel, TextLabel)[] rows)
        : base(root, title, back)
    {
        _up = up;
        _down = down;
        _learning = learning;
        _count = count;
        _summary = summary;
        _position = position;
        _practise = practise;
        _rows = rows;
    }

    /// <summary>The first word shown, as a position in <see cref="Words"/>.</summary>
    public int Offset { get; private set; }

    /// <summary>The words listed, newest miss first.</summary>
    public IReadOnlyList<MissedWord> Words => _words;

    /// <summary>The words in the order the table shows them: as listed, or sorted by a column.</summary>
    public IReadOnlyList<MissedWord> Shown => _shown;

    /// <summary>How many rows the window shows at once.</summary>
    public int VisibleRows => _visible;

    private ScreenFrame _frame = ScreenFrame.Designed;

    /// <summary>The column the table is sorted by (an index into <see cref="Columns"/>), or null for the list's own order.</summary>
    public int? SortedBy { get; private set; }

    /// <summary>True when sorted from the highest value down (the second press on a column).</summary>
    public bool Descending { get; private set; }

    /// <summary>How many of <see cref="Words"/>, at their head, are due for review; the rest are misses.</summary>
    public int DueCount { get; private set; }

    /// <summary>Raised by "Practise these" with the words listed and how many at their head are due.</summary>
    public event Action<IReadOnlyList<MissedWord>, int>? PractiseAsked;

    /// <summary>Raised by "Start today's review" with the entries today's review asks, in order.</summary>
    public event Action<IReadOnlyList<int>>? TodaysReviewAsked;

    /// <summary>The entries today's review would ask now, as last counted.</summary>
    public IReadOnlyList<int> Today { get; private set; } = [];

    /// <summary>The line over the list for <paramref name="due"/> words due and <paramref name="missed"/> misses after them.</summary>
    public static string Describe(int due, int missed)
    {
        static string Words(int n) => n == 1 ? "1 word" : string.Create(CultureInfo.InvariantCulture, $"{n} words");
        return (due, missed) switch
        {
            (0, 0) => "Nothing to review: no word is due, and no word missed since progress was last erased is still unsolved.",
            (0, 1) => "1 word missed since progress was last erased and not solved since.",
            (0, _) => $"{Words(missed)} missed since progress was last erased and not solved since, newest first.",
            (_, 0) => $"{Words(due)} due for review, most overdue first.",
            _ => $"{Words(due)} due for review, then {Words(missed)} missed since progress was last erased.",
        };
    }

    /// <summary>Builds the screen, hidden, and binds Escape (to Back) and the Up and Down keys.</summary>
    public static ReviewScreen Build(World world, Palette p, LearningServices learning)
    {
        var root = ScreenParts.Screen(world, "ReviewScreen", p);
        var title = ScreenParts.Title(root, "ReviewTitle", "Review", p);
        var count = ScreenParts.Line(root, "ReviewCount", default, 18, p.MutedText, wrap: true);
        var summary = ScreenParts.Line(root, "ReviewSummary", default, 18, p.Text, bold: true, wrap: true);

        var list = root.CreateChild("ReviewList");
        // A screen reader steps through the rows as a list's items, each saying its word and its figures.
        list.Accessible = new AccessibleInfo { Role = AccessibleRole.List, Name = "Missed words" };
        var rows = new (SceneObject, TextLabel, TextLabel)[MostRows];
        for (var i = 0; i < MostRows; i++)
        {
            var row = list.CreateChild(string.Create(CultureInfo.InvariantCulture, $"ReviewRow{i}"));
            row.Accessible = new AccessibleInfo { Role = AccessibleRole.ListItem };
            row.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 14 };
            var word = ScreenParts.Line(row, row.Name + "Word", default, 24, p.Text, bold: true, wrap: true);
            var definition = ScreenParts.Line(row, row.Name + "Definition", default, 18, p.Text, wrap: true);
            ScreenParts.Line(row, row.Name + "Tag", default, 14, p.MutedText, bold: true, align: TextAlign.Right);
            ScreenParts.Line(row, row.Name + "Due", default, 16, p.Text, align: TextAlign.Left);
            ScreenParts.Line(row, row.Name + "Recall", default, 16, p.Text, align: TextAlign.Right);
            rows[i] = (row, word.Label!, definition.Label!);
        }

        // The columns' heads: a press sorts by that column, a second press the other way.
        var heads = new SceneObject[Columns.Length];
        for (var c = 0; c < Columns.Length; c++)
        {
            heads[c] = Controls.MenuButton(world, "ReviewSort" + Columns[c], Columns[c], default, ControlColours.Menu(p), textSize: Controls.SmallTextSize, parent: root);
        }

        var position = ScreenParts.Line(root, "ReviewPosition", default, 16, p.MutedText);
        var up = ScreenParts.Control(world, root, "ReviewUp", "Up", default, p, "Up key");
        var down = ScreenParts.Control(world, root, "ReviewDown", "Down", default, p, "Down key");
        var back = ScreenParts.Back(world, root, "ReviewBack", p);
        var practise = ScreenParts.Control(world, root, "ReviewPractise", "Practise these", ScreenParts.ActionIn(ScreenFrame.Designed), p);

        var start = ScreenParts.Control(world, root, "ReviewStartToday", "Start today's review", default, p);
        var screen = new ReviewScreen(root, title, learning, count, summary, position, practise, back, up, down, rows) { _list = list, _start = start };
        for (var c = 0; c < Columns.Length; c++)
        {
            var column = c;
            screen._heads[c] = heads[c];
            heads[c].Button!.Wire(() => screen.SortBy(column));
        }

        screen.Place(ScreenFrame.Designed);
        screen.FollowMemory(learning);
        list.Scrolled = notches => screen.ScrollBy(notches > 0 ? -1 : 1);
        up.Button!.Wire(() => screen.ScrollBy(-1));
        down.Button!.Wire(() => screen.ScrollBy(1));
        back.Button!.Wire(screen.Close);
        practise.Button!.Wire(() => screen.PractiseAsked?.Invoke(screen._words, screen.DueCount));
        start.Button!.Wire(() =>
        {
            screen.Refresh();
            if (screen.Today.Count > 0)
            {
                screen.TodaysReviewAsked?.Invoke(screen.Today);
            }
        });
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
        // What another instance wrote meanwhile comes in a frame or two later, while the screen is shown.
        _learning.Journal.Refresh();
        Refresh();
        Root.SetActive(true);
        // V then Enter starts today's review.
        Root.World.Focus.Set(_start.ActiveSelf ? _start : null);
    }

    // The list as the memory model and the journal's figures have it now, where the player left it:
    // the words due first, most overdue first (solved ones too), then the misses not already listed.
    /// <inheritdoc/>
    protected override void Refresh()
    {
        var now = _learning.Clock.GetUtcNow();
        var due = _learning.Memory.Current.DueEntriesAt(now)
            .Where(e => (uint)e < (uint)WordList.Entries.Count)
            .Select(e => new MissedWord(e, WordList.Entries[e].Word, WordList.Entries[e].Definition, now))
            .ToList();
        var dueEntries = due.Select(d => d.Entry).ToHashSet();
        var misses = _learning.History.Missed.Where(m => !dueEntries.Contains(m.Entry)).ToList();
        _words = [.. due, .. misses];
        DueCount = due.Count;
        Sort();
        Offset = Math.Clamp(Offset, 0, Math.Max(0, _words.Count - _visible));
        _count.Label!.Text = Describe(due.Count, misses.Count) + (_learning.Journal.Problem is { } problem ? " " + problem : "");
        _practise.SetActive(_words.Count > 0);
        Today = _learning.TodaysReviewEntries();
        _start.FindLabelInChildren()!.Text = Today.Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Start today's review ({Today.Count})")
            : "Start today's review";
        _start.SetActive(Today.Count > 0);
        if (_frame.TextScale > 1)
        {
            // The lines' heights follow their texts at a larger step.
            Place(_frame);
        }

        ShowControls();
        Show();
    }

    /// <summary>Sorts the table by column <paramref name="column"/> (see <see cref="Columns"/>); pressed again, the other way.</summary>
    public void SortBy(int column)
    {
        Descending = SortedBy == column && !Descending;
        SortedBy = column;
        Offset = 0;
        Sort();
        Show();
    }

    // The table's order: the list's own (due first, then the misses), or by a column, ties in the list's order.
    private void Sort()
    {
        var now = _learning.Clock.GetUtcNow();
        var memory = _learning.Memory.Current;
        IEnumerable<MissedWord> order = _words;
        if (SortedBy is { } column)
        {
            order = column switch
            {
                0 => Descending ? order.OrderByDescending(w => w.Word, StringComparer.OrdinalIgnoreCase) : order.OrderBy(w => w.Word, StringComparer.OrdinalIgnoreCase),
                1 => Descending ? order.OrderByDescending(w => w.Definition, StringComparer.OrdinalIgnoreCase) : order.OrderBy(w => w.Definition, StringComparer.OrdinalIgnoreCase),
                2 => Descending ? order.OrderByDescending(w => memory.Of(w.Entry)?.Due ?? DateTimeOffset.MaxValue) : order.OrderBy(w => memory.Of(w.Entry)?.Due ?? DateTimeOffset.MaxValue),
                _ => Descending ? order.OrderByDescending(w => memory.Of(w.Entry)?.RetrievabilityAt(now) ?? -1) : order.OrderBy(w => memory.Of(w.Entry)?.RetrievabilityAt(now) ?? -1),
            };
        }

        _shown = [.. order];
        for (var c = 0; c < _heads.Length; c++)
        {
            if (_heads[c] is { } head)
            {
                head.FindLabelInChildren()!.Text = SortedBy == c ? Columns[c] + (Descending ? " \u2193" : " \u2191") : Columns[c];
            }
        }
    }

    private void ShowControls()
    {
        _up.SetActive(_words.Count > _visible);
        _down.SetActive(_words.Count > _visible);
    }

    /// <inheritdoc/>
    public override void Place(ScreenFrame frame)
    {
        _frame = frame;
        var r = Grown(frame, Design.For(frame), out var startRect);
        // The title leaves the right end of its line to "Start today's review" (at a larger text size
        // step in a narrow window, the control takes a row of its own under the title).
        var under = startRect.Y > ScreenParts.TitleIn(frame).Y;
        var titleLine = PlaceHead(frame, under ? 0 : startRect.Width, under ? 0 : 16);
        _count.Rect = r.Count;
        _summary.Rect = r.Summary;
        var step = MathF.Max(1, frame.TextScale);
        var leastSize = QuizLayout.LeastTextSize / frame.Scale;
        float Size(float size) => MathF.Max(size * step, leastSize);
        var wide = r.WordShare > 0;
        var inset = new Rect(r.List.X + 16, r.List.Y, r.List.Width - 32, r.List.Height);
        // The figures' columns as wide as their words at the step.
        var tag = MathF.Max(64, MathF.Ceiling(Controls.WordsWidth("missed", Size(14)) * 0.85f));
        var due = MathF.Max(110, MathF.Ceiling(Controls.WordsWidth("in 10 days", Size(16)) * 0.8f));
        var recall = MathF.Max(80, MathF.Ceiling(Controls.WordsWidth(Columns[3] + " \u2193", Size(Controls.SmallTextSize)) * 0.9f));
        // The words' column as wide as the longest word needs at the step (up to half the row).
        var longest = LongestWord(Size(24));
        var wordWidth = wide ? MathF.Round(inset.Width * r.WordShare) : inset.Width * 0.3f;
        if (wide && frame.TextScale > 1)
        {
            wordWidth = MathF.Min(inset.Width * 0.5f, MathF.Max(wordWidth, longest));
            // Where the meaning would be left a narrow strip, the rows become cards: fewer columns.
            wide = inset.Width - wordWidth - 16 - due - recall - 24 >= MathF.Max(inset.Width * 0.35f, Controls.WordsWidth("to throw someone off", Size(18)));
            wordWidth = wide ? wordWidth : inset.Width * 0.3f;
        }

        // A card whose word has no room beside its figures puts them on a line over it.
        var cardInner = inset.Width - 32;
        var figuresAbove = !wide && frame.TextScale > 1 && longest > cardInner - tag - 8 - recall;
        // The columns' heads over the list, in two rows where one does not hold their words.
        var headWords = Columns.Max(c => Controls.WordsWidth(c + " \u2193", Size(Controls.SmallTextSize))) + 16;
        var headLine = MathF.Max(36, frame.LineUnits(Controls.SmallTextSize) + 10);
        var headRows = !wide && frame.TextScale > 1 && headWords > (inset.Width - wordWidth - 32) / 3 ? 2 : 1;
        var headHeight = (headRows * headLine) + ((headRows - 1) * 4);
        var list = r.List with { Y = r.List.Y + headHeight + 6, Height = r.List.Height - headHeight - 6 };
        _list.Rect = list;
        // A row holds two lines of its meaning (a card in a small window three, its word over them).
        // A card's word line grows with the text size step, as the lines under it do.
        var wordLine = MathF.Round((frame.Small ? 28 : 32) * step);
        var figuresLine = figuresAbove ? frame.LineUnits(16) + 2 : 0;
        var meaningLines = frame.Small ? 3 : 2;
        if (frame.TextScale > 1)
        {
            // At a larger step a row holds as many lines as the longest meaning of the list needs.
            var meaningRoom = wide ? inset.Width - wordWidth - 16 - due - recall - 24 : cardInner;
            var longestMeaning = _shown.Count == 0 ? 0 : _shown.Max(w => w.Definition.Length);
            meaningLines = Math.Max(meaningLines, (int)MathF.Ceiling(longestMeaning * 0.68f * Size(18) * 0.85f / MathF.Max(1, meaningRoom)));
        }

        var least = wide ? MathF.Max(58, (meaningLines * frame.LineUnits(18)) + 12) : figuresLine + wordLine + 2 + (meaningLines * frame.LineUnits(18)) + (frame.Small ? 6 : 16);
        _visible = Math.Clamp((int)((list.Height + RowGap) / (least + RowGap)), 1, wide ? MostRows : Rows);
        var rowHeight = (list.Height - ((_visible - 1) * RowGap)) / _visible;
        inset = inset with { Y = list.Y, Height = list.Height };
        var meaningX = inset.X + wordWidth + 16;
        var meaningWidth = wide ? inset.Width - wordWidth - 16 - due - recall - 24 : inset.Width - wordWidth - 16;
        var heads = new[]
        {
            new Rect(inset.X - 8, r.List.Y, wordWidth + 8, headLine),
            new Rect(meaningX - 8, r.List.Y, wide ? meaningWidth + 8 : (inset.Width - wordWidth - 16 - 16) / 3, headLine),
            default,
            default,
        };
        heads[2] = wide ? new Rect(inset.Right - due - recall - 12, r.List.Y, due + 8, headLine) : heads[1] with { X = heads[1].Right + 8 };
        heads[3] = wide ? new Rect(inset.Right - recall, r.List.Y, recall + 8, headLine) : heads[2] with { X = heads[2].Right + 8 };
        if (headRows == 2)
        {
            // Two heads a row, each half the width.
            var half = MathF.Floor((inset.Width + 8 - 8) / 2);
            for (var c = 0; c < heads.Length; c++)
            {
                heads[c] = new Rect(inset.X - 8 + ((c % 2) * (half + 8)), r.List.Y + ((c / 2) * (headLine + 4)), half, headLine);
            }
        }
        for (var c = 0; c < _heads.Length; c++)
        {
            Controls.Place(_heads[c], heads[c], withHint: false);
        }

        for (var i = 0; i < MostRows; i++)
        {
            var (row, word, definition) = _rows[i];
            var at = new Rect(list.X, list.Y + i * (rowHeight + RowGap), list.Width, rowHeight);
            row.Rect = i < _visible ? at : at with { Height = 0 };
            // Drawn small, the padding gives way to the lines, which are held at the least size.
            var pad = frame.Small ? 3 : 8;
            var inner = new Rect(at.X + 16, at.Y + pad, at.Width - 32, at.Height - (2 * pad));
            row.Children[3].SetActive(wide);
            if (wide)
            {
                // A table's row: the word, its meaning, when it is due and how likely it is recalled now.
                row.Children[0].Rect = inner with { Width = wordWidth };
                row.Children[1].Rect = inner with { X = meaningX, Width = meaningWidth };
                row.Children[2].Rect = new Rect(inner.Right - due - recall - 4, inner.Y, due, frame.LineUnits(14));
                row.Children[2].Label!.Align = TextAlign.Left;
                row.Children[3].Rect = new Rect(inner.Right - due - recall - 4, inner.Y + frame.LineUnits(14), due, inner.Height - frame.LineUnits(14));
                row.Children[4].Rect = new Rect(inner.Right - recall, inner.Y, recall, inner.Height);
            }
            else
            {
                // A card: "due" or "missed" and the recall at the top right, the word over its meaning (the
                // figures on a line of their own over the word where the word needs the width).
                row.Children[2].Rect = new Rect(inner.Right - tag, inner.Y, tag, frame.LineUnits(14));
                row.Children[2].Label!.Align = TextAlign.Right;
                var wordTop = inner.Y + figuresLine;
                row.Children[0].Rect = inner with { Y = wordTop, Width = figuresAbove ? inner.Width : inner.Width - tag - 8 - recall, Height = wordLine };
                row.Children[1].Rect = inner with { Y = wordTop + wordLine + 2, Height = inner.Bottom - (wordTop + wordLine + 2) };
                row.Children[3].Rect = default;
                row.Children[4].Rect = new Rect(inner.Right - tag - 8 - recall, inner.Y, recall, frame.LineUnits(16));
            }
        }

        ShowControls();
        Show();

        _position.Rect = r.Position;
        Controls.Place(_up, r.Up, frame.Hints && !frame.Small);
        Controls.Place(_down, r.Down, frame.Hints && !frame.Small);
        Controls.Place(Back, ScreenParts.BackIn(frame), frame.Hints && !frame.Small);
        // Today's review by the title, at the right end of its line: the screen's first control.
        Controls.Place(_start, startRect, withHint: false);
        Controls.Place(_practise, ScreenParts.ActionIn(frame), frame.Hints && !frame.Small);
    }

    // The rectangles at a larger text size step: the title's line taller, "Start today's review" as wide
    // as its words (on a row of its own under the title where the line has no room for both), the count
    // and the summary as tall as their lines, and the list under them.
    private ReviewRects Grown(ScreenFrame frame, ReviewRects r, out Rect start)
    {
        var titleLine = ScreenParts.TitleIn(frame);
        start = new Rect(titleLine.Right - ScreenParts.ActionWidth, titleLine.Y - 6, ScreenParts.ActionWidth, titleLine.Height + 10);
        if (frame.TextScale <= 1)
        {
            return r;
        }

        var least = QuizLayout.LeastTextSize / frame.Scale;
        var startWords = Controls.WordsWidth(_start.FindLabelInChildren()!.Text, MathF.Max(Controls.MenuTextSize * frame.TextScale, least)) * 0.9f + 24;
        var startWidth = MathF.Min(titleLine.Width, MathF.Max(ScreenParts.ActionWidth, MathF.Ceiling(startWords)));
        var titleWords = Controls.WordsWidth("Review", MathF.Max(ScreenFrame.TitleSize * frame.TextScale, least)) * 0.9f;
        var drop = frame.TitleGrowth;
        if (titleWords + 16 + startWidth <= titleLine.Width)
        {
            start = new Rect(titleLine.Right - startWidth, titleLine.Y - 6, startWidth, titleLine.Height + 10);
        }
        else
        {
            var height = MathF.Max(50, frame.LineUnits(Controls.MenuTextSize) + 12);
            start = new Rect(titleLine.X, titleLine.Bottom + 4, startWidth, height);
            drop += height + 8;
        }

        float Lines(string text, float width) => MathF.Max(1, MathF.Ceiling(Controls.WordsWidth(text, MathF.Max(18 * frame.TextScale, least)) * 0.75f / MathF.Max(1, width)));
        var line = frame.LineUnits(18);
        var count = r.Count with { Y = r.Count.Y + drop, Height = MathF.Max(r.Count.Height, Lines(_count.Label!.Text, r.Count.Width) * line) };
        var summaryTop = r.WordShare > 0 ? count.Y : count.Bottom + 4;
        var summary = r.Summary with { Y = summaryTop, Height = MathF.Max(r.Summary.Height, _summary.Label!.Text.Length == 0 ? line : Lines(_summary.Label.Text, r.Summary.Width) * line) };
        var listTop = MathF.Max(r.List.Y, MathF.Max(count.Bottom, summary.Bottom) + 6);
        return r with { Count = count, Summary = summary, List = r.List with { Y = listTop, Height = r.List.Bottom - listTop } };
    }

    // The width of the longest word of the list in bold at a size, erring wide.
    private static float LongestWord(float size) => MathF.Ceiling(WordList.Entries.Max(e => e.Word.Length) * 0.62f * size);

    // One column: the lines under the title, the list, and the scroll controls over the bottom row.
    private static ReviewRects Column(ScreenFrame f)
    {
        var c = f.Content;
        var x = c.X + 10;
        var width = c.Width - 20;
        var nav = ScreenParts.ControlsRowIn(f).Y - 72;
        return new ReviewRects(
            Count: new Rect(x, f.Shift + 62, width, 26),
            Summary: new Rect(x, f.Shift + 92, width, 30),
            List: new Rect(x, f.Shift + 128, width, nav - 8 - 128 - f.Shift),
            Position: new Rect(x, nav, width - 248, 52),
            Up: new Rect(x + width - 240, nav, 116, 52),
            Down: new Rect(x + width - 116, nav, 116, 52),
            WordShare: 0);
    }

    // Across the width: the count and the summary side by side under the title, the list down to the
    // bottom row, which holds the scroll controls and where the list is between Back and the action.
    private static ReviewRects Wide(ScreenFrame f, float wordShare)
    {
        var c = f.Content;
        var x = c.X + 10;
        var width = c.Width - 20;
        var row = ScreenParts.ControlsRowIn(f);
        var half = MathF.Round((width - 16) / 2);
        var down = new Rect(row.Right - ScreenParts.ActionWidth - 16 - 116, row.Y, 116, row.Height);
        var up = down with { X = down.X - 8 - 116 };
        var position = new Rect(x + ScreenParts.BackWidth + 16, row.Y, up.X - 16 - (x + ScreenParts.BackWidth + 16), row.Height);
        return new ReviewRects(
            Count: new Rect(x, f.Shift + 62, half, 52),
            Summary: new Rect(x + half + 16, f.Shift + 62, width - half - 16, 52),
            List: new Rect(x, f.Shift + 122, width, row.Y - 12 - 122 - f.Shift),
            Position: position,
            Up: up,
            Down: down,
            WordShare: wordShare);
    }

    /// <summary>Moves the list by <paramref name="rows"/> (down is positive), within its ends.</summary>
    public void ScrollBy(int rows)
    {
        Offset = Math.Clamp(Offset + rows, 0, Math.Max(0, _words.Count - _visible));
        Show();
    }

    private void Show()
    {
        var now = _learning.Clock.GetUtcNow();
        var memory = _learning.Memory.Current;
        var due = _words.Take(DueCount).Select(w => w.Entry).ToHashSet();
        for (var i = 0; i < MostRows; i++)
        {
            var (row, word, definition) = _rows[i];
            var at = Offset + i;
            row.SetActive(i < _visible && at < _shown.Count);
            if (i < _visible && at < _shown.Count)
            {
                var shown = _shown[at];
                word.Text = shown.Word;
                definition.Text = shown.Definition;
                row.Children[2].Label!.Text = due.Contains(shown.Entry) ? "due" : "missed";
                var known = memory.Of(shown.Entry);
                row.Children[3].Label!.Text = known is { } m ? When(m.Due, now) : "";
                row.Children[4].Label!.Text = known is { } k
                    ? string.Create(CultureInfo.InvariantCulture, $"{Math.Round(100 * k.RetrievabilityAt(now))}%")
                    : "";
                row.Accessible!.Name = Spoken(shown.Word, row.Children[2].Label!.Text, row.Children[3].Label!.Text, row.Children[4].Label!.Text);
                row.Accessible.Description = shown.Definition;
            }
        }

        _position.Label!.Text = _words.Count <= _visible
            ? ""
            : string.Create(CultureInfo.InvariantCulture, $"Words {Offset + 1}-{Math.Min(_words.Count, Offset + _visible)} of {_words.Count}");
    }

    /// <summary>A row as a screen reader says it: the word, then its figures in words ("abate, due for review, due now, recall 40%").</summary>
    public static string Spoken(string word, string tag, string when, string recall)
    {
        var said = word + (tag == "due" ? ", due for review" : ", missed");
        if (when.Length > 0)
        {
            said += when == "now" ? ", due now" : $", due {when}";
        }

        return recall.Length > 0 ? $"{said}, recall {recall}" : said;
    }

    // When a word is due, as a player reads it: now, or in so many days.
    private static string When(DateTimeOffset due, DateTimeOffset now)
    {
        var days = (due - now).TotalDays;
        return days <= 0 ? "now" : days < 1 ? "today" : days < 1.5 ? "tomorrow" : string.Create(CultureInfo.InvariantCulture, $"in {Math.Round(days)} days");
    }
}

/// <summary>Where the Review screen's parts sit in one frame; a word share of 0 puts each word over its definition.</summary>
internal readonly record struct ReviewRects(Rect Count, Rect Summary, Rect List, Rect Position, Rect Up, Rect Down, float WordShare);
