using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// A writer of solved marks that the crash harness kills: how to start it on a folder, how to read the state
/// it left there (throwing when that state cannot be opened), and which files may lie in the folder.
/// The writer prints the game's move lines ("right N", "double N", "wrong", "replay", "reset", and, with
/// --log -, the question lines "0"/"1") once each move's writes are committed; a move whose writes the
/// store refused is printed with " pending" after it, and is acknowledged only by the next line printed without.
/// </summary>
internal sealed record KillTarget(
    Func<string, int, ProcessStartInfo> Start,
    Func<string, IReadOnlyDictionary<string, int>> Read,
    IReadOnlySet<string> AllowedFiles)
{
    /// <summary>
    /// A further check after each kill, given the folder and the whole lines the run printed: a fault in
    /// one line, or null. It keeps what it needs from one kill to the next.
    /// </summary>
    public Func<string, IReadOnlyList<string>, string?>? AfterKill { get; init; }

    /// <summary>
    /// Where set, something that refuses the writer's writes (a lock held by another program), taken
    /// after the delay and held until the writer reports a move pending (a line ending in " pending"),
    /// at most <see cref="ObstructionMs"/>, and through the kill, so the kill comes while writes are
    /// pending: those, and only those, may be lost.
    /// </summary>
    public Func<string, Task<IDisposable>>? Obstruct { get; init; }

    /// <summary>
    /// The longest the obstruction stands before the kill: a writer still opening its store says nothing
    /// pending, and one named a folder gives up on a store locked that long.
    /// </summary>
    public int ObstructionMs { get; init; } = 250;
}

/// <summary>What the harness found over all its kills; it stops at the first kill that broke something.</summary>
internal sealed record CrashReport(
    int Kills, int AcknowledgedMoves, int MarksInFlight, int ResetsInFlight, IReadOnlyList<string> Faults)
{
    /// <summary>Kills that came while at least one printed move was still pending.</summary>
    public int KillsWhilePending { get; init; }
}

/// <summary>
/// Kills a writer (SIGKILL) at random moments, restarting it on the same folder each time so the state
/// accumulates, and after each kill checks what was left against a model built from the acknowledged move
/// lines: every acknowledged mark is there unless an acknowledged reset removed it; the state equals the
/// model, or the model plus the one move in flight when the kill came (one more mark, or a reset done but
/// not yet printed, which leaves no mark: nothing, or the first-run defaults written again); never part
/// of a reset; the first-run defaults present
/// once a move after the last reset was acknowledged; only the allowed files in the folder; the state
/// opens; nothing on standard error.
/// </summary>
internal static class CrashHarness
{
    private const string Volume = "volume";
    private const string FirstPlay = "firstPlay";

    private const string MarkPrefix = "spScore";

    // A writer that has not printed its first line by then is stuck, not slow.
    private static readonly TimeSpan FirstLinePatience = TimeSpan.FromSeconds(30);

    public static async Task<CrashReport> Run(KillTarget target, string folder, int kills, int seed)
    {
        var random = new Random(seed);
        var model = new Model();
        var faults = new List<string>();
        int acknowledged = 0, marksInFlight = 0, resetsInFlight = 0, done = 0, killsWhilePending = 0;
        while (done < kills && faults.Count == 0)
        {
            // Most kills come while moves are being made; every fifth is timed from the start, so it may
            // also land in the opening of the store and the first-run writes.
            var fromStart = done % 5 == 0;
            var delay = fromStart ? random.Next(0, 250) : random.Next(5, 201);
            var run = await RunAndKill(target, folder, target.Start(folder, seed + done), fromStart, delay);
            killsWhilePending += run.Lines.LastOrDefault(l => l is not ("0" or "1") && !l.StartsWith("Interstitial", StringComparison.Ordinal)) is { } last &&
                                 last.EndsWith(" pending", StringComparison.Ordinal) ? 1 : 0;
            done++;
            var context = $"kill {done} ({delay} ms after {(fromStart ? "the start" : "the first line")})";

            if (run.ExitedByItself)
            {
                faults.Add($"{context}: the writer ended by itself with code {run.ExitCode}: {run.Errors.Trim()}");
                break;
            }

            if (run.Errors.Length > 0)
            {
                faults.Add($"{context}: the writer said on standard error: {run.Errors.Trim()}");
            }

            faults.AddRange(StrayFiles(folder, target.AllowedFiles).Select(f => $"{context}: {f} lies beside the store"));

            IReadOnlyDictionary<string, int> state;
            try
            {
                state = target.Read(folder);
            }
            catch (Exception e)
            {
                faults.Add($"{context}: the state does not open: {e.GetType().Name}: {e.Message}");
                break;
            }

            faults.AddRange(StrayFiles(folder, target.AllowedFiles).Select(f => $"{context}: {f} lies beside the store after reading it"));
            if (target.AfterKill?.Invoke(folder, run.Lines) is { } afterKill)
            {
                faults.Add($"{context}: {afterKill}");
            }

            var moves = model.Replay(run.Lines);
            acknowledged += moves;
            var verdict = model.Check(state, run.Lines.Count > 0);
            if (verdict.Fault is { } fault)
            {
                faults.Add($"{context}, after {moves} acknowledged moves: {fault}; its last lines: {string.Join(" | ", run.Lines.TakeLast(6))}; the state: {string.Join(", ", state.Where(kv => !kv.Key.StartsWith(MarkPrefix, StringComparison.Ordinal)).Select(kv => $"{kv.Key}={kv.Value}"))}");
            }

            marksInFlight += verdict.InFlight == InFlight.Mark ? 1 : 0;
            resetsInFlight += verdict.InFlight == InFlight.Reset ? 1 : 0;

            // A reset is between its write and its line for a sliver of a moment; a writer that keeps
            // leaving nothing behind loses its state rather than being caught mid-reset.
            if (resetsInFlight > 2 + (kills / 10))
            {
                faults.Add($"{context}: {resetsInFlight} of {done} kills left nothing at all, far more than a reset in flight explains");
            }

            model.Adopt(state);
        }

        return new CrashReport(done, acknowledged, marksInFlight, resetsInFlight, faults) { KillsWhilePending = killsWhilePending };
    }

    private static IEnumerable<string> StrayFiles(string folder, IReadOnlySet<string> allowed) =>
        Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Where(n => !allowed.Contains(n!))!;

    private sealed record KilledRun(bool ExitedByItself, int ExitCode, IReadOnlyList<string> Lines, string Errors);

    private static async Task<KilledRun> RunAndKill(KillTarget target, string folder, ProcessStartInfo start, bool fromStart, int delayMs)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        process.StandardInput.Close();
        var output = new MemoryStream();
        var firstLine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var obstructed = false;
        var pump = Task.Run(async () =>
        {
            var stream = process.StandardOutput.BaseStream;
            var chunk = new byte[16384];
            var line = new StringBuilder();
            int n;
            while ((n = await stream.ReadAsync(chunk)) > 0)
            {
                output.Write(chunk, 0, n);
                if (Array.IndexOf(chunk, (byte)'\n', 0, n) >= 0)
                {
                    firstLine.TrySetResult();
                }

                // A move reported pending once the obstruction stands: its writes wait, refused.
                foreach (var c in Encoding.UTF8.GetString(chunk, 0, n))
                {
                    if (c != '\n')
                    {
                        line.Append(c);
                        continue;
                    }

                    if (Volatile.Read(ref obstructed) && line.ToString().EndsWith(" pending", StringComparison.Ordinal))
                    {
                        pending.TrySetResult();
                    }

                    line.Clear();
                }
            }

            firstLine.TrySetResult();
            pending.TrySetResult();
        });
        var errors = process.StandardError.ReadToEndAsync();

        if (!fromStart)
        {
            await firstLine.Task.WaitAsync(FirstLinePatience);
        }

        await Task.Delay(delayMs);
        IDisposable? obstruction = null;
        if (target.Obstruct is { } obstruct && !process.HasExited)
        {
            obstruction = await obstruct(folder);
            Volatile.Write(ref obstructed, true);
            await Task.WhenAny(pending.Task, Task.Delay(target.ObstructionMs));
        }

        var exitedByItself = process.HasExited;
        if (!exitedByItself)
        {
            process.Kill();
        }

        await process.WaitForExitAsync();
        obstruction?.Dispose();
        await pump;

        // Only whole lines were acknowledged: a line cut short by the kill was still being printed.
        var text = Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
        var whole = text[..(text.LastIndexOf('\n') + 1)];
        return new KilledRun(exitedByItself, exitedByItself ? process.ExitCode : -1,
            whole.Split('\n', StringSplitOptions.RemoveEmptyEntries), await errors);
    }

    private enum InFlight
    {
        Nothing,
        Mark,
        Reset,
    }

    private readonly record struct Verdict(string? Fault, InFlight InFlight);

    /// <summary>The solved entries that the acknowledged moves stand for, and whether the defaults must be there.</summary>
    private sealed class Model
    {
        private readonly SortedSet<int> _marks = [];
        private bool _defaultsDue;

        public int Replay(IReadOnlyList<string> lines)
        {
            var moves = 0;
            var pending = new List<string>();
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                if (parts[0] is "0" or "1" or "InterstitialOpened" or "InterstitialClosed" or "InterstitialFailedToLoad" or "InterstitialLeftApplication")
                {
                    continue; // the question lines and the ads' own debug lines, printed between moves
                }

                // A pending move counts once a later move is printed committed; the ones still pending
                // at the kill were never acknowledged, and may be lost.
                if (parts[^1] == "pending")
                {
                    pending.Add(line);
                    continue;
                }

                foreach (var earlier in pending)
                {
                    Apply(earlier, earlier.Split(' ')[..^1]);
                }

                moves += pending.Count + 1;
                pending.Clear();
                Apply(line, parts);
            }

            return moves;
        }

        private void Apply(string line, string[] parts)
        {
            switch (parts[0])
            {
                case "right" or "double" when parts.Length == 2:
                    _marks.Add(int.Parse(parts[1], CultureInfo.InvariantCulture));
                    _defaultsDue = true;
                    break;
                case "wrong" or "replay" when parts.Length == 1:
                    _defaultsDue = true;
                    break;
                case "reset" when parts.Length == 1:
                    _marks.Clear();
                    _defaultsDue = false;
                    break;
                default:
                    throw new InvalidDataException($"the writer printed an unknown line: '{line}'");
            }
        }

        public Verdict Check(IReadOnlyDictionary<string, int> state, bool printedAnything)
        {
            var problems = new List<string>();
            var marks = new SortedSet<int>();
            var defaults = new List<string>();
            foreach (var (key, value) in state)
            {
                if (key.StartsWith(MarkPrefix, StringComparison.Ordinal) &&
                    int.TryParse(key.AsSpan(MarkPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var entry))
                {
                    marks.Add(entry);
                    if (value != 5)
                    {
                        problems.Add($"{key} holds {value}, not 5");
                    }
                }
                else if (key is Volume or FirstPlay)
                {
                    defaults.Add(key);
                    if (value != 1)
                    {
                        problems.Add($"{key} holds {value}, not 1");
                    }
                }
                else
                {
                    problems.Add($"an unknown key '{key}' = {value}");
                }
            }

            // A reset done but not yet printed leaves no mark: nothing at all, or the first-run defaults
            // that the reloaded quiz writes again (volume first, then firstPlay) while the reset waits for
            // the journal before its line. It can only be in flight once the moves have begun.
            var defaultsInOrder = !defaults.Contains(FirstPlay) || defaults.Contains(Volume);
            if (printedAnything && marks.Count == 0 && state.Count == defaults.Count && defaultsInOrder && problems.Count == 0)
            {
                return new Verdict(null, _marks.Count > 0 || _defaultsDue ? InFlight.Reset : InFlight.Nothing);
            }

            var missing = _marks.Except(marks).ToList();
            var extra = marks.Except(_marks).ToList();
            if (missing.Count > 0)
            {
                problems.Add($"{missing.Count} acknowledged marks are missing ({Show(missing)}) of {_marks.Count}" +
                             (marks.Count > 0 ? ": lost writes, or part of a reset" : ""));
            }

            if (extra.Count > 1)
            {
                problems.Add($"{extra.Count} marks were never acknowledged ({Show(extra)}); one move at most can be in flight");
            }


            // The defaults are written one key after the other: "volume" first, then "firstPlay".
            if (defaults.Contains(FirstPlay) && !defaults.Contains(Volume))
            {
                problems.Add("firstPlay is there without volume");
            }

            if ((_defaultsDue || marks.Count > 0) && defaults.Count < 2)
            {
                problems.Add($"the first-run defaults are incomplete ({(defaults.Count == 0 ? "none" : string.Join(", ", defaults))}) although moves came after them");
            }

            return new Verdict(problems.Count > 0 ? string.Join("; ", problems) : null,
                extra.Count == 1 ? InFlight.Mark : InFlight.Nothing);
        }

        /// <summary>Takes the checked state as the start of the next run: the move in flight is settled now.</summary>
        public void Adopt(IReadOnlyDictionary<string, int> state)
        {
            _marks.Clear();
            foreach (var key in state.Keys)
            {
                if (key.StartsWith(MarkPrefix, StringComparison.Ordinal) &&
                    int.TryParse(key.AsSpan(MarkPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var entry))
                {
                    _marks.Add(entry);
                }
            }

            _defaultsDue = state.ContainsKey(FirstPlay);
        }

        private static string Show(List<int> entries) =>
            string.Join(", ", entries.Take(8).Select(e => MarkPrefix + e.ToString(CultureInfo.InvariantCulture))) +
            (entries.Count > 8 ? ", ..." : "");
    }
}
