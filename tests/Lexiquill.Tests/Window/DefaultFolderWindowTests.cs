using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The game started as a player starts it, with no --data-dir, where the per-user data folder cannot be
/// used: it plays in memory, says so in one line and touches nothing on disk. (The autoplayer never plays on
/// the default folder, so this takes the window.)
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class DefaultFolderWindowTests(XvfbFixture x) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [XvfbTheory]
    [InlineData("a default data folder that is a file")]
    [InlineData("a default data folder below a file")]
    public void An_unusable_default_folder_gives_a_game_in_memory_with_one_warning(string place)
    {
        var home = Path.Combine(_temp.Path, "home");
        Directory.CreateDirectory(home);
        string dataHome;
        if (place == "a default data folder that is a file")
        {
            File.WriteAllText(Path.Combine(home, "lexiquill"), "a file where the data folder should be");
            dataHome = home;
        }
        else
        {
            File.WriteAllText(Path.Combine(home, "a-file"), "the per-user data folder would be below this");
            dataHome = Path.Combine(home, "a-file", "below");
        }

        var before = DamagedStores.Snapshot(_temp.Path);

        using (var game = GameWindow.OnTheDefaultFolder(x, dataHome, "--seed", "5"))
        {
            game.WaitForQuestion(1);
            game.Key("1");
            game.WaitForQuestion(2);
            var warning = Assert.Single(game.Errors, l => l.Contains("Preferences:", StringComparison.Ordinal));
            Assert.Contains("progress will not be kept", warning, StringComparison.Ordinal);
        }

        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));
    }
}
