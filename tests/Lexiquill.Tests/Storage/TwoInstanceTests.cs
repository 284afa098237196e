using System.Globalization;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Tests.Game;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Storage;

/// <summary>Two games on one store at the same time.</summary>
[Collection(QuizGame.Collection)]
public sealed class TwoInstanceTests(ITestOutputHelper output) : IDisposable
{
    // Seeds whose first 1,000 autoplayed moves hold no reset, which would rightly delete the other
    // game's marks. Moves of one seed are the same whatever the store holds.
    private const string FirstSeed = "33182";
    private const string SecondSeed = "37335";
    private const string Moves = "1000";

    private readonly TempFolder _temp = new();

    private string Folder => Path.Combine(_temp.Path, "data");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Two_game_processes_on_one_store_lose_none_of_each_others_marks()
    {
        var home = Path.Combine(_temp.Path, "home");
        var runs = await Task.WhenAll(
            GameProcess.Run(home, "--log", "-", "--autoplay", Moves, "--seed", FirstSeed, "--data-dir", Folder),
            GameProcess.Run(home, "--log", "-", "--autoplay", Moves, "--seed", SecondSeed, "--data-dir", Folder));

        var marks = new List<SortedSet<int>>();
        foreach (var run in runs)
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Equal("", run.Errors);
            Assert.DoesNotContain("reset", run.OutputLines);
            marks.Add(Acknowledged(run.OutputLines));
        }

        var (first, second) = (marks[0], marks[1]);
        output.WriteLine($"marks only the first wrote: {first.Except(second).Count()}, only the second: " +
                         $"{second.Except(first).Count()}, both: {first.Intersect(second).Count()}");
        Assert.Equal([SqliteJournal.FileName, SqlitePreferenceStore.FileName],
            Directory.EnumerateFileSystemEntries(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Both games appended to one journal: every answer of each is there.
        var rows = JournalFile.Read(Path.Combine(Folder, SqliteJournal.FileName));
        var answers = runs.Sum(r => r.OutputLines.Sum(l => l.Split(' ') switch { ["right", _] or ["wrong"] => 1, ["double", _] => 2, _ => 0 }));
        Assert.Equal(answers, rows.Count(r => r.Kind == JournalEventKind.Answer));
        Assert.Equal(
            runs.SelectMany(r => r.OutputLines).Select(l => l.Split(' ')).Where(p => p is ["right" or "double", _])
                .SelectMany(p => Enumerable.Repeat(int.Parse(p[1], CultureInfo.InvariantCulture), p[0] == "double" ? 2 : 1)).Order(),
            rows.Where(r => r.Right).Select(r => r.Entry).Order());
        using var store = SqlitePreferenceStore.Open(Path.Combine(Folder, SqlitePreferenceStore.FileName));
        var union = first.Union(second).ToList();
        Assert.All(union, e => Assert.Equal(5, store.GetInt(StoredKeys.SpScore(e))));
        Assert.All(Enumerable.Range(0, QuizGame.Entries).Except(union), e => Assert.Equal(0, store.GetInt(StoredKeys.SpScore(e))));
        Assert.Equal(1, store.GetInt(StoredKeys.Volume));
        Assert.Equal(1, store.GetInt(StoredKeys.FirstPlay));
    }

    [Fact]
    public async Task Two_games_started_at_the_same_moment_on_a_new_folder_both_keep_their_progress()
    {
        // Both find no store and make one: neither may take the other's new, still empty file for a
        // store it failed to make. The race is narrow, so several pairs start at once.
        var home = Path.Combine(_temp.Path, "home");
        var folders = Enumerable.Range(0, 16).Select(i => Path.Combine(_temp.Path, $"new-{i}")).ToList();
        var runs = await Task.WhenAll(folders.SelectMany(folder => new[]
        {
            GameProcess.Run(home, "--log", "-", "--autoplay", "3", "--seed", FirstSeed, "--data-dir", folder),
            GameProcess.Run(home, "--log", "-", "--autoplay", "3", "--seed", SecondSeed, "--data-dir", folder),
        }));

        Assert.All(runs, run => Assert.Equal((0, ""), (run.ExitCode, run.Errors)));
        Assert.All(folders, folder => Assert.True(File.Exists(Path.Combine(folder, SqlitePreferenceStore.FileName))));
    }

    [Fact]
    public void Each_game_counts_the_others_marks_and_resets_at_its_next_question()
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, SqlitePreferenceStore.FileName);
        using var first = new Player(SqlitePreferenceStore.Open(path), seed: 1);
        using var second = new Player(SqlitePreferenceStore.Open(path), seed: 2);

        var a = first.AnswerRight();
        second.NextQuestion();
        Assert.Equal("Your Score: 5 / 1605", second.ScoreLine);
        Assert.NotEqual(a, second.Entry);

        var b0 = second.AnswerRight();
        first.NextQuestion();
        Assert.Equal("Your Score: 10 / 1605", first.ScoreLine);
        Assert.NotEqual(b0, first.Entry);

        // The second answers the question it drew before the reset, so it writes a key of neither mark;
        // its copy held both marks until that frame looked at the store.
        first.Reset();
        Assert.Equal("Your Score: 0 / 1605", first.ScoreLine);
        var b1 = second.AnswerRight();
        Assert.Equal("Your Score: 5 / 1605", second.ScoreLine);
        first.NextQuestion();
        Assert.Equal("Your Score: 5 / 1605", first.ScoreLine);

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(5, reopened.GetInt(StoredKeys.SpScore(b1)));
        Assert.Equal(0, reopened.GetInt(StoredKeys.SpScore(a)));
        Assert.Equal(0, reopened.GetInt(StoredKeys.SpScore(b0)));
        Assert.Equal(1, reopened.GetInt(StoredKeys.FirstPlay));
    }

    private static SortedSet<int> Acknowledged(IEnumerable<string> lines) =>
        [.. lines.Select(l => l.Split(' ')).Where(p => p is ["right" or "double", _]).Select(p => int.Parse(p[1], CultureInfo.InvariantCulture))];

    /// <summary>One game on the headless frame routine, pressing its controls as a player would.</summary>
    private sealed class Player : IDisposable
    {
        private readonly IPreferenceStore _store;
        private readonly World _world;

        public Player(IPreferenceStore store, int seed)
        {
            _store = store;
            _world = new World(store, new RecordingPlatform(), new SilentAudio(), new RandomSource(seed));
            GameScenes.Start(_world, new GameOptions { NoAds = true });
            Settle();
        }

        private wordsPics Quiz => _world.Find("Quiz")!.GetBehaviour<wordsPics>()!;

        public int Entry => Quiz.globalNumber;

        public string ScoreLine => _world.Find("Score")!.Label!.Text;

        /// <summary>Answers the current question right and waits for the next; returns the entry solved.</summary>
        public int AnswerRight()
        {
            var entry = Entry;
            Press(Quiz.number == 0 ? "Answer1" : "Answer2");
            return entry;
        }

        /// <summary>Gets the next question without solving one: a wrong answer, or a replay when both buttons show the word.</summary>
        public void NextQuestion()
        {
            var (right, wrong) = Quiz.number == 0 ? ("Answer1", "Answer2") : ("Answer2", "Answer1");
            Press(Word(right) == Word(wrong) ? "Replay" : wrong);
        }

        /// <summary>Opens the header's menu, presses Reset in it and confirms it.</summary>
        public void Reset()
        {
            Press("Menu");
            Press("Reset");
            Press("ConfirmAccept");
        }

        public void Dispose() => _store.Dispose();

        private string Word(string button) => _world.Find(button)!.FindLabelInChildren()!.Text;

        // A control that would not take the press (hidden, covered) fails here, not as a mark counted wrongly later.
        private void Press(string name)
        {
            var control = _world.Find(name)!;
            Assert.Same(control, _world.PressTargetAt(control.Rect.Centre));
            _world.PressAt(control.Rect.Centre);
            _world.Tick(0);
            Settle();
        }

        // Runs a frame at each time something is due until nothing is soon: the feedback is over and the
        // next question built. (The due count wakes when a word falls due, minutes later; that is not waited for.)
        private void Settle()
        {
            for (var frame = 0; frame < 100 && _world.NextWakeTime() is { } due && due - _world.Time < Soon; frame++)
            {
                _world.Tick(Math.Max(0, due - _world.Time));
            }

            Assert.False(_world.NextWakeTime() - _world.Time < Soon);
        }

        private const double Soon = 5;
    }
}
