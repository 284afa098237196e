/*
 * Plays several devices against one sync folder in a temp directory, each a Synchroniser with its
 * own journal. One test copies a log after it was read, the other lays down a log and a longer
 * version of it before anything reads them. Both then compare the record keys in the reader's
 * journal and the skip message in the shared log writer.
 */
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Sync;

/// <summary>A device log copied under a second device's name: its records count once, under the device whose log was read first, and one line says so.</summary>
public sealed class CopiedLogTests : IDisposable
{
    private static readonly SyncRecord[] Played = [Right(1, 10), Wrong(2, 11, 1), Reset(3, 2, (X, 2)), Right(4, 12, 3)];

    private readonly TempFolder _temp = new();
    private readonly StringWriter _log = new();

    /// <summary>
    /// Made here because the second test writes log files before any synchroniser has started.
    /// </summary>
    public CopiedLogTests() => Directory.CreateDirectory(Logs);

    public void Dispose() => _temp.Dispose();

    private string Folder => Path.Combine(_temp.Path, "Sync");

    private string Logs => Path.Combine(Folder, Synchroniser.FolderName);

    [Theory]
    [InlineData(false, "a third device")]
    [InlineData(true, "the device whose log was copied")]
    public void The_same_log_under_a_second_name_counts_once(bool owner, string who)
    {
        var ownersJournal = new MemoryJournal();
        var owners = Started(X, ownersJournal);
        var played = new SyncedJournal(ownersJournal, owners);
        owners.ReadFolder();
        // Four answers get the keys 01:1 to 01:4; the one appended after the copy becomes 01:5,
        // which only the original log holds.
        for (var i = 0; i < 4; i++)
        {
            played.Append(Learning.Journals.Right(10 + i, Start.AddMinutes(i)));
        }

        owners.WriteOwn();
        // The owner case reads the copy back into the journal that made the records; the other
        // starts with an empty one.
        var journal = owner ? ownersJournal : new MemoryJournal();
        var sync = owner ? owners : Started(Here, journal);
        // Reading before the copy exists makes X the log met first, so Y is the one skipped.
        sync.ReadFolder();

        // The copy, and the original growing on beyond it.
        File.Copy(Path.Combine(Logs, X + ".log"), Path.Combine(Logs, Y + ".log"));
        played.Append(Learning.Journals.Right(20, Start.AddMinutes(5)));
        owners.WriteOwn();
        sync.ReadFolder();
        // A second pass over the same files must neither add records nor repeat the message, which
        // the single-line assertion below would catch.
        sync.ReadFolder();

        Assert.Equal(["01:1", "01:2", "01:3", "01:4", "01:5"], Keys(journal.ReadAll()));
        var said = Assert.Single(_log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Sync: skipped 4 records of device {Y}: the log of device {X} holds the same records (one log copied under a second name); they count once.", said);
        Assert.NotNull(who);
    }

    [Fact]
    public void Of_a_log_and_its_copy_met_at_once_the_longer_one_counts_whatever_their_names()
    {
        // Z sorts after X; the copy under X's name is the stale one, Z's log grew on.
        File.WriteAllLines(Path.Combine(Logs, Z + ".log"), [.. Played.Select(DeviceLogFormat.Write), DeviceLogFormat.Write(Right(5, 13, 4))]);
        File.WriteAllLines(Path.Combine(Logs, X + ".log"), Played.Select(DeviceLogFormat.Write));
        var journal = new MemoryJournal();
        var sync = Started(Here, journal);

        sync.ReadFolder();

        // Every key carries 03, device Z, whose log has five records against four. Ordinal order
        // puts the reset's "R 03:3" last, since digits sort before letters.
        Assert.Equal(["03:1", "03:2", "03:4", "03:5", "R 03:3"], Keys(journal.ReadAll()).Order(StringComparer.Ordinal));
        Assert.Contains($"skipped 4 records of device {X}", _log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Every synchroniser writes to the one log, so a message from either device counts in the
    /// assertions.
    /// </summary>
    private Synchroniser Started(string device, IJournal journal)
    {
        var sync = new Synchroniser(Folder, device, journal, _log, new Learning.ManualClock(Start.AddMinutes(90)));
        sync.Start(new MemoryPreferenceStore());
        return sync;
    }
}
