using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Settings;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Sync;

/// <summary>The merge rules: the same marks, journal and settings whatever order the devices' logs arrive in.</summary>
public sealed class MergeRulesTests
{
    // X solves 10, misses 12, resets having seen its own two; then solves 11.
    // Y solves 20, then resets having seen X's first answer, Z's and its own; later turns auto-say off.
    // Z solves 30 and 31, erases the history having seen X's first two; turns auto-say on a minute before Y's change.
    private static readonly Dictionary<string, SyncRecord[][]> Logs = new()
    {
        [X] = [[Right(1, 10, 0), Wrong(2, 12, 1)], [Reset(3, 2, (X, 2)), Right(4, 11, 5)]],
        [Y] = [[Right(1, 20, 1)], [Reset(2, 3, (X, 1), (Y, 1), (Z, 1)), Setting(3, 8, "autoPronounce", 0)]],
        [Z] = [[Right(1, 30, 0), Right(2, 31, 4), Erase(3, 6, (X, 2))], [Setting(4, 7, "autoPronounce", 1)]],
    };

    [Fact]
    public void Every_order_of_arrival_and_every_duplicate_gives_the_same_marks_history_and_settings()
    {
        var orders = Interleavings([.. Logs.SelectMany(l => l.Value.Select(piece => (l.Key, piece)))]).ToList();
        Assert.Equal(90, orders.Count);
        foreach (var order in orders)
        {
            var (store, journal, sync) = Observer();
            foreach (var (device, piece) in order)
            {
                sync.MergeRecords(device, piece);
            }

            sync.ApplyMarks(store);

            // Everything again, as a second read of every file would give it: nothing changes.
            foreach (var (device, piece) in order)
            {
                sync.MergeRecords(device, piece);
            }

            Assert.Equal(0, sync.ApplyMarks(store));
            var marked = Enumerable.Range(0, 321).Where(e => store.GetInt(StoredKeys.SpScore(e)) == 5);
            Assert.Equal([11, 31], marked);

            // X's first two answers were erased by Z; X's and Y's Resets stay; what neither Reset had seen
            // counts since, in time order whatever the order of arrival.
            var events = journal.ReadAll();
            Assert.Equal(["01:4", "02:1", "03:1", "03:2", "R 01:3", "R 02:2"], Keys(events).Order(StringComparer.Ordinal));
            Assert.Equal(["03:2", "01:4"], Keys(events.Skip(ReviewList.SinceLastReset(events))));
            Assert.False(new JournalSettings(journal).AutoPronounce);
        }
    }

    [Fact]
    public void The_journal_file_places_merged_events_as_the_journal_in_memory_does()
    {
        using var temp = new TempFolder();
        var orders = Interleavings([.. Logs.SelectMany(l => l.Value.Select(piece => (l.Key, piece)))]).ToList();
        Assert.Equal(90, orders.Count);
        foreach (var arrival in orders)
        {
            var (_, memory, inMemory) = Observer();
            var folder = Path.Combine(temp.Path, Guid.NewGuid().ToString("N"));
            var file = JournalOpener.Open(JournalFold.Instance, folder, TextWriter.Null, TimeProvider.System);
            var onDisk = new Synchroniser(Path.Combine(folder, "none"), Here, file, TextWriter.Null, TimeProvider.System);
            foreach (var (device, piece) in arrival)
            {
                inMemory.MergeRecords(device, piece);
                onDisk.MergeRecords(device, piece);
            }

            file.Dispose();

            // Both apply the one copy of the placement rules; what they make of them is checked against
            // the rows expected too, so a fault in the rules shows here as well as a fault in either journal.
            var read = JournalFile.Read(Path.Combine(folder, SqliteJournal.FileName));
            Assert.Equal(Keys(memory.ReadAll()), Keys(read));
            Assert.Equal(["03:2", "01:4"], Keys(read.Skip(ReviewList.SinceLastReset(read))));
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_reset_clears_here_exactly_the_marks_it_had_seen(long seenOfHere, bool staysSolved)
    {
        var (store, journal, sync) = Observer();
        var played = new SyncedJournal(journal, sync);
        store.SetInt(StoredKeys.SpScore(5), 5);
        played.Append(Learning.Journals.Right(5, Start));

        // X's Reset comes with X's own answer before it: its word is solved on neither machine after it.
        sync.MergeRecords(X, [Right(1, 7), Reset(2, 3, (X, 1), (Here, seenOfHere))]);
        sync.ApplyMarks(store);

        // A mark the Reset clears goes as a Reset here takes it: the key is deleted, not set to 0.
        Assert.Equal(staysSolved ? 5 : 0, store.GetInt(StoredKeys.SpScore(5)));
        Assert.Equal(staysSolved, store.Values.ContainsKey(StoredKeys.SpScore(5)));
        Assert.False(store.Values.ContainsKey(StoredKeys.SpScore(7)));

        // Right answers of X's practice and today's review go into the journal, but solve nothing: only the quiz's marks.
        sync.MergeRecords(X, [Right(4, 9) with { Round = QuestionRound.Practice }, Right(5, 10) with { Round = QuestionRound.Review }]);
        sync.ApplyMarks(store);
        Assert.False(store.Values.ContainsKey(StoredKeys.SpScore(9)) || store.Values.ContainsKey(StoredKeys.SpScore(10)));
        Assert.Equal(2, journal.ReadAll().Count(e => e.Round is QuestionRound.Practice or QuestionRound.Review));

        // This machine's own Reset covers what it has seen, X's later work not included.
        played.Append(JournalEvent.ResetAt(Start.AddMinutes(4)));
        store.DeleteAll();
        sync.MergeRecords(X, [Right(6, 8, 5)]);
        sync.ApplyMarks(store);
        Assert.Equal([8], Enumerable.Range(0, 321).Where(e => store.GetInt(StoredKeys.SpScore(e)) == 5));
    }

    [Fact]
    public void The_latest_change_to_a_setting_wins_wherever_it_was_made()
    {
        var (_, journal, sync) = Observer();
        var played = new SyncedJournal(journal, sync);
        var settings = new JournalSettings(played);

        sync.MergeRecords(X, [Setting(1, 10, "autoPronounce", 1)]);
        Assert.True(settings.AutoPronounce);

        // A change here now is later than X's; an older one of Y's arriving after it changes nothing.
        settings.AutoPronounce = false;
        sync.MergeRecords(Y, [Setting(1, 20, "autoPronounce", 1)]);
        Assert.False(settings.AutoPronounce);

        sync.MergeRecords(Z, [Setting(1, (60 * 24 * 365) + 60, "autoPronounce", 1)]);
        Assert.True(settings.AutoPronounce);
    }

    private static (MemoryPreferenceStore Store, MemoryJournal Journal, Synchroniser Sync) Observer()
    {
        var store = new MemoryPreferenceStore();
        var journal = new MemoryJournal();
        var clock = new Learning.ManualClock(Start.AddYears(1));
        var sync = new Synchroniser("/nonexistent/sync", Here, journal, TextWriter.Null, clock);
        sync.Start(store);
        return (store, journal, sync);
    }

    // Every order of the pieces that keeps each device's own pieces in their order.
    private static IEnumerable<List<(string Device, SyncRecord[] Piece)>> Interleavings(List<(string Device, SyncRecord[] Piece)> pieces)
    {
        if (pieces.Count == 0)
        {
            yield return [];
            yield break;
        }

        foreach (var device in pieces.Select(p => p.Device).Distinct())
        {
            var first = pieces.First(p => p.Device == device);
            var rest = pieces.Where(p => !ReferenceEquals(p.Piece, first.Piece)).ToList();
            foreach (var tail in Interleavings(rest))
            {
                yield return [first, .. tail];
            }
        }
    }
}
