using Lexiquill.Learning;

namespace Lexiquill.Tests.Saving;

/// <summary>
/// How long closing waits for the journal's commits: as long as they go on being made (a long merge
/// queues hundreds of thousands of rows), and loss is said only where writes failed or stopped.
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
        var clock = new SteppedClock();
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
        var clock = new SteppedClock();
        var journal = new ScriptedJournal(clock, -1, false, refused: true, stopped: false) { Problem = "History is not being saved: the disk is full; retrying" };
        var errors = new StringWriter();

        Assert.False(StoreClosing.Finish(journal, errors, clock));
        Assert.Equal("lexiquill: the history of the last moves could not be saved and is lost: History is not being saved: the disk is full; retrying",
            errors.ToString().TrimEnd());
    }

    /// <summary>A clock that moves only when the journal's wait moves it.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;

        public double Seconds => _ticks / (double)TimestampFrequency;

        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += (long)(by.TotalSeconds * TimestampFrequency);
    }

    /// <summary>A journal whose writer is scripted against the stepped clock: each wait takes its whole timeout.</summary>
    private sealed class ScriptedJournal(SteppedClock clock, int doneAfterSeconds, bool commitsEachSecond, bool refused, bool stopped) : IJournal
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
}
