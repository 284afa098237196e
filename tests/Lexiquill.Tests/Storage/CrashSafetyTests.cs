/*
 * Runs real processes, kills them again and again through CrashHarness, and compares what each one
 * printed as saved with what its files hold. A KillTarget bundles what the harness needs: how to
 * start the process for a folder and seed, how to read the state back, and which file names belong
 * there. Two tests do this to the game, once writing freely and once held up by a lock. The third
 * runs a bash script that prints moves before saving them, which shows that the harness can report
 * a loss at all.
 */
using System.Diagnostics;
using System.Globalization;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Storage;

public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 60;

    // The stores and their WAL companions. A store is made straight in the WAL journal, so no kill, not
    // even one while it is being made, leaves a rollback journal beside it.
    private static readonly HashSet<string> StoreFiles = new(StringComparer.Ordinal)
    {
        SqlitePreferenceStore.FileName, SqlitePreferenceStore.FileName + "-wal", SqlitePreferenceStore.FileName + "-shm",
        SqliteJournal.FileName, SqliteJournal.FileName + "-wal", SqliteJournal.FileName + "-shm",
    };

    private readonly TempFolder _temp = new();

    /// <summary>
    /// Sits beside the "home" folder the tests hand the game, both inside the temp folder, so a
    /// write to the wrong one can be told apart.
    /// </summary>
    private string Folder => Path.Combine(_temp.Path, "data");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Killing_the_game_while_it_writes_marks_and_resets_loses_nothing_it_acknowledged()
    {
        Directory.CreateDirectory(Folder);
        var dataHome = Path.Combine(_temp.Path, "home");
        var game = new KillTarget(
            (folder, seed) => GameProcess.StartInfo(dataHome, "--log", "-", "--autoplay", "100000000",
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", folder),
            ReadStore,
            StoreFiles)
        {
            // Bound to a single JournalCheck, so anything it remembers carries over from one kill
            // to the next.
            AfterKill = new JournalCheck().AfterKill,
        };

        var report = await CrashHarness.Run(game, Folder, Kills, seed: 20261223);

        output.WriteLine($"{report.Kills} kills, {report.AcknowledgedMoves} acknowledged moves, " +
                         $"{report.MarksInFlight} kills with a mark written but not printed, {report.ResetsInFlight} with a reset");
        // Checked first and joined into the message, so a failure shows the faults themselves
        // rather than a count.
        Assert.True(report.Faults.Count == 0, string.Join('\n', report.Faults));
        Assert.Equal(Kills, report.Kills);
        // Without moves there is nothing to lose and the run would pass emptily; 60 kills must
        // yield at least 61 acknowledged moves.
        Assert.True(report.AcknowledgedMoves > Kills, "the kills came before the moves began");
        // The test itself never creates this folder, so its mere existence means a started process
        // ignored --data-dir.
        Assert.False(Directory.Exists(dataHome), "the game wrote into the per-user data folder");
    }

    [SqliteLockFact]
    public async Task Killing_the_game_while_its_writes_wait_for_a_lock_loses_only_the_moves_it_reported_pending()
    {
        Directory.CreateDirectory(Folder);
        var dataHome = Path.Combine(_temp.Path, "home");
        var game = new KillTarget(
            (folder, seed) => GameProcess.StartInfo(dataHome, "--autoplay", "100000000",
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", folder),
            ReadStore,
            StoreFiles)
        {
            // Holds a lock on the preference store's file, so that kills land while moves are
            // still waiting to be written.
            Obstruct = async folder => await SqliteLock.Hold(Path.Combine(folder, SqlitePreferenceStore.FileName)),
        };

        var report = await CrashHarness.Run(game, Folder, kills: 15, seed: 20261224);

        output.WriteLine($"{report.Kills} kills, {report.KillsWhilePending} with moves pending, {report.AcknowledgedMoves} acknowledged moves");
        Assert.Empty(report.Faults);
        // Integer division: of 15 kills at least 7 must have come with moves pending, or the lock
        // was hardly exercised.
        Assert.True(report.KillsWhilePending >= report.Kills / 2, $"only {report.KillsWhilePending} of {report.Kills} kills came while moves were pending");
    }

    [Fact]
    public async Task The_same_harness_catches_a_writer_that_acknowledges_before_it_writes()
    {
        Directory.CreateDirectory(Folder);
        var unsafeWriter = new KillTarget(StartUnsafeWriter, ReadUnsafeState, new HashSet<string>(StringComparer.Ordinal) { "state" });

        var report = await CrashHarness.Run(unsafeWriter, Folder, Kills, seed: 20261223);

        output.WriteLine(string.Join(Environment.NewLine, report.Faults));
        // Passes only when the harness does report a loss. A writer killed after move 73 has saved
        // up to move 50, so marks first made in moves 51 to 73 are printed but not in the file.
        Assert.Contains(report.Faults, f => f.Contains("acknowledged marks are missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens the store as the game does: it must open as it is, not be moved aside as damaged. Every row is
    /// read straight from the file beside the open store, so keys the store would not serve show up too.
    /// </summary>
    private static Dictionary<string, int> ReadStore(string folder)
    {
        var warnings = new StringWriter();
        using var store = PreferenceStoreOpener.Open(folder, warnings);
        // Any warning counts as failure, even when a usable store came back, because a store set
        // aside and replaced would otherwise read as merely emptier.
        if (warnings.ToString().Length > 0 || store is not SqlitePreferenceStore sqlite)
        {
            throw new InvalidDataException($"the store did not open as it was: {warnings.ToString().Trim()}");
        }

        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        // Unpooled, so disposing the connection really closes the file before the next process
        // starts on it; read-only, so the check cannot alter the rows.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = sqlite.Path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // A value outside int throws here: 2147483648 would otherwise wrap to -2147483648 and
            // be compared as if it were stored. Add likewise throws on a repeated key.
            var (key, value) = (reader.GetString(0), checked((int)reader.GetInt64(1)));
            rows.Add(key, value);
            if (store.GetInt(key) != value)
            {
                throw new InvalidDataException($"the store serves {store.GetInt(key)} for {key}, the file holds {value}");
            }
        }

        return rows;
    }

    // Keeps its marks in memory and prints each one at once, but writes them to its file only every 50th
    // move, truncating the file first: what a writer that acknowledges before it writes looks like.
    private const string UnsafeWriter = """
        dir=$1; RANDOM=$2
        declare -A marks
        if [ -f "$dir/state" ]; then
          while read -r key value; do [[ $key == spScore* ]] && marks[$key]=$value; done < "$dir/state"
        fi
        flush() { { echo "volume 1"; echo "firstPlay 1"; for k in "${!marks[@]}"; do echo "$k 5"; done; } > "$dir/state"; }
        flush
        echo 0
        n=0
        while :; do
          i=$((RANDOM % 321)); marks[spScore$i]=5; echo "right $i"; n=$((n + 1))
          if (( n % 50 == 0 )); then flush; fi
        done
        """;

    private static ProcessStartInfo StartUnsafeWriter(string folder, int seed)
    {
        var start = new ProcessStartInfo("bash")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With -c, bash takes the first argument after the script as $0, so "unsafe-writer" fills
        // that place and the folder and seed arrive as $1 and $2. ArgumentList passes the script
        // whole, with no quoting of its own.
        foreach (var argument in new[] { "-c", UnsafeWriter, "unsafe-writer", folder, seed.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    /// <summary>
    /// Reads one "key value" pair per line, as flush writes them. A file killed just after its
    /// truncation is empty and gives an empty state, which the harness then sees as missing marks.
    /// </summary>
    private static Dictionary<string, int> ReadUnsafeState(string folder)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "state")))
        {
            var parts = line.Split(' ');
            state[parts[0]] = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        return state;
    }
}
