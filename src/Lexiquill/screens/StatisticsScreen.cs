using System.Globalization;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// The Statistics screen: the figures since the last Reset with those of all time beside them (words
/// known by the memory model beside those solved), a chart of the answers each day with the right
/// ones solid, one of the words solved each day, one of the reviews due on each of the next 14 days,
/// and a quiet "Erase history" by the title, which empties the journal once the player confirms.
/// </summary>
internal sealed class StatisticsScreen : PlaceScreen
{
    /// <summary>The figures' names, top to bottom.</summary>
    public static readonly string[] FigureNames = ["Answers", "Right", "Wrong", "Words solved", "Words known", "Today's review", "Days played", "Streak", "Best streak"];

    private const int KnownRow = 4;
    private const float TableRow = 22;

    /// <summary>
    /// Portrait: the figures, then the three charts one under another. Square: the figures and the due
    /// chart side by side, the answers and solved charts side by side under them. Landscape: the figures
    /// over the due chart at the left, the answers and solved charts one over the other at the right.
    /// </summary>
    private static readonly ScreenDesign<StatisticsRects> Design = new(Portrait, Square, Landscape);

    private readonly LearningServices _learning;
    private readonly IQuestion _confirmation;
    private readonly TextLabel[,] _figures;
    private readonly SceneObject _note;
    private readonly SceneObject[] _heads;
    private readonly SceneObject[] _names;
    private SceneObject[] _holders = [];
    private ScreenFrame _frame = ScreenFrame.Designed;
    private int _first;
    private int _sections = Sections;
    private int _rowsFrom;
    private int _rowsShown = FigureNames.Length;
    private SceneObject? _focused;

    // The parts a page of the portrait screen is made of: the figures' table, then the three charts.
    private const int Sections = 4;

    private StatisticsScreen(SceneObject root, LearningServices learning, IQuestion confirmation, TextLabel[,] figures, SceneObject title, SceneObject note,
        SceneObject[] heads, SceneObject[] names, DayChart answers, DayChart solved, DayChart due, SceneObject back, SceneObject erase)
        : base(root, title, back)
    {
        _learning = learning;
        _confirmation = confirmation;
        _figures = figures;
        _note = note;
        _heads = heads;
        _names = names;
        Answers = answers;
        Solved = solved;
        Due = due;
        Erase = erase;
    }

    /// <summary>The chart of words solved per day.</summary>
    public DayChart Solved { get; }

    /// <summary>The chart of answers per day, the right ones solid and the wrong ones outlined.</summary>
    public DayChart Answers { get; }

    /// <summary>The chart of reviews due on each of the next days, today first.</summary>
    public DayChart Due { get; }

    /// <summary>The control that asks to empty the journal.</summary>
    public SceneObject Erase { get; }

    /// <summary>The statistics shown, as last worked out.</summary>
    public LearningStats? Shown { get; private set; }

    /// <summary>Builds the screen, hidden, and binds Escape to its Back control.</summary>
    public static StatisticsScreen Build(World world, Palette p, LearningServices learning, IQuestion confirmation)
    {
        var root = ScreenParts.Screen(world, "StatisticsScreen", p);
        var title = ScreenParts.Title(root, "StatisticsTitle", "Statistics", p);
        var note = ScreenParts.Line(root, "StatisticsNote", default, 14, p.MutedText, wrap: true);

        SceneObject[] heads =
        [
            ScreenParts.Line(root, "StatisticsSince", default, 16, p.MutedText, bold: true, align: TextAlign.Centre),
            ScreenParts.Line(root, "StatisticsAll", default, 16, p.MutedText, bold: true, align: TextAlign.Centre),
        ];
        heads[0].Label!.Text = "Since erase";
        heads[1].Label!.Text = "All time";
        var names = new SceneObject[FigureNames.Length];
        var figures = new TextLabel[FigureNames.Length, 2];
        for (var i = 0; i < FigureNames.Length; i++)
        {
            names[i] = ScreenParts.Line(root, "StatisticsName" + i.ToString(CultureInfo.InvariantCulture), default, 18, p.Text);
            names[i].Label!.Text = FigureNames[i];
            for (var column = 0; column < 2; column++)
            {
                var name = string.Create(CultureInfo.InvariantCulture, $"StatisticsFigure{i}_{column}");
                figures[i, column] = ScreenParts.Line(names[i], name, default, 18, p.Text, bold: true, align: TextAlign.Centre).Label!;
            }
        }

        // Each chart on a holder of its own, so a page can show it or leave it out.
        var holders = new[] { root.CreateChild("AnswersChartArea"), root.CreateChild("SolvedChartArea"), root.CreateChild("DueChartArea") };
        var answers = new DayChart(world, holders[0], "AnswersChart", "Answers per day: right solid, wrong outlined", p.Fail, p.Success, p,
            d => d.Total == 0 ? "no answers" : string.Create(CultureInfo.InvariantCulture,
                $"{Count(d.Total, "answer", "answers")}, {d.Part} right ({Percent(d.Part, d.Total)}%)"), outlined: true);
        var solved = new DayChart(world, holders[1], "SolvedChart", "Words solved per day, since erasing", p.Answer, p.Answer, p,
            d => Count(d.Total, "word", "words") + " solved");
        var dueChart = new DayChart(world, holders[2], "DueChart", "Reviews due in the next 14 days", p.Answer, p.Answer, p,
            d => Count(d.Total, "review", "reviews") + " due");
        var back = ScreenParts.Back(world, root, "StatisticsBack", p);
        // Quiet, by the title and far from Back: a control that destroys is never a reflex's target.
        var erase = Controls.MenuButton(world, "StatisticsErase", "Erase learning history…", default, ControlColours.Menu(p), textSize: Controls.SmallTextSize, parent: root);

        var screen = new StatisticsScreen(root, learning, confirmation, figures, title, note, heads, names, answers, solved, dueChart, back, erase) { _holders = holders };
        // Where the window has room for only some of the figures and charts, the wheel brings the others.
        root.Scrolled = notches => screen.ScrollBy(notches > 0 ? -1 : 1);
        screen.FollowMemory(learning);
        back.Button!.Wire(screen.Close);
        erase.Button!.Wire(screen.AskToErase);
        // Tab moves the focus over the days of each chart too: the focused day is read out.
        root.AddBehaviour<ChartFocus>(f => (f.Charts, f.Moved) = ([answers, solved, dueChart], screen.FollowFocus));
        ScreenParts.HoldQuizKeys(world, root);
        screen.Place(ScreenFrame.Designed);
        return screen;
    }

    /// <summary>"1 day", "3 days": a count with its noun in the number it takes.</summary>
    public static string Count(int n, string one, string many) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {(n == 1 ? one : many)}");

    /// <inheritdoc/>
    public override void Place(ScreenFrame frame)
    {
        // At a larger text size step a square window whose half width no longer holds the table's
        // words stacks the table and the charts as a portrait window does, a page at a time.
        // So does a landscape window whose table leaves the chart under it too short to read.
        var designed = Design.For(frame);
        var stacked = frame.Shape == ScreenShape.Portrait
            || (frame.Shape == ScreenShape.Square && frame.TextScale > 1 && (!HalfHolds(frame) || designed.Answers.Height - frame.TitleGrowth < ChartLeast(frame)))
            || (frame.Shape == ScreenShape.Landscape && frame.TextScale > 1 && designed.Due.Height - frame.TitleGrowth < ChartLeast(frame));
        var r = stacked ? Portrait(frame) : designed;
        var titleLine = ScreenParts.TitleIn(frame);
        var least = QuizLayout.LeastTextSize / frame.Scale;
        // "Erase learning history…" by the title, as wide and tall as its words at the step; where the
        // title's line has no room for both, on a line of its own under the title.
        var erase = frame.TextScale > 1 ? MathF.Max(260, MathF.Ceiling(Controls.WordsWidth(Erase.FindLabelInChildren()!.Text, MathF.Max(Controls.SmallTextSize * frame.TextScale, least)) * 0.9f) + 16) : 260;
        var eraseHeight = frame.TextScale > 1 ? MathF.Max(36, frame.LineUnits(Controls.SmallTextSize) + 10) : 36;
        var titleWords = Controls.WordsWidth("Statistics", MathF.Max(ScreenFrame.TitleSize * frame.TextScale, least)) * 0.9f;
        var eraseBeside = frame.TextScale <= 1 || titleWords + 10 + erase <= titleLine.Width;
        var title = PlaceHead(frame, eraseBeside ? erase : 0, eraseBeside ? 10 : 0);
        var eraseRect = eraseBeside
            ? new Rect(title.Right - erase, title.Y + 2, erase, eraseHeight)
            : new Rect(title.Right - MathF.Min(erase, title.Width), title.Bottom + 4, MathF.Min(erase, title.Width), eraseHeight);
        var noteAbove = false;
        if (frame.Shift > 0)
        {
            // Under the header the note takes the bottom row's room beside Back, and the figures and
            // charts the room it leaves under the title; where its lines need more than the row at a
            // larger text size step, it takes a line of its own over the row.
            var foot = ScreenParts.ControlsRowIn(frame);
            var width = foot.Width - ScreenParts.BackWidth - 16;
            var lines = 2 * frame.LineUnits(14);
            var needs = MathF.Ceiling(Controls.WordsWidth(_note.Label!.Text, MathF.Max(14 * frame.TextScale, least)) * 0.75f / MathF.Max(1, width)) * frame.LineUnits(14);
            noteAbove = frame.TextScale > 1 && needs > foot.Height;
            if (noteAbove)
            {
                var height = MathF.Ceiling(Controls.WordsWidth(_note.Label.Text, MathF.Max(14 * frame.TextScale, least)) * 0.75f / MathF.Max(1, foot.Width)) * frame.LineUnits(14);
                _note.Rect = new Rect(foot.X, foot.Y - 6 - height, foot.Width, height);
            }
            else
            {
                _note.Rect = new Rect(foot.X + ScreenParts.BackWidth + 16, foot.Y + MathF.Max(0, (foot.Height - lines) / 2), width, MathF.Min(foot.Height, lines));
            }
        }
        else
        {
            _note.Rect = r.Note with { Height = NoteLines(r.Note.Width) * MathF.Max(r.Note.Height, frame.LineUnits(14)) };
        }

        Controls.Place(Erase, eraseRect, withHint: false);
        if (frame.TextScale > 1)
        {
            // What lies under the title moves down by the title's growth (and the erase control's line),
            // and ends over the note where the note took a line of its own.
            var drop = frame.TitleGrowth + (eraseBeside ? 0 : eraseHeight + 4);
            var end = noteAbove ? _note.Rect.Y - 8 : float.MaxValue;
            Rect Moved(Rect rect) => rect with { Y = rect.Y + drop, Height = MathF.Min(rect.Height, end - rect.Y - drop) };
            Rect Ending(Rect rect) => rect with { Height = MathF.Min(rect.Height, end - rect.Y) };
            var top = r.Table.Y;
            Rect Follow(Rect rect) => rect.Y <= top + 0.5f ? Moved(rect) : Ending(rect with { Y = rect.Y + drop, Height = rect.Height - drop });
            r = r with { Table = r.Table with { Y = r.Table.Y + drop }, Answers = Follow(r.Answers), Solved = Follow(r.Solved), Due = Follow(r.Due) };
        }

        var table = r.Table;
        var row = RowIn(frame, table.Width);
        var (namesWidth, column) = Columns(frame, table.Width);
        // Two lines a row where the names or the heads need them (a larger text size step).
        var two = row >= 2 * frame.LineUnits(18);
        foreach (var part in _names.Concat(_heads))
        {
            part.Label!.Wrap = two;
        }

        for (var c = 0; c < 2; c++)
        {
            _heads[c].Rect = new Rect(table.X + namesWidth + c * column, table.Y, column, row);
        }

        for (var i = 0; i < _names.Length; i++)
        {
            var y = table.Y + (i + 1) * row;
            _names[i].Rect = new Rect(table.X, y, namesWidth, row);
            for (var c = 0; c < 2; c++)
            {
                _names[i].Children[c].Rect = new Rect(table.X + namesWidth + c * column, y, column, row);
            }
        }

        var line = frame.LineUnits(14);
        var charts = new[] { r.Answers, r.Solved, r.Due };
        _frame = frame;
        if (stacked && charts[0].Height < ChartLeast(frame))
        {
            charts = Page(frame, table, charts[2].Bottom);
        }
        else
        {
            (_first, _sections, _rowsFrom, _rowsShown) = (0, Sections, 0, _names.Length);
        }

        ShowSections();
        Answers.Place(charts[0], line);
        Solved.Place(charts[1], line);
        Due.Place(charts[2], line);
        Controls.Place(Back, ScreenParts.BackIn(frame), frame.Hints && !frame.Small);
    }

    // The least height a chart reads in: its title, its note, some room for its bars and its day labels.
    private static float ChartLeast(ScreenFrame f) => MathF.Max(24, f.LineUnits(18)) + MathF.Max(20, f.LineUnits(14)) + 2 + (4 * MathF.Max(18, f.LineUnits(14)));

    // A portrait window too short for the table and three charts of the least height: the parts from the
    // first shown on, as many as the room holds (one at least), the charts sharing what the table leaves.
    private Rect[] Page(ScreenFrame f, Rect table, float bottom)
    {
        var top = table.Y;
        var least = ChartLeast(f);
        _first = Math.Clamp(_first, 0, Sections - 1);
        var room = bottom - top;
        // A table taller than the page shows the figures' rows it holds under its head, from the one
        // the wheel has brought; the others come row by row before the charts do.
        var row = RowIn(f, table.Width);
        _rowsShown = Math.Clamp((int)MathF.Floor((room - 8) / row) - 1, 1, _names.Length);
        _rowsFrom = Math.Clamp(_rowsFrom, 0, _names.Length - _rowsShown);
        if (_rowsShown < _names.Length)
        {
            for (var i = 0; i < _names.Length; i++)
            {
                var y0 = table.Y + ((i - _rowsFrom + 1) * row);
                _names[i].Rect = _names[i].Rect with { Y = y0 };
                foreach (var figure in _names[i].Children)
                {
                    figure.Rect = figure.Rect with { Y = y0 };
                }
            }

            table = table with { Height = (_rowsShown + 1) * row };
        }

        var used = 0f;
        var count = 0;
        for (var s = _first; s < Sections; s++)
        {
            var need = (s == 0 ? table.Height : least) + 8;
            if (count > 0 && used + need > room + 0.5f)
            {
                break;
            }

            used += need;
            count++;
        }

        _sections = count;
        var shownCharts = Enumerable.Range(_first, count).Count(s => s > 0);
        var chartsTop = _first == 0 ? table.Bottom + 8 : top;
        var each = shownCharts == 0 ? 0 : MathF.Floor(((bottom - chartsTop) - (8 * (shownCharts - 1))) / shownCharts);
        var rects = new Rect[3];
        var y = chartsTop;
        for (var c = 0; c < 3; c++)
        {
            var shown = c + 1 >= _first && c + 1 < _first + count;
            rects[c] = shown ? new Rect(table.X, y, table.Width, each) : new Rect(table.X, top, table.Width, least);
            y += shown ? each + 8 : 0;
        }

        return rects;
    }

    // Shows the parts of the page and hides the others.
    private void ShowSections()
    {
        var tableShown = _first == 0;
        foreach (var head in _heads)
        {
            head.SetActive(tableShown);
        }

        for (var i = 0; i < _names.Length; i++)
        {
            _names[i].SetActive(tableShown && i >= _rowsFrom && i < _rowsFrom + _rowsShown);
        }

        for (var c = 0; c < _holders.Length; c++)
        {
            _holders[c].SetActive(c + 1 >= _first && c + 1 < _first + _sections);
        }
    }

    /// <summary>Shows the page from the part <paramref name="parts"/> further on (back where negative), where the window shows only some.</summary>
    public void ScrollBy(int parts)
    {
        // Rows of a table taller than the page first.
        var rowsFrom = Math.Clamp(_rowsFrom + parts, 0, _names.Length - _rowsShown);
        if (_first == 0 && rowsFrom != _rowsFrom)
        {
            _rowsFrom = rowsFrom;
            Place(_frame);
            return;
        }

        var first = Math.Clamp(_first + parts, 0, Sections - _sections);
        if (first != _first && _sections < Sections)
        {
            _first = first;
            Place(_frame);
        }
    }

    // The focus pulls the page along: the chart it is in and the one Tab goes to next stay in sight;
    // coming from the other controls, the page begins again at the top.
    private void FollowFocus(SceneObject? focused)
    {
        var was = _focused;
        _focused = focused;
        if (_sections == Sections || focused is null || ReferenceEquals(focused, was) || !Root.ActiveSelf)
        {
            return;
        }

        var section = Array.FindIndex(_holders, h => focused.Parent == h) + 1;
        var fromChart = was is not null && _holders.Contains(was.Parent);
        if (section == 0)
        {
            return;
        }

        if (!fromChart && _first > 0 && section == _first)
        {
            _first = 0;
            Place(_frame);
            return;
        }

        for (var guard = 0; guard < Sections && section + 1 < Sections && section + 1 >= _first + _sections && _first < section; guard++)
        {
            ScrollBy(1);
        }
    }

    // The figures' table: a head row and one row a figure, each as tall as its text needs in the frame
    // (two lines where, at a larger text size step, the names or the heads wrap).
    private static float RowIn(ScreenFrame f, float width)
    {
        var one = MathF.Max(TableRow, f.LineUnits(18));
        if (f.TextScale <= 1)
        {
            return one;
        }

        var (names, column) = Columns(f, width);
        var size = MathF.Max(18 * f.TextScale, QuizLayout.LeastTextSize / f.Scale);
        var wraps = FigureNames.Max(n => Controls.WordsWidth(n, size)) * 0.8f > names || Controls.WordsWidth("Since erase", size * 16 / 18) * 0.9f > column;
        return wraps ? 2 * f.LineUnits(18) : one;
    }

    // The names' width and each figure column's in a table of the width: the columns wide enough for
    // their heads' words (held at the least size where the window draws small); at a larger text size
    // step the figures keep the room "12 days" needs and the names take the rest, up to their longest.
    private static (float Names, float Column) Columns(ScreenFrame f, float width)
    {
        var column = MathF.Min(130, MathF.Max(MathF.Round(width * 0.27f), Controls.WordsWidth("Since erase", MathF.Max(16, QuizLayout.LeastTextSize / f.Scale)) * 0.9f));
        var names = width - (2 * column);
        if (f.TextScale > 1)
        {
            var size = MathF.Max(18 * f.TextScale, QuizLayout.LeastTextSize / f.Scale);
            var longest = MathF.Ceiling(FigureNames.Max(n => Controls.WordsWidth(n, size)) * 0.8f) + 8;
            var figures = MathF.Ceiling(Controls.WordsWidth("12 days", size) * 0.85f) + 8;
            names = MathF.Max(width * 0.3f, MathF.Min(longest, width - (2 * figures)));
            column = (width - names) / 2;
        }

        return (names, column);
    }

    // True where half the content's width holds the table's longest name on one line at the step.
    private static bool HalfHolds(ScreenFrame f)
    {
        var half = MathF.Round((f.Content.Width - 20 - 24) / 2);
        var size = MathF.Max(18 * f.TextScale, QuizLayout.LeastTextSize / f.Scale);
        return Columns(f, half).Names >= FigureNames.Max(n => n.Split(' ').Max(w => Controls.WordsWidth(w, size) * 0.8f)) + 8;
    }

    private static float TableHeight(ScreenFrame f, float width) => (FigureNames.Length + 1) * RowIn(f, width);

    // Under the note, which takes more room where the window draws small.
    private static float TableTop(ScreenFrame f, float noteWidth) => f.Shift > 0 ? f.Shift + 56 : 56 + (NoteLines(noteWidth) * MathF.Max(24, f.LineUnits(14)));

    // A narrow column gives the note two lines.
    private static int NoteLines(float width) => width < 420 ? 2 : 1;

    private static StatisticsRects Portrait(ScreenFrame f)
    {
        var c = f.Content;
        var x = c.X + 10;
        var width = c.Width - 20;
        var table = new Rect(x, TableTop(f, width), width, TableHeight(f, width));
        var top = table.Bottom + 8;
        var bottom = ScreenParts.ControlsRowIn(f).Y - 6;
        var chart = (bottom - top - 16) / 3;
        return new StatisticsRects(
            Note: new Rect(x, f.Shift + 56, width, 20),
            Table: table,
            Answers: new Rect(x, top, width, chart),
            Solved: new Rect(x, top + chart + 8, width, chart),
            Due: new Rect(x, top + 2 * (chart + 8), width, chart));
    }

    private static StatisticsRects Square(ScreenFrame f)
    {
        var c = f.Content;
        var x = c.X + 10;
        var width = c.Width - 20;
        var half = MathF.Round((width - 24) / 2);
        var table = new Rect(x, TableTop(f, width), half, TableHeight(f, half));
        var top = table.Bottom + 12;
        var bottom = ScreenParts.ControlsRowIn(f).Y - 8;
        return new StatisticsRects(
            Note: new Rect(x, f.Shift + 56, width, 20),
            Table: table,
            Answers: new Rect(x, top, half, bottom - top),
            Solved: new Rect(x + half + 24, top, width - half - 24, bottom - top),
            Due: new Rect(x + half + 24, table.Y, width - half - 24, table.Bottom - table.Y));
    }

    private static StatisticsRects Landscape(ScreenFrame f)
    {
        var c = f.Content;
        var x = c.X + 10;
        var width = c.Width - 20;
        // The figures' column widens with the text size step, up to most of the width.
        var grow = MathF.Max(1, f.TextScale);
        var left = MathF.Round(Math.Min(width * 0.6f, Math.Min(460 * grow, Math.Max(width * 0.34f * grow, 380 * grow))));
        var table = new Rect(x, TableTop(f, left), left, TableHeight(f, left));
        var bottom = ScreenParts.ControlsRowIn(f).Y - 8;
        var right = x + left + 32;
        var rightWidth = x + width - right;
        var chartsTop = f.Shift + 64;
        var half = MathF.Round((bottom - chartsTop - 16) / 2);
        return new StatisticsRects(
            Note: new Rect(x, f.Shift + 56, left, 20),
            Table: table,
            Answers: new Rect(right, chartsTop, rightWidth, half),
            Solved: new Rect(right, chartsTop + half + 16, rightWidth, bottom - chartsTop - half - 16),
            Due: new Rect(x, table.Bottom + 16, left, bottom - table.Bottom - 16));
    }

    /// <summary>Opens the screen on the journal as it is now.</summary>
    public void Open()
    {
        // What another instance wrote meanwhile comes in a frame or two later, while the screen is shown.
        _learning.Journal.Refresh();
        Refresh();
        if (_first != 0 || _rowsFrom != 0)
        {
            (_first, _rowsFrom) = (0, 0);
            Place(_frame);
        }

        Root.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void Refresh()
    {
        var stats = LearningStats.Of(_learning.History, _learning.Clock);
        Shown = stats;
        var now = _learning.Clock.GetUtcNow();
        var zone = _learning.Clock.LocalTimeZone;
        var memory = _learning.Memory.Current;
        // Solved is the store's marks, as the quiz counts it: erasing the history keeps them, and of all
        // time never counts fewer than are solved now.
        var marked = ProgressLine.SolvedIn(Root.World.Preferences, WordList.Entries.Count);
        for (var column = 0; column < 2; column++)
        {
            var f = column == 0 ? stats.SinceReset : stats.AllTime;
            var solved = column == 0 ? marked : Math.Max(marked, f.Solved);
            string[] values =
            [
                Number(f.Answers), Number(f.Right), Number(f.Wrong), Number(solved),
                // The model knows every answer ever given, across Resets: known and today's review are figures of all time.
                column == 0 ? "–" : Number(memory.KnownAt(now)),
                column == 0 ? "–" : Number(TodaysReview.Count(memory, now, zone, _learning.DailyReviews)),
                Count(f.DaysPlayed, "day", "days"), Count(f.StreakDays, "day", "days"), Count(f.BestStreakDays, "day", "days"),
            ];
            for (var i = 0; i < values.Length; i++)
            {
                _figures[i, column].Text = values[i];
            }
        }

        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime);
        var first = today.AddDays(1 - DayChart.Days);
        var days = stats.SinceReset.Days;
        Answers.Show([.. days.Select(d => new DayBar(d.Day, d.Answers, d.Right))], first, today);
        Solved.Show([.. days.Select(d => new DayBar(d.Day, d.Solved, d.Solved))], first, today);
        var due = memory.DueOnDays(now, zone, DayChart.Days);
        Due.Show([.. due.Select((n, i) => new DayBar(today.AddDays(i), n, n))], today, today);
        _note.Label!.Text = _learning.Journal.Problem ?? _learning.SyncNote?.Invoke() ?? "Days are counted in this computer's time zone.";
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole per cent <paramref name="part"/> is of <paramref name="whole"/>, rounded half away from zero (2 of 3: 67).</summary>
    public static int Percent(int part, int whole) =>
        whole == 0 ? 0 : (int)Math.Round(100.0 * part / whole, MidpointRounding.AwayFromZero);

    private void AskToErase()
    {
        var all = Shown?.AllTime ?? LearningFigures.None;
        var detail = $"{Count(all.Answers, "answer", "answers")} on {Count(all.DaysPlayed, "day", "days")}. Solved words stay solved. This cannot be undone.";
        _confirmation.Ask("Erase the learning history?", detail, "Erase", () =>
        {
            _learning.Journal.Erase();
            Refresh();
        });
    }
}

/// <summary>Where the Statistics screen's parts sit in one frame.</summary>
internal readonly record struct StatisticsRects(Rect Note, Rect Table, Rect Answers, Rect Solved, Rect Due);

/// <summary>Hands the keyboard focus to the charts at each frame a key or a press runs, so the focused day is read out.</summary>
internal sealed class ChartFocus : Behaviour
{
    /// <summary>The charts that follow the focus.</summary>
    public IReadOnlyList<DayChart> Charts { get; set; } = [];

    /// <summary>Told of the focus each frame, after the charts.</summary>
    public Action<SceneObject?> Moved { get; set; } = _ => { };

    /// <inheritdoc/>
    protected override void EachFrame()
    {
        var focused = World.Focus.Current;
        foreach (var chart in Charts)
        {
            chart.FollowFocus(focused);
        }

        Moved(focused);
    }
}
