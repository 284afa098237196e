using System.Globalization;
using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Learning;

/// <summary>
/// The Statistics screen: the figures since the last Reset with those of all time beside them, a chart
/// of the words solved each day and one of the answers each day with the share that was right, and
/// "Erase history", which empties the journal once the player confirms.
/// </summary>
internal sealed class StatisticsScreen
{
    private static readonly string[] FigureNames = ["Answers", "Right", "Wrong", "Words solved", "Days played", "Streak (days)", "Best streak (days)"];

    private readonly LearningServices _learning;
    private readonly Confirmation _confirmation;
    private readonly TextLabel[,] _figures;
    private readonly TextLabel _note;

    private StatisticsScreen(SceneObject root, LearningServices learning, Confirmation confirmation, TextLabel[,] figures, TextLabel note,
        DayChart solved, DayChart answers, SceneObject back, SceneObject erase)
    {
        Root = root;
        _learning = learning;
        _confirmation = confirmation;
        _figures = figures;
        _note = note;
        Solved = solved;
        Answers = answers;
        Back = back;
        Erase = erase;
    }

    /// <summary>The screen; hidden while closed.</summary>
    public SceneObject Root { get; }

    /// <summary>The chart of words solved per day.</summary>
    public DayChart Solved { get; }

    /// <summary>The chart of answers per day, the right ones drawn in the success colour.</summary>
    public DayChart Answers { get; }

    /// <summary>The control that closes the screen.</summary>
    public SceneObject Back { get; }

    /// <summary>The control that asks to empty the journal.</summary>
    public SceneObject Erase { get; }

    /// <summary>The statistics shown, as last worked out.</summary>
    public LearningStats? Shown { get; private set; }

    /// <summary>Builds the screen, hidden, and binds Escape to its Back control.</summary>
    public static StatisticsScreen Build(World world, Palette p, LearningServices learning, Confirmation confirmation)
    {
        var root = ScreenParts.Screen(world, "StatisticsScreen", p);
        ScreenParts.Title(root, "StatisticsTitle", 16, "Statistics", p);
        var note = ScreenParts.Line(root, "StatisticsNote", new Rect(30, 56, 480, 22), 14, p.MutedText, wrap: true).Label!;

        const float top = 82, row = 25;
        ScreenParts.Line(root, "StatisticsSince", new Rect(250, top, 130, row), 16, p.MutedText, bold: true, align: TextAlign.Centre).Label!.Text = "Since Reset";
        ScreenParts.Line(root, "StatisticsAll", new Rect(380, top, 130, row), 16, p.MutedText, bold: true, align: TextAlign.Centre).Label!.Text = "All time";
        var figures = new TextLabel[FigureNames.Length, 2];
        for (var i = 0; i < FigureNames.Length; i++)
        {
            var y = top + (i + 1) * row;
            ScreenParts.Line(root, "StatisticsName" + i.ToString(CultureInfo.InvariantCulture), new Rect(30, y, 220, row), 18, p.Text).Label!.Text = FigureNames[i];
            for (var column = 0; column < 2; column++)
            {
                var name = string.Create(CultureInfo.InvariantCulture, $"StatisticsFigure{i}_{column}");
                figures[i, column] = ScreenParts.Line(root, name, new Rect(250 + column * 130, y, 130, row), 18, p.Text, bold: true, align: TextAlign.Centre).Label!;
            }
        }

        var solved = new DayChart(root, "SolvedChart", new Rect(30, 292, 480, 240), "Words solved per day (since the last Reset)", p.Answer, p.Answer, p);
        var answers = new DayChart(root, "AnswersChart", new Rect(30, 544, 480, 250), "Answers per day, right ones in green", p.Fail, p.Success, p);
        var back = ScreenParts.Back(world, root, "StatisticsBack", p);
        var erase = Controls.MenuButton(world, "StatisticsErase", "Erase history", ScreenParts.ActionPlace, ControlColours.Danger(p), parent: root);

        var screen = new StatisticsScreen(root, learning, confirmation, figures, note, solved, answers, back, erase);
        root.AddBehaviour<Lexiquill.Learning.Memory.WhileShown>(w =>
        {
            w.View = learning.Memory;
            w.Refresh = screen.Refresh;
        });
        back.Button!.Wire(screen.Close);
        erase.Button!.Wire(screen.AskToErase);
        ScreenParts.HoldQuizKeys(world, root);
        return screen;
    }

    /// <summary>Opens the screen on the journal as it is now.</summary>
    public void Open()
    {
        Refresh();
        Root.SetActive(true);
    }

    /// <summary>Closes the screen.</summary>
    public void Close() => Root.SetActive(false);

    private void Refresh()
    {
        var stats = LearningStats.Of(_learning.History, _learning.Clock);
        Shown = stats;
        for (var column = 0; column < 2; column++)
        {
            var f = column == 0 ? stats.SinceReset : stats.AllTime;
            int[] values = [f.Answers, f.Right, f.Wrong, f.Solved, f.DaysPlayed, f.StreakDays, f.BestStreakDays];
            for (var i = 0; i < values.Length; i++)
            {
                _figures[i, column].Text = values[i].ToString(CultureInfo.InvariantCulture);
            }
        }

        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(_learning.Clock.GetUtcNow(), _learning.Clock.LocalTimeZone).DateTime);
        var days = stats.SinceReset.Days;
        var last = days.Count > 0 ? days[^1] : default;
        Solved.Show([.. days.Select(d => new DayBar(d.Day, d.Solved, d.Solved))], today,
            days.Count == 0 ? "No answers since the last Reset yet." : $"{stats.SinceReset.Solved} words solved in all");
        Answers.Show([.. days.Select(d => new DayBar(d.Day, d.Answers, d.Right))], today,
            last.Answers == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
                $"{last.Day:MMM d}: {last.Answers} answers, {100 * last.Right / last.Answers}% right"));
        _note.Text = _learning.Journal.Problem ?? _learning.SyncNote?.Invoke() ?? "Days are counted in this computer's time zone.";
    }

    private void AskToErase()
    {
        var all = Shown?.AllTime ?? LearningFigures.None;
        var detail = string.Create(CultureInfo.InvariantCulture,
            $"{all.Answers} answers on {all.DaysPlayed} days. Solved words stay solved. This cannot be undone.");
        _confirmation.Ask("Erase the learning history?", detail, "Erase", () =>
        {
            _learning.Journal.Erase();
            Refresh();
        });
    }
}
