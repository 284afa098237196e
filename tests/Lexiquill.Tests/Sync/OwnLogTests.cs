using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Settings;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Sync;

/// <summary>
/// This installation's own log against its journal after a run ended at the worst moment: numbering
/// taken up past every line, lines the journal lacks taken in, and a log written by a copy of the data
/// folder told apart from one this installation wrote.
/// </summary>
public sealed class OwnLogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StringWriter _log = new();

    public OwnLogTests() => Directory.CreateDirectory(Folder);

    public void Dispose() => _temp.Dispose();

    private string Folder => Path.Combine(_temp.Path, "Sync");

    private string OwnLog => Path.Combine(Folder, Synchroniser.FolderName, Here + ".log");

    // The previous run wrote the lines 1-5 and was killed: its journal kept the answers up to kept and the count up to counted.
    [Theory]
    [InlineData(3, 5, "the journal counted every line but kept the last two answers only in the log")]
    [InlineData(5, 5, "the journal kept everything")]
    [InlineData(0, 5, "the kill came before the journal kept any answer")]
    public void A_run_after_a_kill_numbers_past_every_line_and_takes_in_what_the_journal_lacks(int kept, int counted, string what)
    {
        var journal = new MemoryJournal();
        for (var sequence = 1; sequence <= kept; sequence++)
        {
            journal.Append(Event(Right(sequence, sequence)));
        }

        journal.KeepSetting(Synchroniser.SequenceKey, counted);
        WriteOwnLog(Enumerable.Range(1, 5).Select(s => Right(s, s)));

        var sync = Started(journal);
        sync.ReadFolder();
        var answer = new SyncedJournal(journal, sync);
        answer.Append(Learning.Journals.Right(40, Start.AddMinutes(30)));
        Assert.True(sync.WriteOwn());

        Assert.Equal(Here, sync.DeviceId);
        Assert.Equal(["ff:1", "ff:2", "ff:3", "ff:4", "ff:5", "ff:6"], Keys(journal.ReadAll()).Order(StringComparer.Ordinal));
        Assert.Equal([1L, 2, 3, 4, 5, 6], Sequences(OwnLog));
        Assert.Equal(kept < 5, _log.ToString().Contains($"took {5 - kept} record", StringComparison.Ordinal));
        Assert.NotNull(what);
    }

    [Fact]
    public void A_log_numbered_past_the_journal_count_was_written_by_a_copy_and_this_installation_takes_a_new_id()
    {
        // The data folder was copied when its count was 3; the copy played on to 5 under the same id.
        var journal = new MemoryJournal();
        for (var sequence = 1; sequence <= 3; sequence++)
        {
            journal.Append(Event(Right(sequence, sequence)));
        }

        journal.KeepSetting(Synchroniser.SequenceKey, 3);
        new JournalSettings(journal).DeviceId = Here;
        WriteOwnLog(Enumerable.Range(1, 5).Select(s => Right(s, s)));

        var sync = Started(journal);
        sync.ReadFolder();
        new SyncedJournal(journal, sync).Append(Learning.Journals.Right(40, Start.AddMinutes(30)));
        sync.WriteOwn();

        Assert.NotEqual(Here, sync.DeviceId);
        Assert.Equal(sync.DeviceId, new JournalSettings(journal).DeviceId);
        Assert.Contains("its data folder was copied", _log.ToString(), StringComparison.Ordinal);

        // The copy's two answers count once, as another device's; this one's answer is numbered under its new id, past its count.
        var keys = journal.ReadAll().Select(e => (e.Origin, e.Sequence)).ToList();
        Assert.Equal(6, keys.Count);
        Assert.Equal(5, keys.Count(k => k.Origin == Here));
        Assert.Contains((sync.DeviceId, 4L), keys);
        Assert.Equal([1L, 2, 3, 4, 5], Sequences(OwnLog));
        Assert.Equal([4L], Sequences(sync.OwnLog));
    }

    [Fact]
    public void A_line_reaches_the_folder_only_once_the_journal_holds_its_number()
    {
        var journal = new HeldBackJournal();
        var sync = Started(journal);
        var played = new SyncedJournal(journal, sync);

        journal.Committing = false;
        played.Append(Learning.Journals.Right(7, Start));
        Assert.True(sync.WriteOwn(TimeSpan.Zero));
        Assert.False(File.Exists(OwnLog));
        Assert.True(sync.HasUnwritten);

        journal.Committing = true;
        Assert.True(sync.WriteOwn(TimeSpan.Zero));
        Assert.Equal([1L], Sequences(OwnLog));
    }

    [Fact]
    public void Records_another_installation_writes_under_this_id_during_a_run_are_not_taken_as_this_ones_and_a_new_id_follows()
    {
        var journal = new MemoryJournal();
        var sync = Started(journal);
        var played = new SyncedJournal(journal, sync);
        played.Append(Learning.Journals.Right(7, Start));
        sync.WriteOwn();
        sync.ReadFolder();

        // A copy of the data folder, playing beside this one on the same sync folder, writes its own 2.
        File.AppendAllText(OwnLog, DeviceLogFormat.Write(Right(2, 9)) + "\n");
        sync.ReadFolder();

        Assert.Equal(["ff:1"], Keys(journal.ReadAll()));
        Assert.Contains("another installation writes records under this device's id", _log.ToString(), StringComparison.Ordinal);

        // Once its own lines are written it leaves the id: its next answer is numbered under a new one.
        sync.WriteOwn();
        played.Append(Learning.Journals.Right(8, Start.AddMinutes(1)));
        sync.WriteOwn();
        Assert.NotEqual(Here, sync.DeviceId);
        Assert.Contains((sync.DeviceId, 2L), journal.ReadAll().Select(e => (e.Origin, e.Sequence)));
        Assert.Equal([2L], Sequences(sync.OwnLog));

        // The copy's record under the old id counts once, as another device's, from the next read.
        sync.ReadFolder();
        Assert.Contains((Here, 2L), journal.ReadAll().Select(e => (e.Origin, e.Sequence)));
        Assert.Equal(3, journal.ReadAll().Count);
        Assert.Equal((sync.DeviceId, 0L), (new JournalSettings(journal).DeviceId, journal.Setting(Synchroniser.CopiedKey)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_log_put_back_to_an_older_copy_gets_the_records_it_lost_again_and_another_device_then_has_them(bool whileRunning, bool deleted)
    {
        var journal = new MemoryJournal();
        var sync = Started(journal);
        var played = new SyncedJournal(journal, sync);
        sync.ReadFolder();
        played.Append(Learning.Journals.Right(7, Start));
        played.Append(Learning.Journals.Wrong(8, Start.AddMinutes(1)));
        sync.WriteOwn();
        var older = File.ReadAllBytes(OwnLog);
        played.Append(Learning.Journals.Right(9, Start.AddMinutes(2)));
        played.Append(JournalEvent.ResetAt(Start.AddMinutes(3)));
        played.Append(Learning.Journals.Right(10, Start.AddMinutes(4)));
        sync.WriteOwn();
        var whole = File.ReadAllLines(OwnLog);

        // The sync service puts the copy of two records back (or loses the file).
        File.WriteAllBytes(OwnLog, older);
        if (deleted)
        {
            File.Delete(OwnLog);
        }

        if (!whileRunning)
        {
            sync = Started(journal);
        }

        sync.ReadFolder();
        Assert.True(sync.WriteOwn());

        Assert.Equal(whole.Order(StringComparer.Ordinal), File.ReadAllLines(OwnLog).Order(StringComparer.Ordinal));
        Assert.Contains($"lacks {(deleted ? 5 : 3)} of this device's records", _log.ToString(), StringComparison.Ordinal);

        // Another device that never read the lost lines has every answer and the Reset, with what it covered.
        var other = new MemoryJournal();
        var elsewhere = new Synchroniser(Folder, X, other, TextWriter.Null, new Learning.ManualClock(Start.AddMinutes(90)));
        elsewhere.Start(new MemoryPreferenceStore());
        elsewhere.ReadFolder();
        Assert.Equal(Keys(journal.ReadAll()), Keys(other.ReadAll()));
        Assert.Equal(["ff:5"], Keys(other.ReadAll().Skip(ReviewList.SinceLastReset(other.ReadAll()))));

        // Read again, the whole log changes nothing.
        sync.ReadFolder();
        sync.WriteOwn();
        Assert.Equal(5, File.ReadAllLines(OwnLog).Length);
    }

    [Fact]
    public void A_line_of_this_id_under_a_number_the_journal_gave_another_record_is_another_installations_and_a_new_id_follows()
    {
        // Both copies of a data folder numbered 3 at the same time; the other's line reached this folder first.
        var journal = new MemoryJournal();
        for (var sequence = 1; sequence <= 3; sequence++)
        {
            journal.Append(Event(Right(sequence, sequence)));
        }

        journal.KeepSetting(Synchroniser.SequenceKey, 3);
        WriteOwnLog([Right(1, 1), Right(2, 2), Right(3, 30, 7)]);

        var sync = Started(journal);
        sync.ReadFolder();

        Assert.Equal(Here, sync.DeviceId);
        Assert.Equal(3, journal.ReadAll().Count);
        Assert.Contains("another installation writes records under this device's id", _log.ToString(), StringComparison.Ordinal);
        Assert.NotEqual(Here, Started(journal).DeviceId);
    }

    [Fact]
    public void Two_games_on_one_data_folder_at_once_number_their_answers_under_ids_of_their_own_and_both_are_kept()
    {
        // An answer played before sync was set up goes into the first game's log alone.
        var data = Path.Combine(_temp.Path, "data");
        using (var before = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System))
        {
            before.Append(Learning.Journals.Right(5, Start.AddMinutes(-1)));
            Assert.True(before.WaitForCommits(TimeSpan.FromSeconds(10)));
        }

        using var first = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System);
        using var second = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System);
        var one = SyncSetup.Open(Folder, first, _log, TimeProvider.System, data)!;
        var other = SyncSetup.Open(Folder, second, _log, TimeProvider.System, data)!;
        one.Start(new MemoryPreferenceStore());
        other.Start(new MemoryPreferenceStore());

        new SyncedJournal(first, one).Append(Learning.Journals.Right(7, Start));
        new SyncedJournal(second, other).Append(Learning.Journals.Right(8, Start.AddSeconds(1)));
        Assert.True(one.WriteOwn() && other.WriteOwn());
        Assert.True(first.WaitForCommits(TimeSpan.FromSeconds(10)) && second.WaitForCommits(TimeSpan.FromSeconds(10)));

        Assert.NotEqual(one.DeviceId, other.DeviceId);
        var kept = JournalFile.Read(Path.Combine(data, SqliteJournal.FileName));
        Assert.Equal(new[] { (one.DeviceId, 2L, 7), (other.DeviceId, 1L, 8) }.Order(), kept.Where(e => e.Origin is not null).Select(e => (e.Origin!, e.Sequence, e.Entry)).Order());
        Assert.Equal([1L, 2], Sequences(one.OwnLog));
        Assert.Equal([1L], Sequences(other.OwnLog));
        Assert.Equal(new[] { one.DeviceId + ".log", other.DeviceId + ".log" }.Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.GetDirectoryName(OwnLog)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("another Lexiquill plays on", _log.ToString(), StringComparison.Ordinal);
    }

    private Synchroniser Started(IJournal journal)
    {
        var sync = new Synchroniser(Folder, Here, journal, _log, new Learning.ManualClock(Start.AddMinutes(90)));
        sync.Start(new MemoryPreferenceStore());
        return sync;
    }

    private void WriteOwnLog(IEnumerable<SyncRecord> records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(OwnLog)!);
        File.WriteAllLines(OwnLog, records.Select(DeviceLogFormat.Write));
    }

    private static long[] Sequences(string log) =>
        [.. File.ReadAllLines(log).Select(l => DeviceLogFormat.Read(l).Record!.Sequence)];

    private static JournalEvent Event(SyncRecord r) =>
        JournalEvent.Answered(r.At, r.Entry, r.Answer, r.Chosen, r.Right, r.Seconds, r.Round) with { Origin = Here, Sequence = r.Sequence };

    /// <summary>A journal in memory whose commits can be held back, as a busy disk holds them.</summary>
    private sealed class HeldBackJournal : IJournal
    {
        private readonly MemoryJournal _inner = new();

        public bool Committing { get; set; } = true;

        public string? Problem => null;

        public void Append(JournalEvent entry) => _inner.Append(entry);

        public void Erase() => _inner.Erase();

        public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) => _inner.AppendReset(reset, seen);

        public void AppendCovered(IReadOnlyList<JournalEvent> answers) => _inner.AppendCovered(answers);

        public void AppendInOrder(IReadOnlyList<JournalEvent> answers) => _inner.AppendInOrder(answers);

        public void EraseSeen(IReadOnlyDictionary<string, long> seen) => _inner.EraseSeen(seen);

        public IReadOnlyList<JournalEvent> ReadAll() => _inner.ReadAll();

        public bool WaitForCommits(TimeSpan timeout) => Committing;

        public long? Setting(string key) => _inner.Setting(key);

        public void KeepSetting(string key, long value) => _inner.KeepSetting(key, value);

        public string? TextSetting(string key) => _inner.TextSetting(key);

        public void KeepTextSetting(string key, string value) => _inner.KeepTextSetting(key, value);

        public void Follow(IJournalFollower follower) => _inner.Follow(follower);

        public void Dispose()
        {
        }
    }
}
