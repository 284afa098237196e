/*
 * Fills a journal, overwrites part of its file, and reopens it with salvage in the background.
 * Answers and a setting are written straight after the reopening, then the test waits for the
 * commits and checks the file, the settings, the note and the warning against one another. The
 * first journal must be closed before the damage is done, and the second stays open through the
 * checks.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// A damaged journal met by the game: set aside and salvaged off the thread that opened it, the run's
/// answers kept meanwhile and written after the salvaged rows, the notice saying what happens.
/// </summary>
public sealed class BackgroundSalvageTests : IDisposable
{
    /// <summary>
    /// An upper limit for the wait, not a delay: WaitForCommits must return true within it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    private string Folder => _temp.Path;

    private string FilePath => Path.Combine(Folder, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_damaged_journal_is_salvaged_off_the_opening_thread_and_keeps_what_is_played_meanwhile()
    {
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            for (var i = 0; i < 3000; i++)
            {
                journal.Append(Journals.Right(i % 321, Journals.Start.AddSeconds(i)));
            }

            journal.KeepTextSetting("syncFolder", "/sync/folder");
        }

        using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Write))
        {
            // Integer division rounds the middle of the file down to a multiple of 4096, so one
            // whole aligned block is zeroed: a length of 20480 gives 10240, then 8192.
            file.Position = file.Length / 2 / 4096 * 4096;
            file.Write(new byte[4096]);
        }

        var warnings = new StringWriter();
        var played = Journals.Of("w17 r17 R w40");
        using (var opened = JournalOpener.Open(JournalFold.Instance, Folder, warnings, _clock, out var refused, salvageInBackground: true))
        {
            Assert.Null(refused);
            var waiting = Assert.IsType<WaitingJournal>(opened);
            // These writes must come before the wait below, or they would not test what is kept
            // while the salvage is pending.
            played.ForEach(opened.Append);
            opened.KeepSetting("theme", 1);

            Assert.True(opened.WaitForCommits(Patience));
            Assert.Null(opened.Problem);
            Assert.IsType<SqliteJournal>(waiting.Opened);
            Assert.Equal(1, opened.Setting("theme"));
            Assert.Equal("/sync/folder", opened.TextSetting("syncFolder"));
            // The played answers are subtracted to leave the salvaged rows. Of 3000 written, at
            // least one must be lost, proving the damage hit rows, and at most 100.
            var salvaged = JournalFile.Read(FilePath).Count - played.Count;
            Assert.InRange(salvaged, 2900, 2999);
            Assert.Equal(played, JournalFile.Read(FilePath).TakeLast(played.Count));
            Assert.StartsWith($"The history file was damaged: {salvaged} rows kept; the original is at {FilePath}.damaged-", opened.Note, StringComparison.Ordinal);
            Assert.Matches($"^Journal: .* was damaged \\(.+\\); moved it to .+ and started a fresh journal with the {salvaged} rows that could be read\\.\n$",
                warnings.ToString().ReplaceLineEndings("\n"));
        }
    }
}
