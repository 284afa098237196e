using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Sync;
using Lexiquill.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Sync;

/// <summary>What a sync trial is made of.</summary>
/// <param name="Machines">Installations at the start, each with its data folder and its own copy of the sync folder.</param>
/// <param name="Rounds">Rounds of play: in each, every installation plays at once and is killed (SIGKILL) at a random moment.</param>
/// <param name="Seed">Seeds every choice of the trial.</param>
internal sealed record TrialPlan(int Machines, int Rounds, int Seed)
{
    /// <summary>The round after which the first installation's data folder is copied to a new one that plays on from it; none when null.</summary>
    public int? CloneAfter { get; init; }

    /// <summary>The round before which a device log with a line dated 9999-12-31 appears in the first installation's sync folder; none when null.</summary>
    public int? PoisonBefore { get; init; }

    /// <summary>The chance, in each round, that one log in one sync folder is put back to an older copy.</summary>
    public double RollbackChance { get; init; } = 0.15;

    /// <summary>The chance that a log copied between sync folders arrives cut short, as a service leaves a file it is still writing.</summary>
    public double PartialChance { get; init; } = 0.3;

    /// <summary>True for one sync folder that every installation reads and writes at once (a network folder): nothing is copied, and no data folder is copied either.</summary>
    public bool Shared { get; init; }
}

/// <summary>The trial's figures and what it found broken (nothing, when it passed).</summary>
internal sealed record TrialReport(
    int Kills, int AcknowledgedAnswers, int Devices, int PartialCopies, int Rollbacks, int TakenFromOwnLog, int WrittenAgain, int NewIds,
    int RecordsInEveryJournal, IReadOnlyList<string> Faults)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kills} kills, {AcknowledgedAnswers} acknowledged answers of {Devices} devices, {PartialCopies} partial copies, {Rollbacks} logs put back, {TakenFromOwnLog} runs took records from their own log, {WrittenAgain} wrote records again, {NewIds} new ids, {RecordsInEveryJournal} records in every journal; ") +
        (Faults.Count == 0 ? "no fault" : $"{Faults.Count} faults: {string.Join(" | ", Faults.Take(5))}");
}

/// <summary>
/// Several installations of the real game sharing a sync folder that a service copies between their
/// computers, played and killed at random moments: what each acknowledges ("right N", "wrong", "double N",
/// "reset", printed once the journal holds the move) is counted by device and sequence number from its
/// journal, and every journal must keep each acknowledged record exactly once, unchanged, on every machine.
/// </summary>
/// <remarks>
/// Between rounds the service copies each log to the other folders when it is longer there (sometimes
/// only a part of it), now and then puts a log back to an older copy (cut at a line), and once copies a
/// whole data folder to a new installation, whose first start is killed at once. At the end every folder
/// gets every log whole, each machine merges it (<c>lexiquill sync</c>) until nothing changes, and the
/// journals and <c>stats --json</c> must agree.
/// </remarks>
internal sealed class SyncTrial(TrialPlan plan, string root)
{
    private const string PoisonDevice = "00000000000dead1";

    private static readonly TimeSpan FirstLinePatience = TimeSpan.FromSeconds(60);

    private readonly Random _random = new(plan.Seed);
    private readonly List<Machine> _machines = [];
    private readonly List<string> _faults = [];

    // Every own record an installation's journal held after one of its runs, as it first held it.
    private readonly Dictionary<(string Device, long Sequence), string> _truth = [];
    private readonly HashSet<(string Device, long Sequence)> _acknowledged = [];
    private int _kills;
    private int _partial;
    private int _rollbacks;
    private int _taken;
    private int _again;
    private int _newIds;

    private string Home => Path.Combine(root, "home");

    /// <summary>Plays the trial and checks what it left.</summary>
    public async Task<TrialReport> Run()
    {
        for (var i = 0; i < plan.Machines; i++)
        {
            _machines.Add(NewMachine());
        }

        for (var round = 0; round < plan.Rounds && _faults.Count == 0; round++)
        {
            if (round == plan.PoisonBefore)
            {
                Poison(_machines[0]);
            }

            Copy(whole: false);
            if (_random.NextDouble() < plan.RollbackChance)
            {
                Rollback();
            }

            await Task.WhenAll(_machines.Select(m => Play(m, round)));
            if (round == plan.CloneAfter && !plan.Shared)
            {
                await Clone(_machines[0]);
            }
        }

        var inEvery = _faults.Count == 0 ? await Settle() : 0;
        return new TrialReport(_kills, _acknowledged.Count, _truth.Keys.Select(k => k.Device).Distinct().Count(), _partial, _rollbacks,
            _taken, _again, _newIds, inEvery, _faults);
    }

    private sealed class Machine(string name, string data, string sync)
    {
        public string Name => name;

        public string Data => data;

        public string Sync => sync;

        public string Logs => Path.Combine(sync, Synchroniser.FolderName);

        public int Runs { get; set; }

        // By device id: the highest number of this installation's own records seen in its journal or log
        // after its last run. An id it takes anew (a copied data folder) starts with nothing counted.
        public Dictionary<string, long> Highest { get; init; } = [];

        public string? Device { get; set; }

        // True for a copied data folder whose first run is killed at once, before it can keep the new id it takes.
        public bool KilledAtOnce { get; init; }
    }

    private Machine NewMachine(bool killedAtOnce = false)
    {
        var name = ((char)('a' + _machines.Count)).ToString();
        var machine = new Machine(name, Path.Combine(root, name, "data"), plan.Shared ? Path.Combine(root, "Sync") : Path.Combine(root, name, "Sync"))
        {
            KilledAtOnce = killedAtOnce,
        };
        Directory.CreateDirectory(machine.Sync);
        return machine;
    }

    // One run of one installation, killed at a random moment, and what it left checked at once.
    private async Task Play(Machine machine, int round)
    {
        var run = await RunAndKill(machine, round);
        var context = $"round {round}, {machine.Name} ({run.Context})";
        machine.Runs++;
        foreach (var line in run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.StartsWith("Sync: ", StringComparison.Ordinal))
            {
                Fault($"{context}: said on standard error: {line}");
            }

            Interlocked.Add(ref _taken, line.Contains("of this device's own log that its history lacked", StringComparison.Ordinal) ? 1 : 0);
            Interlocked.Add(ref _again, line.Contains("they are written again", StringComparison.Ordinal) ? 1 : 0);
            Interlocked.Add(ref _newIds, line.Contains("takes the new id", StringComparison.Ordinal) ? 1 : 0);
        }

        if (run.ExitedByItself)
        {
            Fault($"{context}: ended by itself with code {run.ExitCode}");
            return;
        }

        Check(machine, $"{context}, its last lines {string.Join(" | ", run.Lines.TakeLast(3))}", Acknowledged(run.Lines));
    }

    // The records the moves printed stand for, up to the last one acknowledged (a pending move is
    // acknowledged by the next line printed without " pending").
    private static int Acknowledged(IReadOnlyList<string> lines)
    {
        int acknowledged = 0, since = 0;
        foreach (var line in lines)
        {
            var move = line.Split(' ')[0];
            since += move switch
            {
                "right" or "wrong" or "reset" => 1,
                "double" => 2,
                _ => 0,
            };
            if (!line.EndsWith(" pending", StringComparison.Ordinal))
            {
                acknowledged += since;
                since = 0;
            }
        }

        return acknowledged;
    }

    // After a run: the journal opens, holds every own record it held before unchanged, holds the run's
    // acknowledged ones, and the own log never gives one number to two different records.
    private void Check(Machine machine, string context, int acknowledged)
    {
        List<JournalEvent> events;
        var before = machine.Device;
        try
        {
            events = [.. JournalFile.Read(Path.Combine(machine.Data, SqliteJournal.FileName))];
            machine.Device = DeviceOf(machine.Data);
        }
        catch (Exception e) when (acknowledged == 0 && e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e)
        {
            Fault($"{context}: the journal does not open: {e.GetType().Name}: {e.Message}");
            return;
        }

        if (machine.Device is not { } device)
        {
            if (acknowledged > 0)
            {
                Fault($"{context}: {acknowledged} records acknowledged and no device id kept");
            }

            return;
        }

        // The run may have left the id it started under for a new one (its data folder was found copied),
        // at its start or after some moves: its acknowledged records are the new ones under either id, the
        // old id's first, each counted past what was seen under that same id.
        var ids = before is { } old && old != device ? new[] { old, device } : [device];
        var made = new List<(string Device, long Sequence)>();
        lock (_truth)
        {
            foreach (var id in ids)
            {
                var fresh = new List<long>();
                foreach (var e in events.Where(e => e.Origin == id))
                {
                    var content = Content(e);
                    if (_truth.TryGetValue((id, e.Sequence), out var held))
                    {
                        if (held != content)
                        {
                            Fault($"{context}: {id}:{e.Sequence} was {held}, now {content}");
                        }
                    }
                    else
                    {
                        _truth[(id, e.Sequence)] = content;
                        fresh.Add(e.Sequence);
                    }
                }

                // This run's own records are numbered past everything its journal and log held under that id after the last run.
                var highest = machine.Highest.GetValueOrDefault(id);
                made.AddRange(fresh.Where(f => f > highest).Order().Select(f => (id, f)));
            }

            if (made.Count < acknowledged)
            {
                Fault($"{context}: {acknowledged} records acknowledged, {made.Count} of them in the journal under {string.Join(" then ", ids)}" +
                      $" (counted past {string.Join(", ", ids.Select(id => machine.Highest.GetValueOrDefault(id)))})");
            }

            foreach (var key in made.Take(acknowledged))
            {
                _acknowledged.Add(key);
            }
        }

        foreach (var id in ids)
        {
            var log = OwnLog(machine, id);
            foreach (var group in log.GroupBy(l => l.Sequence).Where(g => g.Select(l => l.Content).Distinct().Count() > 1))
            {
                Fault($"{context}: {id}'s log gives number {group.Key} to {group.Count()} different records");
            }

            machine.Highest[id] = Math.Max(events.Where(e => e.Origin == id).Select(e => e.Sequence).DefaultIfEmpty().Max(),
                log.Select(l => l.Sequence).DefaultIfEmpty().Max());
        }
    }

    // The records of a device's log in a folder, by number, as their content.
    private static List<(long Sequence, string Content)> OwnLog(Machine machine, string device)
    {
        var path = Path.Combine(machine.Logs, device + ".log");
        if (!File.Exists(path))
        {
            return [];
        }

        return [.. File.ReadAllLines(path).Select(l => DeviceLogFormat.Read(l).Record).OfType<SyncRecord>()
            .Select(r => (r.Sequence, Content(r)))];
    }

    private async Task<(bool ExitedByItself, int ExitCode, IReadOnlyList<string> Lines, string Errors, string Context)> RunAndKill(Machine machine, int round)
    {
        var first = machine.Runs == 0;
        var seed = plan.Seed + (round * 10) + machine.Name[0];
        string[] args = ["--autoplay", "100000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", machine.Data, "--sync-dir", machine.Sync];
        // Most kills come while moves are made; every fourth from the start, into the opening and the first merge.
        int fromStartMs, afterFirstLineMs;
        lock (_random)
        {
            var fromStart = _random.Next(4) == 0;
            fromStartMs = fromStart ? _random.Next(100, 900) : 0;
            afterFirstLineMs = fromStart ? -1 : _random.Next(20, 600);
        }

        // A copy's first start killed before it keeps its new id: its next run takes the id again and
        // numbers on from the copied journal's count, under an id nothing was counted under yet.
        if (first && machine.KilledAtOnce)
        {
            fromStartMs = 1;
            afterFirstLineMs = -1;
        }

        using var process = Process.Start(Game(args)) ?? throw new InvalidOperationException("could not start the game");
        process.StandardInput.Close();
        var output = new MemoryStream();
        var firstLine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pump = Task.Run(async () =>
        {
            var stream = process.StandardOutput.BaseStream;
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk)) > 0)
            {
                lock (output)
                {
                    output.Write(chunk, 0, n);
                }

                if (Array.IndexOf(chunk, (byte)'\n', 0, n) >= 0)
                {
                    firstLine.TrySetResult();
                }
            }

            firstLine.TrySetResult();
        });
        var errors = process.StandardError.ReadToEndAsync();
        if (afterFirstLineMs >= 0)
        {
            await firstLine.Task.WaitAsync(FirstLinePatience);
            await Task.Delay(afterFirstLineMs);
        }
        else
        {
            await Task.Delay(fromStartMs);
        }

        var exited = process.HasExited;
        if (!exited)
        {
            process.Kill();
        }

        await process.WaitForExitAsync();
        await pump;
        Interlocked.Increment(ref _kills);
        var text = Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
        var whole = text[..(text.LastIndexOf('\n') + 1)];
        var context = afterFirstLineMs >= 0 ? $"killed {afterFirstLineMs} ms after its first move" : $"killed {fromStartMs} ms after its start";
        return (exited, exited ? process.ExitCode : -1, whole.Split('\n', StringSplitOptions.RemoveEmptyEntries), await errors,
            first ? context + ", its first run" : context);
    }

    // What a sync service does between rounds: each log goes to every other folder where it is longer
    // than the copy there, now and then only in part.
    private void Copy(bool whole)
    {
        foreach (var from in _machines)
        {
            if (!Directory.Exists(from.Logs))
            {
                continue;
            }

            foreach (var file in Directory.GetFiles(from.Logs))
            {
                var bytes = File.ReadAllBytes(file);
                foreach (var to in _machines.Where(m => m != from))
                {
                    Directory.CreateDirectory(to.Logs);
                    var copy = new FileInfo(Path.Combine(to.Logs, Path.GetFileName(file)));
                    var there = copy.Exists ? copy.Length : 0;
                    if (there >= bytes.Length)
                    {
                        continue;
                    }

                    var length = bytes.Length;
                    if (!whole && _random.NextDouble() < plan.PartialChance)
                    {
                        length = _random.Next(1, bytes.Length);
                        _partial++;
                    }

                    // Written in place from its start, as a service rewrites a file it brings.
                    File.WriteAllBytes(copy.FullName, bytes[..length]);
                }
            }
        }
    }

    // One log of one folder put back to an older copy: cut after one of its earlier lines.
    private void Rollback()
    {
        var logs = _machines.Where(m => Directory.Exists(m.Logs)).SelectMany(m => Directory.GetFiles(m.Logs)).Order(StringComparer.Ordinal).ToList();
        if (logs.Count == 0)
        {
            return;
        }

        // Half the time an installation's own log in its own folder, which only it can mend.
        var own = _machines.Where(m => m.Device is not null).Select(m => Path.Combine(m.Logs, m.Device + ".log")).Where(File.Exists).ToList();
        var file = own.Count > 0 && _random.Next(2) == 0 ? own[_random.Next(own.Count)] : logs[_random.Next(logs.Count)];
        var bytes = File.ReadAllBytes(file);
        var breaks = Enumerable.Range(0, bytes.Length).Where(i => bytes[i] == '\n').ToList();
        if (breaks.Count < 2)
        {
            return;
        }

        var cut = breaks[_random.Next(breaks.Count / 2, breaks.Count - 1)] + 1;
        File.WriteAllBytes(file, bytes[..cut]);
        _rollbacks++;
    }

    // The first installation's data folder copied to a new computer, with its sync folder as it stood:
    // the original plays on first, its log reaches the copy's folder, and then the copy plays as well.
    private async Task Clone(Machine original)
    {
        var copy = NewMachine(killedAtOnce: true);
        CopyFolder(original.Data, copy.Data);
        CopyFolder(original.Sync, copy.Sync);
        copy.Device = original.Device;
        foreach (var (id, highest) in original.Highest)
        {
            copy.Highest[id] = highest;
        }

        // The original plays until its log numbers past where the copy's journal counted.
        var counted = copy.Highest.GetValueOrDefault(original.Device!);
        for (var tries = 0; tries < 10 && _faults.Count == 0 && OwnLog(original, original.Device!).Select(l => l.Sequence).DefaultIfEmpty().Max() <= counted; tries++)
        {
            await Play(original, -1);
        }

        _machines.Add(copy);
        Copy(whole: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // A device log of a machine that never plays: one good answer, and one dated 9999-12-31 with a good checksum.
    private static void Poison(Machine machine)
    {
        Directory.CreateDirectory(machine.Logs);
        var good = new SyncRecord(1, DateTimeOffset.UtcNow.AddMinutes(-5), SyncRecordKind.Answer)
        {
            Entry = 3,
            Answer = WordList.Entries[3].Word,
            Chosen = WordList.Entries[3].Word,
            Right = true,
            Seconds = 1.5,
        };
        var poison = good with { Sequence = 2, At = new DateTimeOffset(9999, 12, 31, 0, 0, 0, TimeSpan.Zero) };
        File.WriteAllLines(Path.Combine(machine.Logs, PoisonDevice + ".log"), [DeviceLogFormat.Write(good), DeviceLogFormat.Write(poison)]);
    }

    // Every folder gets every log whole and each machine merges until nothing changes; then every
    // journal must hold the same records, every acknowledged one among them unchanged, and stats agree.
    private async Task<int> Settle()
    {
        for (var pass = 0; pass < 3; pass++)
        {
            Copy(whole: true);
            foreach (var machine in _machines.Where(m => Directory.Exists(m.Data)))
            {
                var merged = await GameProcess.Run(Game(["sync", "--data-dir", machine.Data]));
                if (merged.ExitCode != 0 || merged.ErrorLines.Any(l => !l.StartsWith("Sync: ", StringComparison.Ordinal)))
                {
                    Fault($"settling, {machine.Name}: sync ended with {merged.ExitCode}: {merged.Errors.Trim()}");
                }
            }
        }

        Copy(whole: true);
        var journals = new List<(Machine Machine, Dictionary<(string, long), string> Records)>();
        foreach (var machine in _machines.Where(m => Directory.Exists(m.Data)))
        {
            var records = new Dictionary<(string, long), string>();
            foreach (var e in JournalFile.Read(Path.Combine(machine.Data, SqliteJournal.FileName)))
            {
                if (e.Origin is not { } origin)
                {
                    Fault($"settled, {machine.Name}: a record without an origin");
                    continue;
                }

                if (!records.TryAdd((origin, e.Sequence), Content(e)))
                {
                    Fault($"settled, {machine.Name}: {origin}:{e.Sequence} held twice");
                }
            }

            journals.Add((machine, records));
            foreach (var key in _acknowledged)
            {
                if (!records.TryGetValue(key, out var content))
                {
                    Fault($"settled, {machine.Name}: acknowledged {key.Device}:{key.Sequence} is missing");
                }
                else if (content != _truth[key])
                {
                    Fault($"settled, {machine.Name}: acknowledged {key.Device}:{key.Sequence} was {_truth[key]}, is {content}");
                }
            }

            if (plan.PoisonBefore is not null && (!records.ContainsKey((PoisonDevice, 1)) || records.ContainsKey((PoisonDevice, 2))))
            {
                Fault($"settled, {machine.Name}: the poisoned log's good record is not held once, or its poison line is");
            }
        }

        var first = journals[0];
        foreach (var (machine, records) in journals.Skip(1))
        {
            var missing = first.Records.Keys.Except(records.Keys).Take(3).ToList();
            var extra = records.Keys.Except(first.Records.Keys).Take(3).ToList();
            var differing = records.Where(r => first.Records.TryGetValue(r.Key, out var c) && c != r.Value).Take(3).ToList();
            if (missing.Count + extra.Count + differing.Count > 0)
            {
                Fault($"settled: {machine.Name}'s journal differs from {first.Machine.Name}'s: lacks {string.Join(", ", missing)}; " +
                      $"has besides {string.Join(", ", extra)}; differs at {string.Join(", ", differing.Select(d => d.Key))}");
            }
        }

        var stats = new List<string>();
        foreach (var (machine, _) in journals)
        {
            var run = await GameProcess.Run(Game(["stats", "--data-dir", machine.Data, "--json"]));
            stats.Add(run.Output);
            if (run.ExitCode != 0)
            {
                Fault($"settled, {machine.Name}: stats ended with {run.ExitCode}: {run.Errors.Trim()}");
            }
        }

        if (stats.Distinct().Count() > 1)
        {
            Fault($"settled: stats --json differs between machines: {string.Join(" / ", stats.Select(s => s.ReplaceLineEndings(" ")))}");
        }

        return first.Records.Count;
    }

    // The game beside the tests, or the build LEXIQUILL_SYNC_TRIAL_GAME names (an earlier one, to see what the trial finds in it).
    private ProcessStartInfo Game(string[] args)
    {
        var start = GameProcess.StartInfo(Home, args);
        if (Environment.GetEnvironmentVariable("LEXIQUILL_SYNC_TRIAL_GAME") is { Length: > 0 } other)
        {
            start.ArgumentList[0] = other;
        }

        return start;
    }

    private void Fault(string what)
    {
        lock (_faults)
        {
            _faults.Add(what);
        }
    }

    private static string? DeviceOf(string data)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(data, SqliteJournal.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var read = connection.CreateCommand();
        // A journal whose first start was killed before it made its tables has no id yet.
        read.CommandText = "SELECT CASE WHEN EXISTS (SELECT 1 FROM sqlite_master WHERE name = 'text_settings') THEN 1 ELSE 0 END";
        if ((long)read.ExecuteScalar()! == 0)
        {
            return null;
        }

        read.CommandText = "SELECT value FROM text_settings WHERE key = 'deviceId'";
        return read.ExecuteScalar() as string is { Length: > 0 } id ? id : null;
    }

    // A record as every machine must hold it: times and seconds to the millisecond, as the logs carry them.
    private static string Content(JournalEvent e) =>
        e.Kind == JournalEventKind.Reset
            ? $"R {e.At.ToUnixTimeMilliseconds()}"
            : string.Create(CultureInfo.InvariantCulture,
                $"A {e.At.ToUnixTimeMilliseconds()} {e.Entry} {e.Answer} {e.Chosen} {e.Right} {Math.Round(e.Seconds * 1000)} {e.Round}");

    private static string Content(SyncRecord r) =>
        r.Kind == SyncRecordKind.Reset
            ? $"R {r.At.ToUnixTimeMilliseconds()}"
            : string.Create(CultureInfo.InvariantCulture,
                $"A {r.At.ToUnixTimeMilliseconds()} {r.Entry} {r.Answer} {r.Chosen} {r.Right} {Math.Round(r.Seconds * 1000)} {r.Round}");
}
