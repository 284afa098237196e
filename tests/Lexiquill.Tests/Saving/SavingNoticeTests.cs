/*
 * Checks which sentence, if any, tells the player that progress or history is not reaching the
 * disk. SavingNotice.TextFor is first asked directly with made-up store states; after that the
 * text is read from the SavingNoticeStrip of a running game. ProblemJournal lets a test change the
 * journal's trouble between frames, and the last test holds a lock on a real SQLite store. Where a
 * notice should change, the tests advance to the world's next wake time instead of by a fixed
 * wait, so they also fail when no frame was asked for.
 */
using Lexiquill.Engine.Headless;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Screens;
using Lexiquill.Tests.Game;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Storage;

namespace Lexiquill.Tests.Saving;

/// <summary>The on-screen notice that progress is not reaching the disk.</summary>
[Collection(QuizGame.Collection)]
public sealed class SavingNoticeTests
{
    /// <summary>
    /// The rows go down in rank: a refused write, then a store that keeps nothing after the run,
    /// then a note about damage. The second row has both of the first two, and the refusal wins. A
    /// note is already gone at exactly NoteSeconds.
    /// </summary>
    [Theory]
    [InlineData(0, "disk full", null, null, 0, "Progress is not being saved: disk full; retrying")]
    [InlineData(2, "disk full", "cannot use it", null, 0, "Progress is not being saved: disk full; retrying")]
    [InlineData(0, null, "the data folder is read-only", null, 0, "Progress is not being kept after this run: the data folder is read-only")]
    [InlineData(0, null, null, "Saved progress was damaged: 3 valid rows kept; the original is at X", 5, "Saved progress was damaged: 3 valid rows kept; the original is at X")]
    [InlineData(0, null, null, "Saved progress was damaged", SavingNotice.NoteSeconds, null)]
    [InlineData(0, null, null, null, 0, null)]
    public void The_notice_says_what_matters_most_and_nothing_while_all_is_well(
        int pending, string? refused, string? notKept, string? note, double now, string? shown)
    {
        // A refusal is given at least one waiting write: the first row's 0 becomes 1 and the
        // second keeps its 2. The expected text is the same for both, as it holds no count.
        var status = new PreferenceStoreStatus
        {
            Pending = pending == 0 && refused is not null ? 1 : pending,
            Refused = refused is null ? null : StoreFault.Of(StoreFaultKind.Full, refused),
            NotKept = notKept,
            Note = note,
        };

        Assert.Equal(shown, SavingNotice.TextFor(status, now));
    }

    [Fact]
    public void The_main_screen_shows_that_the_history_is_not_being_saved_behind_what_matters_about_progress()
    {
        const string history = "History is not being saved: disk full; retrying";
        // A default status has no trouble of its own, so the history's problem gets the strip; in
        // the next check the refused progress write pushes it out.
        Assert.Equal(history, SavingNotice.TextFor(default, 0, history));
        Assert.Equal("Progress is not being saved: disk full; retrying",
            SavingNotice.TextFor(new PreferenceStoreStatus { Pending = 1, Refused = StoreFault.Of(StoreFaultKind.Full, "disk full") }, 0, history));

        var journal = new ProblemJournal { Problem = history };
        var game = new QuizGame(journal: journal).Start();
        Assert.Equal(history, game.Text("SavingNoticeStrip"));

        // A journal that is retrying keeps frames coming, so the notice goes once it saves again, on an idle window.
        journal.Problem = null;
        // Value throws if no wake is due, so a notice that left the window asleep would fail here.
        // The extra 0.01 s puts the clock just past the wake.
        game.Host.Advance(game.World.NextWakeTime()!.Value - game.World.Time + 0.01);
        Assert.False(game.Shown("SavingNoticeStrip"));
    }

    // A damaged journal salvaged while the game plays: the notice says so and keeps frames coming, and
    // once the fresh journal serves, its note (the rows kept, what could not be read) shows for a while.
    [Fact]
    public void A_salvage_under_way_is_on_screen_and_its_outcome_follows_when_it_ends()
    {
        const string salvaging = "History is not being saved yet: the damaged history file is being repaired, keeping what can be read…";
        const string note = "The history file was damaged: 3 rows kept; the original is at X; it could not read the sync folder and this installation's device id: sync has to be set up again";
        var journal = new ProblemJournal { Problem = salvaging };
        var game = new QuizGame(journal: journal).Start();
        Assert.Equal(salvaging, game.Text("SavingNoticeStrip"));

        // Time passes before the note arrives, so that a display time wrongly counted from the
        // start of the game would show up below.
        game.Host.Advance(5);
        // No frame runs between these two changes, so the next one sees the problem gone and the
        // note there together.
        journal.Problem = null;
        journal.Note = note;
        game.Host.Advance(game.World.NextWakeTime()!.Value - game.World.Time + 0.01);
        Assert.Equal(note, game.Text("SavingNoticeStrip"));

        // The note stays its while from when it came, not from the start, and then asks for the frame that hides it.
        game.Host.Advance(SavingNotice.NoteSeconds - 1);
        // At least NoteSeconds + 4 seconds have gone by since the start, but less than NoteSeconds
        // since the note came.
        Assert.Equal(note, game.Text("SavingNoticeStrip"));
        game.Host.Advance(game.World.NextWakeTime()!.Value - game.World.Time + 0.01);
        Assert.False(game.Shown("SavingNoticeStrip"));
    }

    /// <summary>
    /// A journal that works in memory while reporting whatever trouble the test sets. Everything
    /// but Problem, Note, WaitForCommits and Dispose is passed on to a MemoryJournal, so the game
    /// can play on as usual.
    /// </summary>
    private sealed class ProblemJournal : IJournal
    {
        private readonly MemoryJournal _kept = new();

        public string? Problem { get; set; }

        public string? Note { get; set; }

        public void Append(JournalEvent entry) => _kept.Append(entry);

        public void Erase() => _kept.Erase();

        public IReadOnlyList<JournalEvent> ReadAll() => _kept.ReadAll();

        /// <summary>
        /// Answers at once whatever the timeout: commits count as done exactly while no problem is
        /// set.
        /// </summary>
        public bool WaitForCommits(TimeSpan timeout) => Problem is null;

        public long? Setting(string key) => _kept.Setting(key);

        public void KeepSetting(string key, long value) => _kept.KeepSetting(key, value);

        public void Follow(IJournalFollower follower) => _kept.Follow(follower);

        public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) => _kept.AppendReset(reset, seen);

        public void AppendCovered(IReadOnlyList<JournalEvent> answers) => _kept.AppendCovered(answers);

        public void AppendInOrder(IReadOnlyList<JournalEvent> answers) => _kept.AppendInOrder(answers);

        public void EraseSeen(IReadOnlyDictionary<string, long> seen) => _kept.EraseSeen(seen);

        public string? TextSetting(string key) => _kept.TextSetting(key);

        public void KeepTextSetting(string key, string value) => _kept.KeepTextSetting(key, value);

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_game_whose_progress_is_not_kept_shows_it_on_screen_and_a_test_store_shows_nothing()
    {
        var notKept = new MemoryPreferenceStore(new PreferenceStoreStatus { NotKept = "the data folder is read-only", PlaceUnusable = true }, null);

        var game = new QuizGame(notKept).Start();
        // The control: with no store passed in, the strip must stay hidden, which shows that it
        // comes from the status above and not from starting a game.
        var quiet = new QuizGame().Start();

        Assert.True(game.Shown("SavingNoticeStrip"));
        Assert.Equal("Progress is not being kept after this run: the data folder is read-only", game.Text("SavingNoticeStrip"));
        Assert.False(quiet.Shown("SavingNoticeStrip"));
    }

    [SqliteLockFact]
    public async Task An_answer_while_another_program_locks_the_store_goes_on_shows_the_notice_and_is_saved_once_the_lock_goes()
    {
        using var temp = new TempFolder();
        using var store = (SqlitePreferenceStore)PreferenceStoreOpener.Open(temp.Path, TextWriter.Null);
        // The scripted draws make 7 the first globalNumber and 8 the one after the answer; the
        // checks below depend on both.
        var host = new HeadlessHost(store, new RandomSource(new ScriptedRandom(7, 0, 9, 8, 0, 9)));
        GameScenes.Start(host.World, new GameOptions { NoAds = true });
        host.Step();
        var quiz = host.World.Find("Quiz")!.GetBehaviour<wordsPics>()!;
        Assert.Equal(7, quiz.globalNumber);

        // The lock is taken after the store is open and the question chosen, so that it is the
        // answer's write that meets it, not the opening.
        using (await SqliteLock.Hold(store.Path))
        {
            host.Click("Answer1");
            // Half a second is enough for the next question to come up, which shows that the
            // refused write does not hold up play.
            host.Advance(0.5);

            Assert.Equal("Your Score: 5 / 1605", host.World.Find("Score")!.Label!.Text);
            Assert.Equal(8, quiz.globalNumber);
            // A missing or hidden strip gives null here, so the assertion fails with a readable
            // difference instead of an exception.
            Assert.Equal("Progress is not being saved: another program has locked the store; retrying",
                host.World.Find("SavingNoticeStrip") is { ActiveInHierarchy: true } strip ? strip.Label!.Text : null);
        }

        // The frames the notice asks for retry the write, and the notice goes.
        host.Advance(host.World.NextWakeTime()!.Value - host.World.Time + 0.01);
        Assert.False(host.World.Find("SavingNoticeStrip")!.ActiveInHierarchy);
        // A second store opened on the same file sees what was really written, not what the first
        // one still holds in memory. The 5 is the score shown on screen while the lock was held.
        using var reader = SqlitePreferenceStore.Open(store.Path);
        Assert.Equal(5, reader.GetInt("spScore7"));
    }
}
