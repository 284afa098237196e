using System.Text.Json;
using Lexiquill.Engine.Preferences;
using Lexiquill.Progress;
using Lexiquill.Sync;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Sync;

/// <summary>The real game on two data folders, each with its own sync folder, whose logs are copied into each other between runs.</summary>
public sealed class SyncProcessTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Home => Path.Combine(_temp.Path, "home");

    [Fact]
    public async Task Two_machines_that_swap_their_sync_folders_end_with_the_same_history_and_marks()
    {
        string Data(string machine) => Path.Combine(_temp.Path, machine, "data");
        string Sync(string machine) => Path.Combine(_temp.Path, machine, "Sync");

        // The first machine's sync folder is not there at its first run: it plays on, and its records wait.
        Directory.CreateDirectory(Sync("b"));
        var a = await Play("a", 60, 1, "--sync-dir", Sync("a"));
        Assert.Contains(a.ErrorLines, l => l.StartsWith("Sync: ", StringComparison.Ordinal) && l.Contains("missing", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Data("a"), Synchroniser.OutboxName)));
        Directory.CreateDirectory(Sync("a"));

        // Each plays, remembering its folder from the first run; the folders are swapped between runs.
        await Play("b", 60, 2, "--sync-dir", Sync("b"));
        await Play("a", 40, 3);
        Assert.False(File.Exists(Path.Combine(Data("a"), Synchroniser.OutboxName)));
        Swap(Sync("a"), Sync("b"));
        await Play("b", 40, 4);
        await Play("a", 40, 5);
        Swap(Sync("a"), Sync("b"));

        var mergedA = await GameProcess.Run(Home, "sync", "--data-dir", Data("a"));
        var mergedB = await GameProcess.Run(Home, "sync", "--data-dir", Data("b"));
        Assert.Equal((0, 0, "", ""), (mergedA.ExitCode, mergedB.ExitCode, mergedA.Errors, mergedB.Errors));
        Assert.Contains("(2 devices", mergedA.Output, StringComparison.Ordinal);

        // Every figure alike, the review list and the memory model's counts included.
        var statsA = await Stats(Data("a"));
        var statsB = await Stats(Data("b"));
        Assert.Equal(statsA.GetRawText(), statsB.GetRawText());
        Assert.InRange(statsA.GetProperty("all_time").GetProperty("answers").GetInt32(), 240, 400);
        var marks = Marks(Data("a"));
        Assert.Equal(marks, Marks(Data("b")));
        Assert.Equal(statsA.GetProperty("solved").GetInt32(), marks.Count);

        // Merging again, or once more after copying the folders again, changes nothing.
        Swap(Sync("a"), Sync("b"));
        var again = await GameProcess.Run(Home, "sync", "--data-dir", Data("b"));
        Assert.Contains(": 0 answers, 0 resets, 0 history erasures and 0 settings from other devices; 0 solved marks changed here.", again.Output, StringComparison.Ordinal);
        Assert.Equal(statsB.GetRawText(), (await Stats(Data("b"))).GetRawText());

        // Each machine wrote only its own log into its folder, and nothing of SQLite.
        Assert.All(Directory.GetFileSystemEntries(Sync("a"), "*", SearchOption.AllDirectories), p => Assert.Matches(@"/lexiquill(/[0-9a-f]{16}\.log)?$", p));

        async Task<ProcessResult> Play(string machine, int moves, int seed, params string[] more)
        {
            var run = await GameProcess.Run(Home, ["--autoplay", moves.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed",
                seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data(machine), .. more]);
            Assert.Equal(0, run.ExitCode);
            return run;
        }
    }

    private async Task<JsonElement> Stats(string data)
    {
        var run = await GameProcess.Run(Home, "stats", "--data-dir", data, "--json");
        Assert.Equal(0, run.ExitCode);
        return JsonDocument.Parse(run.Output).RootElement;
    }

    private static List<int> Marks(string data)
    {
        using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.FileName));
        return [.. Enumerable.Range(0, 321).Where(e => store.GetInt(StoredKeys.SpScore(e)) == 5)];
    }

    // What a sync service does, all at once: each folder gets the other's newer device logs (a log only
    // grows, so the longer copy is the newer).
    private static void Swap(string first, string second)
    {
        var a = Path.Combine(first, Synchroniser.FolderName);
        var b = Path.Combine(second, Synchroniser.FolderName);
        foreach (var (from, to) in new[] { (a, b), (b, a) })
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from))
            {
                var copy = new FileInfo(Path.Combine(to, Path.GetFileName(file)));
                if (!copy.Exists || copy.Length < new FileInfo(file).Length)
                {
                    File.Copy(file, copy.FullName, overwrite: true);
                }
            }
        }
    }
}
