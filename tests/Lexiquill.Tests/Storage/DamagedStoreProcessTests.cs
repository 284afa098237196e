using System.Globalization;
using System.Text.RegularExpressions;
using Lexiquill.Engine.Preferences;
using Lexiquill.Progress;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

/// <summary>The real game process started on a damaged or unusable store.</summary>
public sealed partial class DamagedStoreProcessTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>What the game makes of the place.</summary>
    public enum Outcome
    {
        /// <summary>It plays on the store as it is, saying nothing.</summary>
        Kept,

        /// <summary>It moves the store aside whole, plays on a fresh one, and says so in one line.</summary>
        MovedAside,

        /// <summary>It plays in memory, touches nothing on disk, and warns in one line that progress is not kept.</summary>
        InMemory,
    }

    private string Home => Path.Combine(_temp.Path, "home");

    private string Data => Path.Combine(_temp.Path, "data");

    private string StorePath => Path.Combine(Data, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("an empty file", Outcome.Kept)]
    [InlineData("a truncated store", Outcome.MovedAside)]
    [InlineData("garbage bytes", Outcome.MovedAside)]
    [InlineData("garbage bytes with WAL and shared memory files", Outcome.MovedAside)]
    [InlineData("another program's database", Outcome.MovedAside)]
    [InlineData("a text value", Outcome.MovedAside)]
    [InlineData("a key that is not text", Outcome.MovedAside)]
    [InlineData("a value beyond 32 bits", Outcome.MovedAside)]
    [InlineData("a zeroed page", Outcome.MovedAside)]
    public async Task The_game_starts_on_a_damaged_or_unusable_store_and_keeps_what_was_there(string place, Outcome outcome)
    {
        var (arguments, dataHome) = Arrange(place);
        var before = Snapshot();

        var run = await GameProcess.Run(dataHome, [.. arguments, "--log", "-", "--autoplay", "30", "--seed", "5"]);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
        var solved = Solved(run.OutputLines);
        Assert.NotEmpty(solved);
        var after = Snapshot();
        switch (outcome)
        {
            case Outcome.Kept:
                Assert.Equal("", run.Errors);
                break;

            case Outcome.MovedAside:
                var line = Assert.Single(run.ErrorLines);
                var moved = MovedAsideName().Match(line);
                Assert.True(moved.Success, $"the warning names no moved file: {line}");
                Assert.Matches(@"was damaged \(.+\)", line);
                var stem = Path.GetFileName(moved.Value);

                // Every file that was there, under the new name and byte for byte, except the shared-memory
                // index, which SQLite may rebuild on reading.
                foreach (var (name, bytes) in before)
                {
                    var kept = name.Replace(SqlitePreferenceStore.FileName, stem, StringComparison.Ordinal);
                    Assert.True(after.TryGetValue(kept, out var keptBytes), $"{kept} is missing");
                    Assert.True(name.EndsWith("-shm", StringComparison.Ordinal) || bytes!.AsSpan().SequenceEqual(keptBytes),
                        $"{kept} differs from the {name} that was there");
                }

                break;

            case Outcome.InMemory:
                Assert.Contains("progress will not be kept", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
                Assert.Equal(before, after);
                return;
        }

        // A second run finds the store healthy, and the first run's marks in it.
        var again = await GameProcess.Run(dataHome, [.. arguments, "--log", "-", "--autoplay", "0"]);
        Assert.Equal(0, again.ExitCode);
        Assert.Equal("", again.Errors);
        using var store = SqlitePreferenceStore.Open(StorePath);
        Assert.All(solved, e => Assert.Equal(5, store.GetInt(StoredKeys.SpScore(e))));
        Assert.Equal(1, store.GetInt(StoredKeys.FirstPlay));
    }

    [Fact]
    public async Task A_store_damaged_twice_keeps_both_damaged_copies()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(StorePath, "not a database, first time");
        var first = await GameProcess.Run(Home, "--log", "-", "--data-dir", Data, "--autoplay", "0");
        File.WriteAllText(StorePath, "not a database, second time");
        var second = await GameProcess.Run(Home, "--log", "-", "--data-dir", Data, "--autoplay", "0");

        var firstCopy = MovedAsideName().Match(Assert.Single(first.ErrorLines)).Value;
        var secondCopy = MovedAsideName().Match(Assert.Single(second.ErrorLines)).Value;
        Assert.NotEqual(firstCopy, secondCopy);
        Assert.Equal("not a database, first time", File.ReadAllText(firstCopy));
        Assert.Equal("not a database, second time", File.ReadAllText(secondCopy));
    }

    // The moved file's path in the warning: the store's path, then the UTC time it was found damaged.
    [GeneratedRegex(@"/\S*prefs\.db\.damaged-\d{8}T\d{6}Z(-\d+)?")]
    private static partial Regex MovedAsideName();

    /// <summary>Makes the place; returns the arguments and the per-user data folder that point the game at it.</summary>
    /// <remarks>The default data folder cannot be tried here: the autoplayer plays only on a --data-dir.
    /// DefaultFolderWindowTests start the window on it instead.</remarks>
    private (string[] Arguments, string DataHome) Arrange(string place)
    {
        Directory.CreateDirectory(Data);
        return DamagedStores.TryMake(place, StorePath)
            ? (["--data-dir", Data], Home)
            : throw new ArgumentOutOfRangeException(nameof(place), place, null);
    }

    private static SortedSet<int> Solved(IEnumerable<string> lines) =>
        [.. lines.Select(l => l.Split(' ')).Where(p => p is ["right" or "double", _]).Select(p => int.Parse(p[1], CultureInfo.InvariantCulture))];

    private SortedDictionary<string, byte[]?> Snapshot() => DamagedStores.Snapshot(_temp.Path);

}
