/*
 * Starts the game as a separate process on a data folder whose journal was spoiled beforehand,
 * then checks the exit code, the one line of errors, the autoplayed output and what is left on
 * disk. Each case picks its file by its text in a first switch and its disk checks in a second, so
 * a new case needs a label in both to have its files checked.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Journal;

/// <summary>The real game process started beside a journal it cannot use as it is.</summary>
public sealed class JournalProcessTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Data => Path.Combine(_temp.Path, "data");

    private string JournalPath => Path.Combine(Data, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("garbage bytes", "was damaged")]
    [InlineData("a journal from a newer version", "is from a newer version of Lexiquill")]
    public async Task The_game_plays_on_and_says_so_in_one_line(string place, string said)
    {
        Directory.CreateDirectory(Data);
        switch (place)
        {
            case "a journal from a newer version":
                var bytes = new byte[4096];
                "SQLite format 3\0"u8.CopyTo(bytes);
                // Bytes 60 to 62 stay zero, so the four bytes together read as version 9.
                bytes[63] = 9; // user_version, big-endian, at offset 60
                File.WriteAllBytes(JournalPath, bytes);
                break;
            default:
                Assert.True(DamagedStores.TryMake(place, JournalPath));
                break;
        }

        // Read before the game starts, because the run may move this file aside and put a fresh
        // one in its place.
        var before = File.Exists(JournalPath) ? File.ReadAllBytes(JournalPath) : null;

        var run = await GameProcess.Run(Path.Combine(_temp.Path, "home"), "--autoplay", "20", "--seed", "5", "--data-dir", Data);

        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Journal: ", line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        // Only lines whose first word is one of these five count as a step of autoplay, so other
        // output does not disturb the 20 asked for.
        Assert.Equal(20, run.OutputLines.Count(l => l.Split(' ')[0] is "right" or "wrong" or "double" or "replay" or "reset"));
        switch (place)
        {
            case "garbage bytes":
                // The damaged file is kept as it was, and the fresh journal holds this run's answers.
                var aside = Directory.GetFiles(Data, SqliteJournal.FileName + ".damaged-*").Single(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
                Assert.Equal(before, File.ReadAllBytes(aside));
                Assert.NotEmpty(JournalFile.Read(JournalPath));
                break;
            case "a journal from a newer version":
                Assert.Equal(before, File.ReadAllBytes(JournalPath));
                // The whole folder is compared, so a copy set aside or a leftover -wal or -shm
                // file would fail here too.
                Assert.Equal([SqliteJournal.FileName, "prefs.db"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
                break;
        }
    }
}
