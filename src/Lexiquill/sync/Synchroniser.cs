using System.Globalization;
using Lexiquill.Commands;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Quiz;

namespace Lexiquill.Sync;

/// <summary>How the sync folder stood at the last read.</summary>
/// <param name="Folder">The player's sync folder.</param>
/// <param name="LastRead">When it was last read whole; null before the first good read.</param>
/// <param name="Devices">The installations whose logs it holds, this one included.</param>
/// <param name="Problem">Null when the last read went well; otherwise one line saying what is wrong.</param>
internal sealed record SyncStatus(string Folder, DateTimeOffset? LastRead, int Devices, string? Problem)
{
    /// <summary>One line for the screen, times in <paramref name="zone"/>.</summary>
    public string Line(TimeZoneInfo zone)
    {
        var read = LastRead is { } at ? TimeZoneInfo.ConvertTime(at, zone).ToString("HH:mm", CultureInfo.InvariantCulture) : null;
        var devices = Devices == 1 ? "1 device" : string.Create(CultureInfo.InvariantCulture, $"{Devices} devices");
        if (Problem is not null)
        {
            return read is null ? $"{Problem} Playing on this computer only." : $"{Problem} Last read at {read}; playing on this computer.";
        }

        return read is null ? "Sync folder not read yet." : $"Sync folder read at {read}: {devices}.";
    }
}

/// <summary>
/// Merges this installation's progress with the other installations' through a folder the player's sync
/// service keeps in step. Each installation writes only its own log (<c>lexiquill/&lt;device id&gt;.log</c>
/// in the folder) and reads the others'; what they say is merged by <see cref="MergeState"/>'s rules and
/// fed to this installation's journal and preference store through their normal writes. The journal and
/// the store stay the truth of this machine; nothing of SQLite goes into the folder.
/// </summary>
/// <remarks>
/// Safe to call from several threads: the merge runs under one lock, taken briefly for this machine's own
/// records. Nothing read from the folder names a path: file names are built from validated device ids
/// only, links are never followed, and nothing is written in the folder but this installation's log.
/// </remarks>
internal sealed class Synchroniser
{
    /// <summary>The folder inside the player's sync folder that holds the device logs.</summary>
    public const string FolderName = "lexiquill";

    /// <summary>The journal setting that keeps the last sequence number this installation gave a record.</summary>
    public const string SequenceKey = "syncSequence";

    /// <summary>The journal setting that says another installation was found writing under this one's id: a new id is taken at the next start.</summary>
    public const string CopiedKey = "syncCopied";

    /// <summary>The journal's text setting that keeps the device id (of the first instance on a data folder; see <see cref="SyncSetup"/>).</summary>
    public const string DeviceIdKey = "deviceId";

    /// <summary>The key of <paramref name="key"/> for the instance of a data folder in <paramref name="slot"/>: the key itself for the first.</summary>
    public static string ForSlot(string key, int slot) => slot == 0 ? key : string.Create(CultureInfo.InvariantCulture, $"{key}.{slot}");

    // How far this installation's own event is moved after the latest merged one, in milliseconds.
    private const long NudgeAtMost = 60_000;

    // How long a write of this installation's lines waits for the journal to hold their numbers.
    private static readonly TimeSpan CommitPatience = TimeSpan.FromSeconds(2);

    // The earliest time a record may carry: the game did not exist before it.
    private static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // How far ahead of this computer's clock a record's time may be: another computer's clock may be off.
    private static readonly TimeSpan AheadAllowed = TimeSpan.FromDays(1);

    // The most seconds an answer may take: a question left on screen for longer than a day is no answer.
    private const double MostSeconds = 86_400;

    private readonly object _gate = new();
    private volatile bool _stopped;
    private readonly object _writing = new();
    private readonly string _logs;
    private readonly IJournal _journal;
    private readonly TextWriter _log;
    private readonly TimeProvider _clock;
    private readonly IReadOnlyList<(string Word, string Definition)> _words;
    private readonly MergeState _state;
    private readonly Dictionary<string, DeviceLogReader> _readers = new(StringComparer.Ordinal);
    private DeviceLogWriter _own;
    private readonly List<string> _unwritten = [];
    private readonly string? _outbox;
    private HashSet<(string Origin, long Sequence)>? _held;
    private readonly HashSet<string> _noted = new(StringComparer.Ordinal);
    private long _sequence;

    // Another installation was found writing under this id: a new one is taken once this one's lines under it are written.
    private bool _leaveId;

    // Which instance of the data folder this is (0 for the first), and its keys in the journal's settings.
    private readonly int _slot;
    private readonly string _sequenceKey;
    private readonly string _copiedKey;

    // The times of this installation's own events the journal held at the first merge, by number: a
    // record of its log under a number the journal gives another time was written by another installation.
    private readonly Dictionary<long, long> _ownTimes = [];

    // The latest time, in Unix milliseconds, of an event the journal holds or was handed: this
    // installation's own events are kept after it.
    private long _latest = long.MinValue / 2;

    // This run's own lines by number, so a log put back to an older copy meanwhile gets them again.
    private readonly Dictionary<long, string> _madeThisRun = [];

    // Which device's log each record merged came from, by its number, time and checksum: the same line
    // under a second device's name (a log copied under another id) is that device's record, not a new one.
    private readonly Dictionary<(long Sequence, long At, uint Sum), string> _holders = [];

    // The count this run started from: a record of this id numbered past it that this run did not write
    // was written by another installation under the same id.
    private long _startSequence;
    private bool _readOnce;
    private SyncStatus _status;

    /// <summary>The clock that stamps its records and paces its background work.</summary>
    internal TimeProvider Clock => _clock;

    /// <summary>
    /// A synchroniser of <paramref name="deviceId"/> over <paramref name="folder"/>, feeding <paramref name="journal"/>
    /// (not the one that logs to it). Its records wait in <paramref name="outbox"/>, a file of the data folder,
    /// while the sync folder cannot take them (in memory only without one).
    /// </summary>
    public Synchroniser(string folder, string deviceId, IJournal journal, TextWriter log, TimeProvider clock,
        IReadOnlyList<(string Word, string Definition)>? words = null, string? outbox = null, int slot = 0)
    {
        _slot = slot;
        _sequenceKey = ForSlot(SequenceKey, slot);
        _copiedKey = ForSlot(CopiedKey, slot);
        if (!Sync.DeviceId.IsValid(deviceId))
        {
            throw new ArgumentException("not a device id", nameof(deviceId));
        }

        // The folder the player chose may be reached through a link; what is inside it is never followed.
        Folder = Folders.Canonical(folder);
        DeviceId = deviceId;
        _journal = journal;
        _log = log;
        _clock = clock;
        _words = words ?? WordList.Entries;
        _state = new MergeState(_words.Count);
        _logs = Path.Combine(Folder, FolderName);
        _own = new DeviceLogWriter(LogOf(deviceId));
        _status = new SyncStatus(Folder, null, 0, null);
        _outbox = outbox;
    }

    /// <summary>The name of the outbox file in the data folder.</summary>
    public const string OutboxName = "sync-outbox.log";

    /// <summary>The player's sync folder, in full.</summary>
    public string Folder { get; }

    /// <summary>This installation's id: the one it was given, or a new one drawn at <see cref="Start"/> when its log holds records this installation never wrote.</summary>
    public string DeviceId { get; private set; }

    /// <summary>This installation's own log.</summary>
    public string OwnLog => _own.Path;

    /// <summary>How the folder stood at the last read.</summary>
    public SyncStatus Status
    {
        get
        {
            lock (_gate)
            {
                return _status;
            }
        }
    }

    /// <summary>The number of records merged, this installation's included.</summary>
    public long Merged
    {
        get
        {
            lock (_gate)
            {
                return _state.Count;
            }
        }
    }

    /// <summary>
    /// Takes up this installation's numbering where it left off. The first time (no record numbered yet),
    /// puts what was played before sync into its log: the journal's answers and Resets, and the words
    /// solved in <paramref name="store"/> that no answer says were. Call on the store's thread, before play.
    /// </summary>
    /// <remarks>
    /// A line goes into the log only once the journal holds its number (see <see cref="WriteOwn(TimeSpan)"/>),
    /// so the log never numbers further than the journal's count. A log that does holds records this
    /// installation never wrote: its data folder was copied to another computer that plays under the same
    /// id (or the count was lost). Then this installation takes a new id, numbering on from its count, and
    /// the old id's log is merged as another device's, so neither installation's records hide the other's.
    /// </remarks>
    public void Start(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (_gate)
        {
            _sequence = _journal.Setting(_sequenceKey) ?? 0;
            var logged = HighestOwnLogged();
            if (logged > _sequence || _journal.Setting(_copiedKey) == 1)
            {
                TakeNewId(logged);
            }

            _startSequence = _sequence;
            if (logged > _startSequence)
            {
                return;
            }

            // What was played before sync is put in the first instance's log only: a second game on the
            // same data folder would give it a second time.
            if (_sequence > 0 || _slot > 0)
            {
                return;
            }

            var solved = new HashSet<int>();
            foreach (var e in _journal.ReadAll())
            {
                if (e.Origin is not null)
                {
                    continue;
                }

                var record = e.Kind == JournalEventKind.Reset
                    ? new SyncRecord(0, e.At, SyncRecordKind.Reset) { Seen = _state.Seen() }
                    : FromAnswer(e);
                if (record.Solves)
                {
                    solved.Add(record.Entry);
                }
                else if (record.Kind == SyncRecordKind.Reset)
                {
                    solved.Clear();
                }

                Own(record);
            }

            for (var entry = 0; entry < _words.Count; entry++)
            {
                if (store.GetInt(StoredKeys.SpScore(entry)) == 5 && !solved.Contains(entry))
                {
                    Own(new SyncRecord(0, _clock.GetUtcNow(), SyncRecordKind.Solved) { Entry = entry, Answer = _words[entry].Word });
                }
            }
        }
    }

    // Takes a new id where another installation was found writing under this one and none of this one's
    // lines under it waits; the old id's log is then read again from its start, as another device's.
    private void LeaveIdIfFound()
    {
        lock (_gate)
        {
            if (!_leaveId || _unwritten.Count > 0)
            {
                return;
            }

            _leaveId = false;
            var old = DeviceId;
            TakeNewId(HighestOwnLogged());
            _madeThisRun.Clear();
            _readers.Remove(old);
        }
    }

    // The highest sequence number at the end of this installation's log; 0 where it cannot be read (said).
    private long HighestOwnLogged()
    {
        try
        {
            return DeviceLogReader.HighestNearEnd(_own.Path);
        }
        catch (Exception e) when (IsFolderFault(e))
        {
            Note("own:" + e.GetType().Name, OneLine.Escape($"Sync: cannot read {_own.Path} ({e.Message})."));
            return 0;
        }
    }

    // Leaves the id whose log numbers further than this journal counted for a new one, kept in the settings.
    private void TakeNewId(long logged)
    {
        var old = DeviceId;
        DeviceId = Sync.DeviceId.New();
        _own = new DeviceLogWriter(LogOf(DeviceId));
        _journal.KeepTextSetting(ForSlot(DeviceIdKey, _slot), DeviceId);
        _journal.KeepSetting(_copiedKey, 0);
        _log.WriteLine(OneLine.Escape(string.Create(CultureInfo.InvariantCulture,
            $"Sync: {LogOf(old)} holds records of another installation under this one's id (up to number {logged}; this one counted {_sequence}): its data folder was copied. This installation takes the new id {DeviceId}; the records under {old} are merged as another device's.")));
    }

    private string LogOf(string device) => Path.Combine(_logs, device + ".log");

    /// <summary>This installation's own event, numbered and put in its log; returns it as the journal keeps it, with its origin.</summary>
    public JournalEvent Local(JournalEvent e)
    {
        if (e.Origin is not null)
        {
            return e;
        }

        if (e.Kind == JournalEventKind.Reset)
        {
            ReadBeforeCovering();
        }

        JournalEvent kept;
        lock (_gate)
        {
            // Kept as every other machine reads it from the log: to the millisecond, and after what was
            // merged already where that is at most a minute later (another computer's clock a little
            // ahead, or the same millisecond), so that every journal lists it in the same place among
            // the others' answers. A clock further ahead does not drag this one's times along.
            var at = e.At.ToUnixTimeMilliseconds();
            if (at <= _latest && _latest - at <= NudgeAtMost)
            {
                at = _latest + 1;
            }

            _latest = Math.Max(_latest, at);
            var record = e.Kind == JournalEventKind.Reset
                ? new SyncRecord(0, DateTimeOffset.FromUnixTimeMilliseconds(at), SyncRecordKind.Reset) { Seen = _state.Seen() }
                : FromAnswer(e) with { At = DateTimeOffset.FromUnixTimeMilliseconds(at) };
            var sequence = Own(record);
            var logged = DeviceLogFormat.Read(_madeThisRun[sequence]).Record!;
            kept = e with { At = logged.At, Seconds = e.Kind == JournalEventKind.Reset ? e.Seconds : logged.Seconds, Origin = DeviceId, Sequence = sequence };
        }

        Recorded?.Invoke();
        return kept;
    }

    /// <summary>This installation's Erase history, covering everything it has seen, put in its log.</summary>
    public void LocalErase()
    {
        ReadBeforeCovering();
        lock (_gate)
        {
            Own(new SyncRecord(0, _clock.GetUtcNow(), SyncRecordKind.EraseHistory) { Seen = _state.Seen() });
        }

        Recorded?.Invoke();
    }

    /// <summary>A change of this installation to one of the game's own number settings, put in its log.</summary>
    public void LocalSetting(string key, long value)
    {
        if (IsSyncKey(key) || !IsSettingKey(key))
        {
            return;
        }

        lock (_gate)
        {
            Own(new SyncRecord(0, _clock.GetUtcNow(), SyncRecordKind.Setting) { Key = key, Value = value });
        }

        Recorded?.Invoke();
    }

    /// <summary>The records of other devices merged in this run, by kind (read under no lock: for the command's summary).</summary>
    public Dictionary<SyncRecordKind, int> Taken { get; } = [];

    /// <summary>Raised (on the recording thread, outside the merge's lock) after each record of this installation is queued for its log.</summary>
    public event Action? Recorded;

    /// <summary>True when records of this installation wait to be written to its log.</summary>
    public bool HasUnwritten
    {
        get
        {
            lock (_gate)
            {
                return _unwritten.Count > 0;
            }
        }
    }

    /// <summary>
    /// Writes this installation's waiting records to its log once the journal holds their numbers (waiting
    /// a moment for it); false (they wait for the next try, and the status says why) when the folder cannot take them.
    /// </summary>
    public bool WriteOwn() => WriteOwn(CommitPatience);

    /// <summary>
    /// Writes this installation's waiting records to its log once the journal holds their numbers, waiting
    /// at most <paramref name="patience"/> for that (they wait for the next try otherwise); false (they
    /// wait, and the status says why) when the folder cannot take them.
    /// </summary>
    public bool WriteOwn(TimeSpan patience)
    {
        lock (_writing)
        {
            List<string> lines;
            lock (_gate)
            {
                lines = [.. _unwritten];
                _unwritten.Clear();
            }

            // The journal holds the count each line was numbered under before the line reaches the folder,
            // so after a kill the next run numbers on from past every line the other devices may have read.
            if (lines.Count > 0 && !_journal.WaitForCommits(patience))
            {
                lock (_gate)
                {
                    _unwritten.InsertRange(0, lines);
                }

                return true;
            }

            var kept = ReadOutbox();
            if (lines.Count == 0 && kept.Count == 0)
            {
                LeaveIdIfFound();
                return true;
            }

            try
            {
                if (!Directory.Exists(Folder))
                {
                    throw new DirectoryNotFoundException("it is missing");
                }

                MakeLogsFolder();
                _own.Append([.. kept, .. lines]);
                if (kept.Count > 0)
                {
                    File.Delete(_outbox!);
                }

                LeaveIdIfFound();
                return true;
            }
            catch (Exception e) when (IsFolderFault(e))
            {
                var problem = Problem("cannot be written", e);
                if (!KeepInOutbox(lines))
                {
                    lock (_gate)
                    {
                        _unwritten.InsertRange(0, lines);
                    }
                }

                lock (_gate)
                {
                    _status = _status with { Problem = problem };
                }

                Note("write:" + problem, OneLine.Escape($"Sync: {_own.Path}: {problem} The records wait and are written once it can be."));
                return false;
            }
        }
    }

    // The records kept in the data folder while the sync folder could not take them, oldest first.
    private List<string> ReadOutbox()
    {
        if (_outbox is null)
        {
            return [];
        }

        try
        {
            using var file = Engine.Storage.PlainFiles.OpenToRead(_outbox);
            using var reader = new StreamReader(file);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line)
            {
                if (line.Length > 0)
                {
                    lines.Add(line);
                }
            }

            return lines;
        }
        catch (FileNotFoundException)
        {
            return [];
        }
        catch (Exception e) when (IsFolderFault(e))
        {
            Note("outbox", OneLine.Escape($"Sync: cannot read {_outbox} ({e.Message})."));
            return [];
        }
    }

    // Adds records to the outbox; false when there is none or it cannot be written (they stay in memory).
    private bool KeepInOutbox(List<string> lines)
    {
        if (_outbox is null)
        {
            return false;
        }

        try
        {
            using var file = Engine.Storage.PlainFiles.OpenToAppend(_outbox);
            file.Write(System.Text.Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));
            return true;
        }
        catch (Exception e) when (IsFolderFault(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Reads every device log in the folder that changed since the last read and merges what is new: the
    /// other devices' answers and Resets go into the journal once each, their Erase histories take out
    /// what they had seen, and the latest change to a setting is kept. This installation's own log is read
    /// first: what of it the journal lacks (a run ended between the two) is taken into the journal. Each
    /// line skipped goes in the log (one line for each file and reason). The solved marks follow in
    /// <see cref="ApplyMarks(IPreferenceStore)"/>.
    /// </summary>
    public SyncStatus ReadFolder()
    {
        var now = _clock.GetUtcNow();
        try
        {
            if (!Directory.Exists(Folder))
            {
                return Settle(now, "The sync folder is missing.");
            }

            MakeLogsFolder();
            var devices = 0;
            var names = new List<string>();
            foreach (var path in Directory.EnumerateFiles(_logs, "*.log"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (!Sync.DeviceId.IsValid(name) || Path.GetFileName(path) != name + ".log")
                {
                    Note(name, $"Sync: left {Path.GetFileName(path)} alone: not a device log's name.");
                    continue;
                }

                names.Add(name);
            }

            // This installation's own log first, then the others, longest first: of a log and its copy under
            // a second name the one still written is read first, and the copy's records count once, as its.
            var own = DeviceId;
            var lengths = names.ToDictionary(n => n, n => new FileInfo(LogOf(n)).Length, StringComparer.Ordinal);
            names.Sort((a, b) => a == own ? -1 : b == own ? 1 : lengths[b] != lengths[a] ? lengths[b].CompareTo(lengths[a]) : string.CompareOrdinal(a, b));
            foreach (var name in names)
            {
                devices++;
                if (!_readers.TryGetValue(name, out var reader))
                {
                    _readers[name] = reader = new DeviceLogReader(LogOf(name));
                }

                var counts = new MergeCounts();
                LogReading reading;
                try
                {
                    reading = reader.ReadNew(batch => Merge(name, batch, counts));
                }
                catch (Exception e) when (IsFolderFault(e))
                {
                    Note(name + "!", OneLine.Escape($"Sync: cannot read {reader.Path} ({e.Message}); skipped it."));
                    continue;
                }

                if (reading.TooLarge is { } length)
                {
                    Note(name + ":size", OneLine.Escape(string.Create(CultureInfo.InvariantCulture,
                        $"Sync: left {reader.Path} unread: at {length} bytes it is larger than a device log grows ({DeviceLogReader.MaxLength} bytes at most).")));
                }

                Report(name, reading.Skipped, counts);
                if (name == own)
                {
                    TakeOwnMissing(counts);
                    if (reading.FromStart)
                    {
                        WriteAgainWhatTheLogLacks(counts.OwnInLog);
                    }
                }
            }

            // A log that is gone altogether lacks every record: they are written again as into an empty one.
            if (!names.Contains(own))
            {
                WriteAgainWhatTheLogLacks([]);
            }

            _readOnce = true;
            return Settle(now, null, devices);
        }
        catch (Exception e) when (IsFolderFault(e))
        {
            return Settle(now, Problem("cannot be read", e));
        }
    }

    /// <summary>
    /// Sets the solved marks of <paramref name="store"/> to what the merged logs say: a word solved on any
    /// device and no Reset since is marked; a mark that every Reset merged covers is cleared. A mark no
    /// log speaks of is left as it is. Every mark changed is committed together, in one write of the
    /// store (a first merge may change all 321, which one by one took some 60 ms). Call on the store's
    /// thread; returns the number of marks changed.
    /// </summary>
    public int ApplyMarks(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var changed = 0;
        lock (_gate)
        {
            store.Together(() =>
            {
                for (var entry = 0; entry < _state.Entries; entry++)
                {
                    var key = StoredKeys.SpScore(entry);
                    var marked = store.GetInt(key) == 5;
                    if (_state.IsSolved(entry) && !marked)
                    {
                        store.SetInt(key, 5);
                        changed++;
                    }
                    else if (marked && !_state.IsSolved(entry) && _state.HasSolves(entry))
                    {
                        // As a Reset here does: the key goes, rather than holding 0.
                        store.Delete(key);
                        changed++;
                    }
                }
            });
        }

        MarksChanged += changed;

        return changed;
    }

    /// <summary>The solved marks the merges of this run have changed so far, on the store's thread.</summary>
    public long MarksChanged { get; private set; }

    /// <summary>
    /// Makes a read of the folder under way end at its next batch of records (throwing
    /// <see cref="OperationCanceledException"/> on its thread), and every later read with it: for closing,
    /// so a window closed in the middle of a long first merge does not wait for the rest of it. What was
    /// merged so far stays merged; callable from any thread.
    /// </summary>
    public void Stop() => _stopped = true;

    /// <summary>Merges records of another device as if read from its log (for the merge rules' tests and benchmark).</summary>
    public void MergeRecords(string device, IReadOnlyList<SyncRecord> records)
    {
        if (!Sync.DeviceId.IsValid(device))
        {
            throw new ArgumentException("not a device id", nameof(device));
        }

        var counts = new MergeCounts();
        foreach (var batch in records.Chunk(DeviceLogReader.Batch))
        {
            Merge(device, [.. batch], counts);
        }

        Report(device, [], counts);
        if (device == DeviceId)
        {
            TakeOwnMissing(counts);
        }
    }

    /// <summary>What the merge of one file met, for its lines in the log.</summary>
    private sealed class MergeCounts
    {
        /// <summary>Records that name an entry this word list does not have.</summary>
        public int Unknown { get; set; }

        /// <summary>Records whose fields are out of the game's ranges.</summary>
        public int OutOfRange { get; set; }

        /// <summary>Records of this installation's id that another installation wrote, numbered past where this run started.</summary>
        public int Foreign { get; set; }

        /// <summary>Records that another device's log holds already (the first such device in <see cref="HeldBy"/>).</summary>
        public int Copies { get; set; }

        /// <summary>The device whose log held the first record counted in <see cref="Copies"/>.</summary>
        public string? HeldBy { get; set; }

        /// <summary>The numbers of this installation's own records that its log holds (read from its start).</summary>
        public HashSet<long> OwnInLog { get; } = [];

        /// <summary>This installation's own records that the journal did not hold when read.</summary>
        public List<SyncRecord> OwnMissing { get; } = [];
    }

    // Merges one batch of a device's records, under the lock: the journal is handed what is new at once,
    // so a long log is merged a batch at a time and each batch reaches the journal even if the run ends.
    private void Merge(string device, List<SyncRecord> records, MergeCounts counts)
    {
        // Closing: the rest of the log is read again at the next start (the journal keeps each record once).
        if (_stopped)
        {
            throw new OperationCanceledException("the game is closing");
        }

        var own = device == DeviceId;
        var latest = _clock.GetUtcNow() + AheadAllowed;
        lock (_gate)
        {
            // This installation's own records are told from another's by what the journal holds.
            _held ??= own ? ReadHeld() : null;
            var covered = new List<JournalEvent>();
            var inOrder = new List<JournalEvent>();
            foreach (var record in records)
            {
                if (!InRange(record, latest))
                {
                    counts.OutOfRange++;
                    continue;
                }

                if (!Known(record))
                {
                    counts.Unknown++;
                    continue;
                }

                if (own)
                {
                    counts.OwnInLog.Add(record.Sequence);
                }

                var line = DeviceLogFormat.Write(record);
                if (own && IsForeign(record, line))
                {
                    counts.Foreign++;
                    continue;
                }

                var print = Print(record, line);
                if (_holders.TryGetValue(print, out var holder) && holder != device)
                {
                    counts.HeldBy ??= holder;
                    counts.Copies++;
                    continue;
                }

                _holders.TryAdd(print, device);
                var merged = _state.Add(device, record);
                if (merged == Sync.Merged.Before)
                {
                    continue;
                }

                if (own)
                {
                    // A record of this installation's that the journal lacks: a run ended after writing its
                    // line and before the journal kept it. Taken once the whole log is read (an Erase history
                    // later in it may cover it).
                    if (record.Kind is SyncRecordKind.Answer or SyncRecordKind.Reset && !Held.Contains((device, record.Sequence)))
                    {
                        counts.OwnMissing.Add(record);
                    }

                    continue;
                }

                Apply(device, record, merged, covered, inOrder);
            }

            Flush(inOrder, covered);
        }
    }

    // A record of this installation's id that it did not write: another line under a number this run
    // gave, a number past where this run started that it did not give, or a number the journal holds at another time.
    private bool IsForeign(SyncRecord record, string line) =>
        _madeThisRun.TryGetValue(record.Sequence, out var made)
            ? made != line
            : record.Sequence > _startSequence ||
              (_ownTimes.TryGetValue(record.Sequence, out var at) && at != record.At.ToUnixTimeMilliseconds());

    // This installation's records that its log holds and the journal lacked, taken into the journal now
    // that the whole log is read (those an Erase history covers stay out), with a line saying so.
    private void TakeOwnMissing(MergeCounts counts)
    {
        if (counts.OwnMissing.Count == 0)
        {
            return;
        }

        var device = DeviceId;
        var taken = 0;
        lock (_gate)
        {
            var covered = new List<JournalEvent>();
            var inOrder = new List<JournalEvent>();
            foreach (var record in counts.OwnMissing)
            {
                if (!_state.IsErased(device, record.Sequence) && !Held.Contains((device, record.Sequence)))
                {
                    Apply(device, record, Sync.Merged.Now, covered, inOrder, count: false);
                    taken++;
                }
            }

            Flush(inOrder, covered);
        }

        if (taken > 0)
        {
            _log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Sync: took {taken} {(taken == 1 ? "record" : "records")} of this device's own log that its history lacked (a run ended before keeping them)."));
        }
    }

    // This installation's records that its log, read whole, lacks (put back to an older copy by the sync
    // service, or a run ended between the journal's commit and the line): queued to be written again, as
    // this run made them or, from earlier runs, as the journal holds them.
    private void WriteAgainWhatTheLogLacks(HashSet<long> inLog)
    {
        var device = DeviceId;
        int again;
        lock (_gate)
        {
            var waiting = new HashSet<long>(_unwritten.Concat(ReadOutbox()).Select(l => DeviceLogFormat.Read(l).Record?.Sequence ?? 0));
            bool Lacks(long sequence) => !inLog.Contains(sequence) && !waiting.Contains(sequence);
            var lines = _madeThisRun.Where(m => Lacks(m.Key)).ToDictionary(m => m.Key, m => m.Value);
            var fromJournal = Held.Where(k => k.Origin == device && !lines.ContainsKey(k.Sequence) && Lacks(k.Sequence)).Select(k => k.Sequence).ToHashSet();
            if (fromJournal.Count > 0)
            {
                // A Reset covered what came before it in the journal: its seen map is made again from that.
                var seen = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var e in _journal.ReadAll())
                {
                    if (e.Origin == device && fromJournal.Contains(e.Sequence))
                    {
                        var record = e.Kind == JournalEventKind.Reset
                            ? new SyncRecord(e.Sequence, e.At, SyncRecordKind.Reset) { Seen = new Dictionary<string, long>(seen, StringComparer.Ordinal) }
                            : FromAnswer(e) with { Sequence = e.Sequence };
                        lines[e.Sequence] = DeviceLogFormat.Write(record);
                    }

                    if (e.Origin is { } origin)
                    {
                        seen[origin] = Math.Max(seen.GetValueOrDefault(origin), e.Sequence);
                    }
                }
            }

            again = lines.Count;
            _unwritten.InsertRange(0, lines.OrderBy(l => l.Key).Select(l => l.Value));
        }

        if (again > 0)
        {
            _log.WriteLine(OneLine.Escape(string.Create(CultureInfo.InvariantCulture,
                $"Sync: {_own.Path} lacks {again} of this device's records (put back to an older copy, or a run ended before writing {(again == 1 ? "it" : "them")}); {(again == 1 ? "it is" : "they are")} written again.")));
            Recorded?.Invoke();
        }
    }

    private void Report(string device, Dictionary<LineProblem, int> skipped, MergeCounts counts)
    {
        foreach (var (problem, count) in skipped)
        {
            Skipped(device, count, problem switch
            {
                LineProblem.Checksum => "their checksums do not match",
                LineProblem.NewerFormat => "a newer version of Lexiquill wrote them",
                _ => "they are not records this version knows",
            });
        }

        if (counts.OutOfRange > 0)
        {
            Skipped(device, counts.OutOfRange,
                "their fields are out of range (a time before 2000 or more than a day ahead of this computer's clock, or an answer's seconds below 0 or above a day)");
        }

        if (counts.Unknown > 0)
        {
            Skipped(device, counts.Unknown, "they name entries this word list does not have");
        }

        if (counts.Copies > 0)
        {
            Skipped(device, counts.Copies, $"the log of device {counts.HeldBy} holds the same records (one log copied under a second name); they count once");
        }

        if (counts.Foreign > 0)
        {
            _journal.KeepSetting(_copiedKey, 1);
            lock (_gate)
            {
                _leaveId = true;
            }

            Note("foreign:" + device, string.Create(CultureInfo.InvariantCulture,
                $"Sync: another installation writes records under this device's id {device} (its data folder was copied); this one takes a new id once its own waiting records are written."));
        }
    }

    // What a record merged now from another device does here.
    // An answer that a Reset merged before covers waits in covered, to go before the last Reset.
    private void Apply(string device, SyncRecord record, Merged merged, List<JournalEvent> covered, List<JournalEvent> inOrder, bool count = true)
    {
        var taken = false;
        switch (record.Kind)
        {
            case SyncRecordKind.Answer when !_state.IsErased(device, record.Sequence) && Hold(device, record.Sequence):
                _latest = Math.Max(_latest, record.At.ToUnixTimeMilliseconds());
                var answer = JournalEvent.Answered(record.At, record.Entry, record.Answer, record.Chosen, record.Right, record.Seconds, record.Round)
                    with
                { Origin = device, Sequence = record.Sequence };
                if (_state.IsReset(device, record.Sequence))
                {
                    covered.Add(answer);
                }
                else
                {
                    inOrder.Add(answer);
                }

                taken = true;
                break;
            case SyncRecordKind.Reset when !_state.IsErased(device, record.Sequence) && Hold(device, record.Sequence):
                // The answers before it in this chunk go in first, so the Reset sees them.
                Flush(inOrder, covered);
                _latest = Math.Max(_latest, record.At.ToUnixTimeMilliseconds());
                _journal.AppendReset(JournalEvent.ResetAt(record.At) with { Origin = device, Sequence = record.Sequence }, record.Seen);
                taken = true;
                break;
            case SyncRecordKind.EraseHistory:
                // Said again at every run's first merge, which changes nothing then (and is not counted).
                _journal.EraseSeen(record.Seen);
                taken = Held.RemoveWhere(k => record.Seen.TryGetValue(k.Origin, out var upTo) && k.Sequence <= upTo) > 0;
                break;
            case SyncRecordKind.Setting when merged == Sync.Merged.Latest && !IsSyncKey(record.Key) && IsSettingKey(record.Key) &&
                                             _journal.Setting(record.Key) != record.Value:
                _journal.KeepSetting(record.Key, record.Value);
                taken = true;
                break;
        }

        if (taken && count)
        {
            Taken[record.Kind] = Taken.GetValueOrDefault(record.Kind) + 1;
        }
    }

    // The merged events the journal holds, read once at the first merge (a run merges every log from its
    // start): what is held already is not given to it again, nor counted as new.
    private HashSet<(string Origin, long Sequence)> Held => _held ??= ReadHeld();

    private HashSet<(string Origin, long Sequence)> ReadHeld()
    {
        var events = _journal.ReadAll();
        foreach (var e in events)
        {
            _latest = Math.Max(_latest, e.At.ToUnixTimeMilliseconds());
        }

        foreach (var e in events.Where(e => e.Origin == DeviceId))
        {
            _ownTimes[e.Sequence] = e.At.ToUnixTimeMilliseconds();
        }

        return [.. events.Where(e => e.Origin is not null).Select(e => (e.Origin!, e.Sequence))];
    }

    // True (and the event counted as held from now on) when the journal does not hold it yet.
    private bool Hold(string device, long sequence) => Held.Add((device, sequence));

    // Hands the answers collected so far to the journal, in their places.
    private void Flush(List<JournalEvent> inOrder, List<JournalEvent> covered)
    {
        if (inOrder.Count > 0)
        {
            _journal.AppendInOrder([.. inOrder]);
            inOrder.Clear();
        }

        if (covered.Count > 0)
        {
            _journal.AppendCovered([.. covered]);
            covered.Clear();
        }
    }

    // An answer or a mark must name an entry of this word list by its index and its word, so a log
    // written with another edition of the list never marks the wrong word.
    private bool Known(SyncRecord record) =>
        record.Kind is not (SyncRecordKind.Answer or SyncRecordKind.Solved) ||
        ((uint)record.Entry < (uint)_words.Count && string.Equals(_words[record.Entry].Word, record.Answer, StringComparison.Ordinal) &&
         record.Round is >= QuestionRound.Quiz and <= QuestionRound.ReviewChoices);

    // What tells one record from every other: its number, its time and its line's checksum.
    private static (long Sequence, long At, uint Sum) Print(SyncRecord record, string line) =>
        (record.Sequence, record.At.ToUnixTimeMilliseconds(), uint.Parse(line.AsSpan(line.Length - 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));

    // A record whose fields no game could have made (a time before 2000 or far ahead of this computer's
    // clock, seconds out of bounds) is refused, so no line can put in the journal what it cannot keep.
    private static bool InRange(SyncRecord record, DateTimeOffset latest) =>
        record.At >= Earliest && record.At <= latest &&
        (record.Kind != SyncRecordKind.Answer || (double.IsFinite(record.Seconds) && record.Seconds is >= 0 and <= MostSeconds)) &&
        record.Seen.Values.All(upTo => upTo >= 0);

    private SyncRecord FromAnswer(JournalEvent e) => new(0, e.At, SyncRecordKind.Answer)
    {
        Entry = e.Entry,
        Answer = e.Answer,
        Chosen = e.Chosen,
        Right = e.Right,
        Seconds = e.Seconds,
        Round = e.Round,
    };

    // Numbers one of this installation's records, merges it and queues its line; under the gate.
    private long Own(SyncRecord record)
    {
        var numbered = record with { Sequence = ++_sequence };
        _state.Add(DeviceId, numbered);
        var line = DeviceLogFormat.Write(numbered);
        _unwritten.Add(line);
        _madeThisRun[_sequence] = line;
        _holders.TryAdd(Print(numbered, line), DeviceId);
        _journal.KeepSetting(_sequenceKey, _sequence);
        return _sequence;
    }

    // A Reset or Erase history covers what this machine has seen, which includes the folder as it was
    // at start: a Reset in the first moments of a run waits for that first read.
    private void ReadBeforeCovering()
    {
        if (!_readOnce)
        {
            ReadFolder();
        }
    }

    private void MakeLogsFolder()
    {
        var logs = new DirectoryInfo(_logs);
        if (logs.LinkTarget is not null)
        {
            throw new IOException($"{_logs} is a link, which sync does not follow");
        }

        if (!logs.Exists)
        {
            logs.Create();
        }
    }

    private SyncStatus Settle(DateTimeOffset now, string? problem, int devices = 0)
    {
        lock (_gate)
        {
            _status = problem is null
                ? new SyncStatus(Folder, now, devices, null)
                : _status with { Problem = problem };
            if (problem is not null)
            {
                Note("folder:" + problem, OneLine.Escape($"Sync: {Folder}: {problem}"));
            }
            else
            {
                _noted.RemoveWhere(n => n.StartsWith("folder:", StringComparison.Ordinal));
            }

            return _status;
        }
    }

    private void Skipped(string device, int count, string why) =>
        _log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Sync: skipped {count} {(count == 1 ? "record" : "records")} of device {device}: {why}."));

    /// <summary>Says once in the log that the sync thread met <paramref name="fault"/>.</summary>
    public void Fault(Exception fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        Note("fault:" + fault.GetType().Name, OneLine.Escape($"Sync: {fault.GetType().Name}: {fault.Message}; playing on, and trying again."));
    }

    // Says a thing once a run, not at every poll.
    private void Note(string what, string line)
    {
        bool first;
        lock (_gate)
        {
            first = _noted.Add(what);
        }

        if (first)
        {
            _log.WriteLine(line);
        }
    }

    private static string Problem(string what, Exception e) =>
        e is UnauthorizedAccessException ? $"The sync folder {what} (permission denied)." : $"The sync folder {what} ({e.Message}).";

    private static bool IsSyncKey(string key) =>
        key.StartsWith(SequenceKey, StringComparison.Ordinal) || key.StartsWith(CopiedKey, StringComparison.Ordinal) || key.StartsWith(DeviceIdKey, StringComparison.Ordinal);

    private static bool IsSettingKey(string key) =>
        key.Length is > 0 and <= 64 && char.IsAsciiLetter(key[0]) && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');

    private static bool IsFolderFault(Exception e) => StoreFault.IsStorageError(e);
}
