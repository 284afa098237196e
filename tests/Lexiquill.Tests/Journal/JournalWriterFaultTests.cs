using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Engine;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Journal;

/// <summary>
/// The journal's writer when its commits fail: it paces its tries on the background clock, closing as
/// before, and a commit that throws for something not the file's fails its batch without ending it.
/// The clock is a manual one, stepped one wait of the writer at a time.
/// </summary>
public sealed class JournalWriterFaultTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempFolder _temp = new();
    private readonly TimerClock _clock = new();
    private readonly StringWriter _warnings = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Closing_on_a_refused_file_tries_again_at_the_writers_pace_until_it_gives_up()
    {
        var journal = Open();

        // A file that refuses every write at once, as a full disk does.
        journal.File.Execute("PRAGMA query_only = 1");
        journal.Append(Journals.Wrong(3, Journals.Start));
        await Until(() => journal.Progress.Refused);

        var tries = await Close(journal);

        // A try at once, then one each quarter second of the background clock for the three seconds
        // closing gives the writes, not as many as the file can refuse meanwhile.
        var paced = (int)(SqliteJournal.DrainAtClose / SqliteJournal.RetryWait);
        Assert.InRange(tries, paced, paced + 2);
        Assert.True(journal.Progress.Stopped);
        Assert.Contains("Journal: History is not being saved", _warnings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_commit_that_throws_for_something_not_the_files_fails_its_batch_and_the_writer_goes_on()
    {
        var journal = Open();

        // The file closed under the writer: its next BEGIN throws ObjectDisposedException, no storage error.
        journal.File.Dispose();
        journal.Append(Journals.Wrong(3, Journals.Start));
        await Until(() => journal.Progress.Refused);

        Assert.False(journal.Progress.Stopped);
        Assert.StartsWith("History is not being saved: ObjectDisposedException", journal.Problem, StringComparison.Ordinal);

        // Still trying, on its clock, and said once.
        var made = _clock.TimersMade;
        _clock.Advance(SqliteJournal.RetryWait);
        await _clock.UntilMoreThan(made, Patience);
        Assert.True(journal.Progress.Refused);
        Assert.Single(_warnings.ToString().Split('\n'), line => line.StartsWith("Journal: History is not being saved", StringComparison.Ordinal));

        await Close(journal);
        Assert.True(journal.Progress.Stopped);
    }

    // A new journal, whose writer waits on the clock (that the test has not stepped) before it first
    // commits: the file is the test's to change until something is appended.
    [Fact]
    public async Task A_follower_that_comes_while_merged_answers_wait_for_the_file_is_told_them()
    {
        var journal = Open();
        journal.File.Execute("PRAGMA query_only = 1");
        List<JournalEvent> merged = [.. Enumerable.Range(0, 5).Select(i => Journals.Right(i, Journals.Start.AddMinutes(i)) with { Origin = "0000000000000abc", Sequence = i + 1 })];
        journal.AppendInOrder(merged);
        await Until(() => journal.Progress.Refused);

        var memory = new JournalMemory(Lexiquill.Quiz.WordList.Entries, TimeZoneInfo.Utc);
        journal.Follow(memory);
        // Told what the journal holds: the file's rows, none yet, and the answers waiting for it.
        await Until(() => !ReferenceEquals(memory.History, HistorySnapshot.Empty));
        Assert.Equal(5, memory.History.AllDays.Sum(d => d.Answers));
        Assert.Equal(5, memory.Current.Words.Count);

        await Close(journal);
    }

    private SqliteJournal Open() => Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, _temp.Path, _warnings, _clock));

    // Closes the journal on a task and steps the clock each time the writer waits on it, until the
    // close is done; returns how many waits the writer made.
    private async Task<int> Close(SqliteJournal journal)
    {
        var made = _clock.TimersMade;
        var closing = Task.Run(journal.Dispose);
        var waits = 0;
        while (true)
        {
            var next = _clock.UntilMoreThan(made, Patience);
            if (await Task.WhenAny(closing, next) == closing)
            {
                return waits;
            }

            await next;
            made = _clock.TimersMade;
            _clock.Advance(SqliteJournal.RetryWait);
            waits++;
            Assert.True(waits < 1000, "the writer does not stop trying");
        }
    }

    private static async Task Until(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(Patience);
        while (!condition())
        {
            await Task.Delay(1, limit.Token);
        }
    }
}
