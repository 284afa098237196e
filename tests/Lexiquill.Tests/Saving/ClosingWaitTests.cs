using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Engine;

namespace Lexiquill.Tests.Saving;

/// <summary>
/// How long closing waits for the journal's commits: as long as they go on being made (a long merge
/// queues hundreds of thousands of rows), and loss is said only where writes failed or stopped; and how
/// long it retries the preference store's refused writes. The waits are steps of a clock that jumps.
/// </summary>
public sealed class ClosingWaitTests
{
    public static TheoryData<string, int, bool, bool, bool> Cases => new()
    {
        // name, seconds until every row is committed (-1: never), a commit each second, refused, stopped
        { "a long merge committing batch after batch for 40 s", 40, true, false, false },
        { "one long transaction, no commit yet, for 30 s", 30, false, false, false },
        { "refused with no commit", -1, false, true, false },
        { "refused but still committing now and then", 20, true, true, false },
        { "nothing moves at all", -1, false, false, false },
        { "the writer has ended", -1, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Closing_waits_while_commits_progress_and_says_loss_only_where_writes_fail_or_stop(
        string name, int doneAfterSeconds, bool commitsEachSecond, bool refused, bool stopped)
    {
        var clock = new JumpingClock();
        var journal = new ScriptedJournal(clock, doneAfterSeconds, commitsEachSecond, refused, stopped);
        var errors = new StringWriter();

        var kept = StoreClosing.Finish(journal, errors, clock);

        Assert.True(kept == doneAfterSeconds >= 0, name);
        if (kept)
        {
            Assert.Equal("", errors.ToString());
            Assert.True(clock.Seconds >= doneAfterSeconds, name);
        }
        else
        {
            Assert.StartsWith("lexiquill: the history of the last moves could not be saved and is lost: ", errors.ToString(), StringComparison.Ordinal);
            Assert.Single(errors.ToString().TrimEnd().Split('\n'));
            // Refusals and a stopped writer are given up on in about two seconds; silence in a minute.
            var limit = stopped ? 0.2 : refused ? 2.2 : 60.2;
            Assert.True(clock.Seconds <= limit, $"{name}: gave up after {clock.Seconds} s");
            Assert.True(clock.Seconds >= limit - 0.25, $"{name}: gave up after {clock.Seconds} s");
        }
    }

    [Fact]
    public void A_refusal_says_the_journals_own_reason()
    {
        var clock = new JumpingClock();
        var journal = new ScriptedJournal(clock, -1, false, refused: true, stopped: false) { Problem = "History is not being saved: the disk is full; retrying" };
        var errors = new StringWriter();

        Assert.False(StoreClosing.Finish(journal, errors, clock));
        Assert.Equal("lexiquill: the history of the last moves could not be saved and is lost: History is not being saved: the disk is full; retrying",
            errors.ToString().TrimEnd());
    }

    public static TheoryData<int, bool> StoreCases => new()
    {
        // tries the store refuses before it takes the writes (-1: never), kept
        { 0, true },
        { 5, true },
        { 19, true },
        { -1, false },
    };

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void Closing_tries_the_stores_refused_writes_for_two_seconds_then_says_how_many_are_lost(int refusals, bool kept)
    {
        var clock = new JumpingClock();
        var store = new RefusingStore(refusals);
        var errors = new StringWriter();

        Assert.Equal(kept, StoreClosing.Finish(store, errors, clock));

        // A tenth of a second between tries, twenty tries in all.
        Assert.Equal(TimeSpan.FromMilliseconds(100 * (kept ? refusals : 20)), clock.Elapsed);
        Assert.Equal(kept ? "" : "lexiquill: 3 changes to progress could not be saved (the disk is full) and are lost\n",
            errors.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>A journal whose writer is scripted against the stepped clock: each wait takes its whole timeout.</summary>
    private sealed class ScriptedJournal(JumpingClock clock, int doneAfterSeconds, bool commitsEachSecond, bool refused, bool stopped) : IJournal
    {
        private readonly MemoryJournal _kept = new();

        public string? Problem { get; init; }

        public CommitProgress Progress => new(commitsEachSecond ? (long)clock.Seconds : 0, refused, stopped);

        public bool WaitForCommits(TimeSpan timeout)
        {
            if (doneAfterSeconds >= 0 && clock.Seconds >= doneAfterSeconds)
            {
                return true;
            }

            if (!stopped)
            {
                clock.Advance(timeout);
            }

            return doneAfterSeconds >= 0 && clock.Seconds >= doneAfterSeconds;
        }

        public void Append(JournalEvent entry) => _kept.Append(entry);

        public void Erase() => _kept.Erase();

        public IReadOnlyList<JournalEvent> ReadAll() => _kept.ReadAll();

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

    /// <summary>A store whose three waiting writes are refused (a full disk) a number of times before they are taken.</summary>
    private sealed class RefusingStore(int refusals) : IPreferenceStore
    {
        private int _tries;

        public PreferenceStoreStatus Status => new() { Pending = 3, Refused = StoreFault.Of(StoreFaultKind.Full, "the disk is full") };

        public bool TryWritePending() => refusals >= 0 && _tries++ >= refusals;

        public int GetInt(string key) => 0;

        public void SetInt(string key, int value)
        {
        }

        public void Delete(string key)
        {
        }

        public void DeleteAll()
        {
        }

        public void Refresh(double now)
        {
        }

        public void Dispose()
        {
        }
    }
}
