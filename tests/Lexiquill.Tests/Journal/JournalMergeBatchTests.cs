/*
 * Sends merges of up to 245,760 rows through the SQLite journal to see how its writer groups them.
 * Merged builds the lists, AppendInOrder queues them, and WaitForCommits or Dispose ends the run;
 * the commit counter and a counting follower then show the number and size of the batches. Another
 * test closes the journal early and merges the same lists again, relying on origin and sequence to
 * tell one event from another. The last mixes in Resets and compares the digest given to the
 * follower with one made from the journal's rows.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Journal;

/// <summary>
/// A long merge through the journal's file: committed and told to the followers batch by batch, not
/// row by row nor all at once, and a close in the middle of it keeps every event of this installation.
/// </summary>
public sealed class JournalMergeBatchTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The two origins must differ: an event is known by origin and sequence, and both devices have
    /// a record 1.
    /// </summary>
    private const string Other = "0123456789abcdef";
    private const string Here = "fedcba9876543210";

    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    public void Dispose() => _temp.Dispose();

    // Another device's answers, a minute apart, in merge-sized lists.
    private static List<List<JournalEvent>> Merged(int lists, int each) =>
        [.. Enumerable.Range(0, lists).Select(l => Enumerable.Range(0, each).Select(i =>
        {
            // Numbers run on from list to list, starting at 1: with 2,048 in each, the second list
            // begins at 2,049. The minute follows the number, so the lists are already in time
            // order.
            var sequence = (long)l * each + i + 1;
            return Journals.Right((int)(sequence % 321), Journals.Start.AddMinutes(sequence)) with { Origin = Other, Sequence = sequence };
        }).ToList())];

    [Fact]
    public void A_long_merge_is_committed_and_told_in_bounded_batches_each_told_once()
    {
        var follower = new CountingFollower();
        var merged = Merged(12, 2048);
        using (var journal = Open())
        {
            journal.Follow(follower);
            // Lets any work of opening and following finish first, so that the count taken next
            // leaves it out.
            Assert.True(journal.WaitForCommits(Patience));
            var before = journal.Progress.Commits;
            merged.ForEach(journal.AppendInOrder);

            Assert.True(journal.WaitForCommits(Patience));
            // 24,576 rows: at least six commits of at most 4,096 rows, far fewer than one per row.
            var commits = journal.Progress.Commits - before;
            // The upper bound is one commit for each of the 12 lists; the writer may join lists
            // but must not split them into more commits than that.
            Assert.InRange(commits, 24_576 / SqliteJournal.RowsPerCommit, 12);
            Assert.False(journal.Progress.Refused);
        }

        // Read after the journal is disposed, when the telling is over. The total equals the rows
        // merged, so no row was told twice to make up for a missing one unless both happened
        // equally.
        Assert.Equal(24_576, follower.Told);
        Assert.InRange(follower.Calls, 1, 12);
        Assert.All(follower.Sizes, size => Assert.InRange(size, 1, SqliteJournal.RowsPerCommit));
        using var reopened = Open();
        Assert.Equal(24_576, reopened.ReadAll().Count);
    }

    [Fact]
    public void Closing_in_the_middle_of_a_long_merge_keeps_this_installations_events_and_the_rest_merges_again_once()
    {
        var merged = Merged(60, 4096);
        // The merged answers span 245,760 minutes, about 171 days, so day 400 puts this event
        // after them in time as well as in the queue.
        var own = Journals.Wrong(7, Journals.Start.AddDays(400)) with { Origin = Here, Sequence = 1 };
        var journal = Open();
        merged.ForEach(journal.AppendInOrder);
        journal.Append(own);
        journal.KeepSetting("syncSequence", 1);
        // Closes without waiting for the commits. How many merged rows got in is left open below;
        // the own event and the setting queued behind them must be there.
        journal.Dispose();

        using (var reopened = Open())
        {
            var kept = reopened.ReadAll();
            Assert.Contains(own, kept);
            Assert.Equal(1, reopened.Setting("syncSequence"));
            // What was not committed is merged again from the other device's log: each event once.
            merged.ForEach(reopened.AppendInOrder);
            Assert.True(reopened.WaitForCommits(Patience));
            var all = reopened.ReadAll();
            // 245,760 merged rows and the own one. The next check is needed too, since a repeated
            // row could hide a missing one in the count.
            Assert.Equal(60 * 4096 + 1, all.Count);
            Assert.Equal(all.Count, all.Select(e => (e.Origin, e.Sequence)).Distinct().Count());
        }
    }

    [Fact]
    public void After_a_merge_that_moves_events_the_followers_are_told_the_journal_afresh_as_the_file_holds_it()
    {
        var follower = new CountingFollower();
        using var journal = Open();
        journal.Follow(follower);
        var merged = Merged(3, 500);
        for (var i = 0; i < merged.Count; i++)
        {
            journal.AppendInOrder(merged[i]);
            // Another device's Reset after each list, covering what it had seen.
            var at = merged[i][^1].At.AddSeconds(30);
            // Numbers from 10,000 stay clear of the answers' 1 to 1,500. Each Reset falls 30
            // seconds after its list's last answer and before the next list's first, and has seen
            // up to 500, 1,000 and then 1,500.
            journal.AppendReset(JournalEvent.ResetAt(at) with { Origin = Other, Sequence = 10_000 + i }, new Dictionary<string, long> { [Other] = merged[i][^1].Sequence });
        }

        Assert.True(journal.WaitForCommits(Patience));
        var expected = JournalDigest.Of(journal.ReadAll(), Lexiquill.Quiz.WordList.Entries, TimeZoneInfo.Utc);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The follower may be told after the commit is reported, so this polls. The pattern also
        // covers a follower that has had no reload yet.
        while (follower.Last is not { Resets: 3 })
        {
            Assert.True(waited.Elapsed < Patience, "the followers were not told afresh");
            Thread.Sleep(5);
        }

        var told = follower.Last!;
        Assert.Equal((expected.Resets, expected.Seq), (told.Resets, told.Seq));
        Assert.Equal(expected.Snapshot().Memory.Words, told.Snapshot().Memory.Words);
    }

    private SqliteJournal Open() => Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, _temp.Path, TextWriter.Null, _clock));

    private sealed class CountingFollower : IJournalFollower
    {
        public int Told { get; private set; }

        public int Calls { get; private set; }

        public List<int> Sizes { get; } = [];

        /// <summary>
        /// The journal fills this digest and hands it to Reload, whose cast depends on the type
        /// made here.
        /// </summary>
        public IJournalDigest NewDigest() => new JournalDigest(Lexiquill.Quiz.WordList.Entries, TimeZoneInfo.Utc);

        public JournalDigest? Last { get; private set; }

        public void Reload(IJournalDigest digest) => Last = (JournalDigest)digest;

        /// <summary>
        /// Counts without folding the entries into Last, so the digest the test waits for has to
        /// arrive through Reload.
        /// </summary>
        public void Appended(IReadOnlyList<JournalEvent> entries)
        {
            Told += entries.Count;
            Calls++;
            Sizes.Add(entries.Count);
        }

        public void Erased()
        {
        }
    }
}
