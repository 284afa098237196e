/*
 * Runs a Synchroniser over a real temporary folder and compares what it merged, wrote and said
 * with hand-made device logs. A test usually gets a started Synchroniser from Here, puts lines
 * made by DeviceLogFormat.Write into the logs folder, calls ReadFolder or WriteOwn, and then looks
 * at the journal and the text in _log. Start comes before either call, and the sync folder itself
 * is left to each test to create, since its absence is a case of its own. The poller tests let
 * SyncPoller do the reading instead, pushed on by a fake clock and by frames of a World.
 */
using System.Text;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using Microsoft.Extensions.Time.Testing;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Sync;

/// <summary>The device logs in a real folder: their lines, what is skipped, and what the folder cannot make the game do.</summary>
public sealed class SyncFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Shared by all the synchronisers of one test and never cleared, so a count of its lines
    /// covers every read so far.
    /// </summary>
    private readonly StringWriter _log = new();

    private string Folder => Path.Combine(_temp.Path, "Sync");

    private string Logs => Path.Combine(Folder, Synchroniser.FolderName);

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Indexes into Records, so that each case is a plain number to the test runner.
    /// </summary>
    public static TheoryData<int> Kinds => [.. Enumerable.Range(0, Records.Length)];

    /// <summary>
    /// The tab, backslash and line breaks in the second record must survive a format that parts
    /// fields by tabs and records by line ends. The Reset without devices and the negative setting
    /// are the other edge cases.
    /// </summary>
    private static readonly SyncRecord[] Records =
    [
        Right(1, 0),
        Answer(2, 7, "a\tb\\c\nd\re", "ünïcödé ✓") with { Round = QuestionRound.Practice, Seconds = 12.345 },
        new SyncRecord(3, Start, SyncRecordKind.Solved) { Entry = 320, Answer = WordList.Entries[320].Word },
        Reset(4, 5, (X, 3), (Y, 12)),
        Reset(5, 6),
        Erase(6, 7, (Z, 1)),
        Setting(7, 8, "autoPronounce", -9),
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_record_reads_back_as_written_and_any_change_to_its_line_is_caught(int which)
    {
        var record = Records[which];
        var line = DeviceLogFormat.Write(record);

        var (read, problem) = DeviceLogFormat.Read(line);
        Assert.Equal(LineProblem.None, problem);
        // Writing the read record again must give the same text, which also covers a field the
        // comparison below might leave out.
        Assert.Equal(DeviceLogFormat.Write(read!), line);
        Assert.Equal((record.Kind, record.Sequence, record.At, record.Entry, record.Answer, record.Chosen, record.Right, record.Seconds, record.Round, record.Key, record.Value),
            (read!.Kind, read.Sequence, read.At, read.Entry, read.Answer, read.Chosen, read.Right, read.Seconds, read.Round, read.Key, read.Value));
        // Compared apart from the tuple because it is a collection: inside the tuple it would be
        // compared by the collection's own equality, and its order is not part of the record.
        Assert.Equal(record.Seen.OrderBy(s => s.Key), read.Seen.OrderBy(s => s.Key));
        Assert.DoesNotContain('\n', line);

        // One character changed anywhere (a digit of the sequence, a letter of a word, the checksum) is caught.
        for (var i = 2; i < line.Length; i++)
        {
            // A '1' becomes '2' and anything else becomes '1', so the new character always differs
            // from the old: "17" turns into "27" or "11". The loop starts at index 2, leaving the
            // first two characters untried.
            var changed = line[..i] + (line[i] == '1' ? '2' : '1') + line[(i + 1)..];
            Assert.NotEqual(LineProblem.None, DeviceLogFormat.Read(changed).Problem);
        }
    }

    [Fact]
    public void An_answer_to_the_longest_word_takes_well_under_200_bytes_of_the_log()
    {
        // Measured in UTF-8 bytes and not in characters, as an accented letter takes more than one
        // byte in the file.
        var longest = WordList.Entries.Select((e, i) => (e.Word, i)).MaxBy(e => Encoding.UTF8.GetByteCount(e.Word));
        // The word stands as both answer and choice, with an eight-digit sequence and a time a
        // millisecond short of a day (86,400 seconds), to make the line long.
        var line = DeviceLogFormat.Write(Answer(99_999_999, longest.i, longest.Word, longest.Word) with { Seconds = 86_399.999 });

        // The one byte added is the line end. The bound of 120 is tighter than the 200 in the
        // test's name.
        Assert.InRange(Encoding.UTF8.GetByteCount(line) + 1, 1, 120);
    }

    [Fact]
    public void Damaged_newer_and_unknown_lines_are_skipped_with_a_line_each_and_a_torn_last_line_is_read_once_whole()
    {
        Directory.CreateDirectory(Logs);
        var good = DeviceLogFormat.Write(Right(1, 10));
        // The sequence is changed from 2 to 3 after the checksum was computed, so the two no
        // longer agree.
        var damaged = DeviceLogFormat.Write(Right(2, 11)).Replace("\t2\t", "\t3\t", StringComparison.Ordinal);
        var newer = "2\tA\t3\t0\twhatever a later version writes\t00000000";
        // The word is replaced before Write computes the checksum, so the line is intact and only
        // its word fails to fit the list.
        var unknown = DeviceLogFormat.Write(Right(4, 12) with { Answer = "nosuchword" });
        var torn = DeviceLogFormat.Write(Right(5, 13));
        var path = Path.Combine(Logs, X + ".log");
        // Join puts no line end after the last item, so the file stops 20 characters into record
        // 5.
        File.WriteAllText(path, string.Join('\n', good, damaged, newer, unknown, torn[..20]));
        var (_, journal, sync) = Here();

        sync.ReadFolder();
        Assert.Equal(["01:1"], Keys(journal.ReadAll()));
        var said = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four lines were not taken but three are spoken of: the unfinished one is left waiting
        // without a word.
        Assert.Equal(3, said.Length);
        Assert.All(said, l => Assert.StartsWith($"Sync: skipped 1 record of device {X}: ", l, StringComparison.Ordinal));
        Assert.Contains(said, l => l.Contains("checksums do not match", StringComparison.Ordinal));
        Assert.Contains(said, l => l.Contains("newer version", StringComparison.Ordinal));
        Assert.Contains(said, l => l.Contains("entries this word list does not have", StringComparison.Ordinal));

        // The sync service brings the rest of the file: the torn line is read whole, and nothing twice.
        File.AppendAllText(path, torn[20..] + "\n");
        sync.ReadFolder();
        sync.ReadFolder();
        Assert.Equal(["01:1", "01:5"], Keys(journal.ReadAll()));
        // Still three: later reads do not report the same skipped lines again.
        Assert.Equal(3, _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_missing_folder_is_said_play_goes_on_and_the_log_catches_up_when_it_is_back()
    {
        var (_, journal, sync) = Here();
        var played = new SyncedJournal(journal, sync);

        var status = sync.ReadFolder();
        played.Append(Learning.Journals.Right(3, Start));
        // The answer is in the journal already. False says only that it could not reach the
        // folder.
        Assert.False(sync.WriteOwn());

        Assert.Equal("The sync folder is missing.", status.Problem);
        Assert.Contains("playing on this computer only", sync.Status.Line(TimeZoneInfo.Utc), StringComparison.OrdinalIgnoreCase);
        Assert.Single(journal.ReadAll());
        // Neither the read nor the write may create the missing folder, or a folder that is merely
        // not there yet would be taken for an empty one.
        Assert.False(Directory.Exists(Folder));

        Directory.CreateDirectory(Folder);
        Assert.True(sync.WriteOwn());
        status = sync.ReadFolder();
        Assert.Null(status.Problem);
        Assert.Equal(1, status.Devices);
        // The clock stands 90 minutes after Start, 08:00 UTC, hence 09:30. The one device is this
        // one, whose log was just written.
        Assert.Equal("Sync folder read at 09:30: 1 device.", status.Line(TimeZoneInfo.Utc));
        Assert.Single(File.ReadAllLines(sync.OwnLog));
    }

    [Fact]
    public void A_read_stopped_for_closing_ends_at_its_next_batch_and_the_next_start_merges_the_rest_once()
    {
        Directory.CreateDirectory(Logs);
        // More than two batches, so that a stop in the first leaves both a full batch and a
        // partial one for the next start.
        const int records = 2 * DeviceLogReader.Batch + 100;
        File.WriteAllLines(Path.Combine(Logs, X + ".log"), Enumerable.Range(0, records).Select(i => DeviceLogFormat.Write(Right(i + 1, i % 321, i % 60))));
        var (store, journal, sync) = Here();

        // Closing comes while the journal takes the first batch.
        journal.Follow(new StopAtFirstMerge(sync.Stop));
        Assert.Throws<OperationCanceledException>(() => sync.ReadFolder());
        // Exactly one batch: the one being merged when stop came is kept whole, and no other
        // follows.
        Assert.Equal(DeviceLogReader.Batch, journal.ReadAll().Count);

        // The next start reads the whole log again: the rest is merged, the first batch kept once.
        var next = new Synchroniser(Folder, SyncRecords.Here, journal, _log, new Learning.ManualClock(Start.AddMinutes(90)));
        next.Start(store);
        Assert.Null(next.ReadFolder().Problem);
        var events = journal.ReadAll();
        Assert.Equal(records, events.Count);
        // With the total equal to the number of lines, as many distinct sequences means that none
        // was merged twice and none left out.
        Assert.Equal(records, events.Select(e => e.Sequence).Distinct().Count());
    }

    [Theory]
    [InlineData("another device's log is a link to a file elsewhere")]
    [InlineData("this device's log is a link to a file elsewhere")]
    [InlineData("the logs folder is a link to a folder elsewhere")]
    [InlineData("files whose names are no device ids")]
    public void Nothing_in_the_folder_leads_the_game_to_read_or_write_elsewhere(string place)
    {
        var elsewhere = Path.Combine(_temp.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var outside = Path.Combine(elsewhere, "target.log");
        // A valid record, so that if it were read from outside it would show in the journal.
        var records = DeviceLogFormat.Write(Right(1, 40)) + "\n";
        File.WriteAllText(outside, records);
        Directory.CreateDirectory(Folder);
        var (_, journal, sync) = Here();
        switch (place)
        {
            case "another device's log is a link to a file elsewhere":
                Directory.CreateDirectory(Logs);
                File.CreateSymbolicLink(Path.Combine(Logs, X + ".log"), outside);
                break;
            case "this device's log is a link to a file elsewhere":
                Directory.CreateDirectory(Logs);
                File.CreateSymbolicLink(sync.OwnLog, outside);
                break;
            case "the logs folder is a link to a folder elsewhere":
                Directory.CreateSymbolicLink(Logs, elsewhere);
                // Gives the linked folder a log with a proper device name, so that only the link
                // itself can be the reason to leave it unread.
                File.Copy(outside, Path.Combine(elsewhere, X + ".log"));
                break;
            // One name that is no id, one id in capitals and one with a further extension. All
            // hold a record that would merge under a proper name.
            default:
                Directory.CreateDirectory(Logs);
                File.WriteAllText(Path.Combine(Logs, "notes.log"), records);
                File.WriteAllText(Path.Combine(Logs, X.ToUpperInvariant() + ".log"), records);
                File.WriteAllText(Path.Combine(Logs, X + ".log.tmp"), records);
                break;
        }

        // Gives this device a record to write, without which the checks on the outside file would
        // prove nothing about writing.
        new SyncedJournal(journal, sync).Append(Learning.Journals.Right(3, Start));
        sync.ReadFolder();
        sync.WriteOwn();

        Assert.Equal(["00000000000000ff:1"], journal.ReadAll().Select(e => $"{e.Origin}:{e.Sequence}"));
        Assert.Equal(records, File.ReadAllText(outside));
        // The linked folder holds the target and the copy made above. A log written through the
        // link would make a third file.
        Assert.Equal(place == "the logs folder is a link to a folder elsewhere" ? 2 : 1, Directory.GetFiles(elsewhere).Length);
        Assert.NotEqual("", _log.ToString());
    }

    /// <summary>
    /// A fresh store and journal with a synchroniser already started on them, its clock fixed at
    /// 09:30. The sync folder is not created here.
    /// </summary>
    private (MemoryPreferenceStore Store, MemoryJournal Journal, Synchroniser Sync) Here()
    {
        var store = new MemoryPreferenceStore();
        var journal = new MemoryJournal();
        var sync = new Synchroniser(Folder, SyncRecords.Here, journal, _log, new Learning.ManualClock(Start.AddMinutes(90)));
        sync.Start(store);
        return (store, journal, sync);
    }

    // Calls stop once the journal has taken something (its first call is what it holds at the start).
    private sealed class StopAtFirstMerge(Action stop) : IJournalFollower
    {
        private int _told;

        public IJournalDigest NewDigest() => new JournalDigest(WordList.Entries, TimeZoneInfo.Utc);

        public void Reload(IJournalDigest digest)
        {
            // Compares before counting: the first call sees 0 and passes, the second sees 1 and
            // stops.
            if (_told++ > 0)
            {
                stop();
            }
        }

        public void Appended(IReadOnlyList<JournalEvent> entries) => stop();

        public void Erased()
        {
        }
    }

    /// <summary>
    /// Takes free text, unlike the helpers of SyncRecords, and derives Right from whether the two
    /// words are equal.
    /// </summary>
    private static SyncRecord Answer(long sequence, int entry, string word, string chosen) =>
        new(sequence, Start, SyncRecordKind.Answer) { Entry = entry, Answer = word, Chosen = chosen, Right = word == chosen };
}

/// <summary>The running game's side: the folder polled off the main thread, and the Settings screen's choices.</summary>
public sealed class SyncPollerTests : IDisposable
{
    /// <summary>
    /// Real time, not the fake clock's: it bounds how long a failing test can hang.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_running_game_takes_another_devices_new_lines_off_the_main_thread_and_marks_them_in_a_frame()
    {
        var folder = Path.Combine(_temp.Path, "Sync");
        var logs = Path.Combine(folder, Synchroniser.FolderName);
        Directory.CreateDirectory(logs);
        var other = Path.Combine(logs, X + ".log");
        File.WriteAllText(other, DeviceLogFormat.Write(Right(1, 10)) + "\n");
        var store = new MemoryPreferenceStore();
        // A journal on disk, as the poller's thread and the test's both use it.
        var journal = new SqliteJournalFolder(_temp.Path).Journal;
        var clock = new FakeTimeProvider(Start.AddMinutes(90));
        var sync = new Synchroniser(folder, SyncRecords.Here, journal, TextWriter.Null, clock);
        sync.Start(store);
        var world = new Lexiquill.Engine.Scene.World(store, new Lexiquill.Engine.Headless.RecordingPlatform(), new Lexiquill.Engine.Audio.SilentAudio(), new Lexiquill.Engine.Platform.RandomSource(1));

        // The poller is disposed before the log is counted, and the journal only after the poller.
        using (var poller = new SyncPoller(sync, world))
        {
            await Until(() => store.GetInt(Lexiquill.Progress.StoredKeys.SpScore(10)) == 5);

            // A line more in the other device's file, and an answer here, which goes into this device's log at once.
            File.AppendAllText(other, DeviceLogFormat.Write(Right(2, 11)) + "\n");
            new SyncedJournal(journal, sync).Append(Learning.Journals.Right(12, Start));
            await Until(() => store.GetInt(Lexiquill.Progress.StoredKeys.SpScore(11)) == 5 && File.Exists(sync.OwnLog));
        }

        // Only the answer given here: the two records taken from the other device are not copied
        // into this log.
        Assert.Single(File.ReadAllLines(sync.OwnLog));
        journal.Dispose();

        // Each turn a frame, and a second of the poller's clock: the folder is read again every third.
        async Task Until(Func<bool> done)
        {
            using var patience = new CancellationTokenSource(Patience);
            while (!done())
            {
                Assert.False(patience.IsCancellationRequested, "the poller did not bring the change");
                world.Tick(0.02);
                clock.Advance(TimeSpan.FromSeconds(1));
                // A short real pause lets the poller's thread do its work, as advancing the fake
                // clock takes no time.
                await Task.Delay(20, CancellationToken.None);
            }
        }
    }

    [Fact]
    public void Settings_offers_the_sync_services_folders_that_exist_then_off()
    {
        var home = _temp.Path;
        Directory.CreateDirectory(Path.Combine(home, "Sync"));
        Directory.CreateDirectory(Path.Combine(home, "Dropbox"));
        var chosen = Path.Combine(home, "elsewhere");

        var choices = SyncFolders.Choices(home, null);
        Assert.Equal([Path.Combine(home, "Sync"), Path.Combine(home, "Dropbox")], choices);
        Assert.Equal(choices[0], SyncFolders.After(choices, null));
        Assert.Equal(choices[1], SyncFolders.After(choices, choices[0]));
        // After the last folder comes null, which is off, and null leads to the first folder
        // again, so the setting goes round.
        Assert.Null(SyncFolders.After(choices, choices[1]));
        // This folder was never created: the current choice is offered first even when it does not
        // exist.
        Assert.Equal(chosen, SyncFolders.Choices(home, chosen)[0]);
        Assert.Equal("~/Sync", SyncFolders.Shown(choices[0], home));
        Assert.Empty(SyncFolders.Choices(Path.Combine(home, "nobody"), null));
    }

    // A journal file of its own in the folder, for a test that runs threads over it.
    private sealed class SqliteJournalFolder(string folder)
    {
        public IJournal Journal { get; } = JournalOpener.Open(JournalFold.Instance, Path.Combine(folder, "data"), TextWriter.Null, TimeProvider.System);
    }
}
