using System.Globalization;
using Lexiquill.Engine.Preferences;
using Lexiquill.Progress;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Storage;

/// <summary>The real game process where the store refuses: at the start, during play, and beside another instance.</summary>
public sealed class StoreFaultProcessTests : IDisposable
{
    private const string Refusal = "lexiquill: cannot keep progress in --data-dir ";

    private readonly TempFolder _temp = new();

    private string Home => Path.Combine(_temp.Path, "home");

    private string Data => Path.Combine(_temp.Path, "data");

    private string StorePath => Path.Combine(Data, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    // Every place the store cannot use is refused alike at the opener (see UnusablePlaceTests); here, the
    // game's answer to one of them in a named data folder.
    [Fact]
    public async Task A_named_data_folder_that_cannot_keep_progress_ends_the_run_with_one_line()
    {
        var data = Places.Make("a FIFO in its place", _temp.Path, SqlitePreferenceStore.FileName, DamagedStores.WriteHealthy);

        await AssertRefused(data);
    }

    [Fact]
    public async Task A_message_naming_a_path_with_a_newline_stays_one_line()
    {
        var data = Path.Combine(_temp.Path, "two\nlines");
        Directory.CreateDirectory(Path.Combine(data, SqlitePreferenceStore.FileName));

        var run = await GameProcess.Run(Home, "--data-dir", data, "--autoplay", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("two\\nlines", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [TmpfsFact]
    public async Task A_named_data_folder_on_a_full_or_read_only_disk_ends_the_run_with_one_line()
    {
        var (disk, refused) = Tmpfs.TryMount(Data, kilobytes: 256);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            disk!.Fill();
            await AssertRefused(Data, "disk full");

            disk.Free();
            DamagedStores.WriteHealthy(StorePath);
            disk.MakeReadOnly();
            await AssertRefused(Data, "read");
        }
    }

    [SqliteLockFact]
    public async Task A_named_data_folder_whose_store_another_program_keeps_locked_ends_the_run_with_one_line()
    {
        Directory.CreateDirectory(Data);
        DamagedStores.WriteHealthy(StorePath);

        // A rollback journal and an exclusive lock: the store can be neither read nor written.
        using (await SqliteLock.Hold(StorePath, before: "PRAGMA journal_mode = DELETE;"))
        {
            await AssertRefused(Data, "locked");
        }

        // The same file in WAL mode can be read, but not written while the lock stands.
        using (await SqliteLock.Hold(StorePath, before: "PRAGMA journal_mode = WAL;"))
        {
            await AssertRefused(Data, "locked");
        }
    }

    [SqliteLockFact]
    public async Task Moves_made_while_another_program_locks_the_store_are_reported_pending_and_committed_when_it_lets_go()
    {
        using var game = RunningGame.Start(Home, "--data-dir", Data, "--autoplay", "100000000", "--seed", "11");
        await game.WaitForLine(IsMove);
        using (await SqliteLock.Hold(StorePath))
        {
            await game.WaitForLine(IsPending);
        }

        await AssertCommittedOnceAllowed(game);
    }

    [TmpfsFact]
    public async Task Moves_made_while_the_disk_is_full_are_reported_pending_and_committed_once_there_is_room()
    {
        var (disk, refused) = Tmpfs.TryMount(Data, kilobytes: 512);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            using var game = RunningGame.Start(Home, "--data-dir", Data, "--autoplay", "100000000", "--seed", "12");
            await game.WaitForLine(IsMove);
            disk!.Fill();
            await game.WaitForLine(IsPending);
            disk.Free();

            await AssertCommittedOnceAllowed(game);
        }
    }

    [Fact]
    public async Task A_second_game_never_moves_aside_a_store_the_first_is_using_even_with_a_bad_row()
    {
        Directory.CreateDirectory(Data);
        DamagedStores.WriteHealthy(StorePath);

        // A seed whose first 1,000 moves hold no reset, which would delete the bad row; the row's key is
        // one the game never writes, so nothing but a reset replaces it.
        using var first = RunningGame.Start(Home, "--data-dir", Data, "--autoplay", "1000", "--seed", "33182");
        await first.WaitForLine(IsMove);
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA busy_timeout = 5000; INSERT INTO prefs VALUES ('spScore999', 4294967296)";
            command.ExecuteNonQuery();
        }

        // The first may end its 1,000 moves before the second has waited its moment for it to let go: the
        // store's lock is held here as well, as a third instance would, for as long as the second runs.
        ProcessResult second;
        using (Lexiquill.Engine.Storage.InstanceLock.Share(StorePath))
        {
            second = await GameProcess.Run(Home, "--data-dir", Data, "--autoplay", "20", "--seed", "14");
        }

        var run = await first.Finish();

        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("reset", StringComparison.Ordinal));
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("another Lexiquill has it open", Assert.Single(second.ErrorLines), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Data, "*.damaged-*"));
        using var store = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=false");
        store.Open();
        using var read = store.CreateCommand();
        read.CommandText = "SELECT key FROM prefs WHERE value = 5";
        var stored = new HashSet<string>(StringComparer.Ordinal);
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                stored.Add(reader.GetString(0));
            }
        }

        Assert.All(Marks(run.OutputLines), e => Assert.Contains(StoredKeys.SpScore(e), stored));
    }

    private static bool NotTheLog(string path) => !path.StartsWith("home", StringComparison.Ordinal);

    private static bool IsMove(string line) => line.Split(' ')[0] is "right" or "wrong" or "double" or "replay" or "reset";

    private static SortedSet<int> Marks(IEnumerable<string> lines) =>
        [.. lines.Select(l => l.Split(' ')).Where(p => p is ["right" or "double", _, ..]).Select(p => int.Parse(p[1], CultureInfo.InvariantCulture))];

    private static bool IsPending(string line) => line.EndsWith(" pending", StringComparison.Ordinal);

    // Once the store accepts writes again, a move is printed without " pending", and that says every
    // move before it is committed too, those printed pending included. The game is killed then, and
    // every mark up to that line (after the last reset) must be in the store, which opens as it is.
    private async Task AssertCommittedOnceAllowed(RunningGame game)
    {
        var pendingAt = game.Lines.ToList().FindIndex(IsPending);
        var seen = 0;
        await game.WaitForLine(l => seen++ > pendingAt && IsMove(l) && !IsPending(l));
        await game.Kill();

        var lines = game.Lines.ToList();
        var lastCommitted = lines.FindLastIndex(l => IsMove(l) && !IsPending(l));
        Assert.True(lastCommitted > pendingAt, "no move was committed after the pending ones");
        var acknowledged = lines.Take(lastCommitted + 1).ToList();
        var marks = Marks(acknowledged.Skip(acknowledged.FindLastIndex(l => l.StartsWith("reset", StringComparison.Ordinal)) + 1));
        Assert.Contains(acknowledged, IsPending);
        Assert.NotEmpty(marks);
        var warnings = new StringWriter();
        using var store = PreferenceStoreOpener.Open(Data, warnings);
        Assert.Equal("", warnings.ToString());
        Assert.All(marks, e => Assert.Equal(5, store.GetInt(StoredKeys.SpScore(e))));
    }

    private async Task AssertRefused(string data, string? reason = null)
    {
        var before = DamagedStores.Snapshot(_temp.Path);

        var run = await GameProcess.Run(Home, "--data-dir", data, "--autoplay", "5");

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith(Refusal, line, StringComparison.Ordinal);
        Assert.Contains(reason ?? "", line, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
        // The game's log (in the per-user state folder) may say so too; nothing else is made.
        Assert.Equal(before.Keys.Where(NotTheLog), DamagedStores.Snapshot(_temp.Path).Keys.Where(NotTheLog));
        Assert.False(File.Exists("/dev/zero-journal") || File.Exists("/dev/zero-wal") || File.Exists("/dev/null-journal"));
    }
}
