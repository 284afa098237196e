/*
 * Runs the openers of both stores against each place in Places.Unusable, built in a temp folder.
 * Each case records the folder's contents and the number of files in /dev, opens the store there,
 * writes one change and reads it back, then compares both records. The change must work although
 * nothing reaches the disk.
 */
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// Both stores' opener at a place it cannot use: the store then lives in memory for the run with one
/// warning, and nothing is made, changed or followed anywhere, inside the data folder or where a link
/// leads. A FIFO is never opened, so none of these blocks.
/// </summary>
public sealed class UnusablePlaceTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var store in new[] { SqlitePreferenceStore.FileName, SqliteJournal.FileName })
        {
            foreach (var place in Places.Unusable)
            {
                cases.Add(store, place);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_place_that_cannot_hold_the_store_gives_one_in_memory_one_warning_and_leaves_everything_as_found(string store, string place)
    {
        // The place is built before the snapshot, so what the setup itself writes is not taken for
        // a change made by the opener.
        var folder = Places.Make(place, _temp.Path, store, store == SqliteJournal.FileName ? WriteJournal : DamagedStores.WriteHealthy);
        var before = DamagedStores.Snapshot(_temp.Path);
        // The snapshot covers only the temp folder, so files made next to a device in /dev need
        // this separate count.
        var devices = Directory.GetFiles("/dev").Length;

        var warnings = new StringWriter();
        if (store == SqlitePreferenceStore.FileName)
        {
            // Disposed at the end of this block, before the second snapshot, so files written on
            // closing would be caught too.
            using var opened = PreferenceStoreOpener.Open(folder, warnings);
            Assert.True(opened.Status.PlaceUnusable, place);
            Assert.NotNull(opened.Status.NotKept);
            opened.SetInt("volume", 1);
            Assert.Equal(1, opened.GetInt("volume"));
            Assert.Contains("progress will not be kept", Assert.Single(Lines(warnings)), StringComparison.Ordinal);
        }
        else
        {
            using var opened = JournalOpener.Open(JournalFold.Instance, folder, warnings, _clock);
            Assert.IsType<MemoryJournal>(opened);
            opened.Append(Journals.Right(1, Journals.Start));
            Assert.Single(opened.ReadAll());
            Assert.Matches(@"^Journal: cannot use .+; history will not be kept after this run\.$", Assert.Single(Lines(warnings)));
        }

        // Goes by the wording of the place's name: renaming a link case in Places would silently
        // drop this check.
        if (place.StartsWith("a link", StringComparison.Ordinal))
        {
            Assert.Contains("is a link", warnings.ToString(), StringComparison.Ordinal);
        }

        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));
        Assert.Equal(devices, Directory.GetFiles("/dev").Length);
        Assert.False(File.Exists("/dev/zero-journal") || File.Exists("/dev/zero-wal"), "a file was made beside the device");
    }

    private void WriteJournal(string path)
    {
        // The journal is made in a folder of its own and closed before its files move up beside
        // the path. They keep their own names, so the path must end in the journal's file name.
        var folder = Path.Combine(Path.GetDirectoryName(path)!, "making");
        using (var journal = JournalOpener.Open(JournalFold.Instance, folder, TextWriter.Null, _clock))
        {
            journal.Append(Journals.Right(1, Journals.Start));
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            File.Move(file, Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileName(file)));
        }

        Directory.Delete(folder);
    }

    /// <summary>
    /// Line endings are unified first, so a platform's "\r\n" leaves no stray "\r" on a warning.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
