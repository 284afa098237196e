/*
 * Checks what SqliteGameSettings.Open gives for a usable folder, a folder whose settings file is
 * junk, and a folder that cannot be used. The tests work on real folders from TempFolder and judge
 * the value of AutoPronounce, the text sent to the warnings writer and the files left on disk.
 * Inner using blocks close the settings before the folder is opened again or its file is
 * inspected, so a value that survives must have come from the disk.
 */
using Lexiquill.Settings;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Settings;

/// <summary>The game's own settings file beside the preference store.</summary>
public sealed class GameSettingsTests
{
    [Fact]
    public void A_setting_is_kept_across_runs_in_its_own_file()
    {
        using var folder = new TempFolder();
        using (var first = SqliteGameSettings.Open(folder.Path, TextWriter.Null))
        {
            Assert.False(first.AutoPronounce);
            first.AutoPronounce = true;
        }

        using (var second = SqliteGameSettings.Open(folder.Path, TextWriter.Null))
        {
            Assert.True(second.AutoPronounce);
            second.AutoPronounce = false;
        }

        using (var third = SqliteGameSettings.Open(folder.Path, TextWriter.Null))
        {
            Assert.False(third.AutoPronounce);
        }

        // The list must equal this one name, so a side file left after the last close fails the
        // test too.
        Assert.Equal([SqliteGameSettings.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_is_not_a_settings_file_is_left_as_it_is_and_the_settings_live_in_memory()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SqliteGameSettings.FileName);
        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(path, junk);
        using var warnings = new StringWriter();
        using (var settings = SqliteGameSettings.Open(folder.Path, warnings))
        {
            settings.AutoPronounce = true;
            Assert.True(settings.AutoPronounce);
        }

        Assert.StartsWith("lexiquill: settings are not kept: cannot use", warnings.ToString(), StringComparison.Ordinal);
        // Trim drops the final line end, so a second part after the split would mean a second
        // warning line.
        Assert.Single(warnings.ToString().Trim().Split('\n'));
        Assert.Equal(junk, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(true)]
    // No data folder at all: nothing is written to whatever folder the game was started from.
    [InlineData(false)]
    public void A_folder_that_cannot_be_used_gives_settings_in_memory(bool belowAFile)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "a file");
        File.WriteAllText(file, "");
        using var warnings = new StringWriter();
        // A path that runs through a regular file cannot be made into a folder.
        using var settings = SqliteGameSettings.Open(belowAFile ? Path.Combine(file, "below") : "", warnings);
        Assert.IsType<MemoryGameSettings>(settings);
        Assert.StartsWith("lexiquill: settings are not kept", warnings.ToString(), StringComparison.Ordinal);
        // A bare file name resolves against the current directory, not the temporary folder.
        Assert.False(File.Exists(SqliteGameSettings.FileName));
    }
}
