/*
 * Works on real store files in a temporary folder: a linked store, a damaged one in use elsewhere,
 * refused writes, the size of the WAL and the making of new files. Several tests keep two
 * connections to the same file, so the order in which stores are opened, refreshed and closed is
 * part of what they check. Refresh is given its time in seconds by the test, so retries are
 * reached without real waiting. Results are also checked from outside the store under test,
 * through a second store, a snapshot or a file's length.
 */
using System.Collections.Concurrent;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Storage;

/// <summary>The shared handling of store files, seen through the preference store built on it.</summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Folder => Path.Combine(_temp.Path, "data");

    private string StorePath => Path.Combine(Folder, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    // SQLite would keep the companions beside the link's target, outside the store's folder.
    [Fact]
    public void A_prefs_db_linked_to_a_regular_file_is_refused_and_the_file_it_leads_to_is_left_alone()
    {
        Directory.CreateDirectory(Folder);
        var elsewhere = Path.Combine(_temp.Path, "real.db");
        DamagedStores.WriteHealthy(elsewhere);
        File.CreateSymbolicLink(StorePath, elsewhere);
        // Covers the whole temporary folder, so a change to the link's target shows up, and so
        // does a new file beside either the target or the link.
        var before = DamagedStores.Snapshot(_temp.Path);

        var warnings = new StringWriter();
        using (var store = PreferenceStoreOpener.Open(Folder, warnings))
        {
            Assert.True(store.Status.PlaceUnusable);
            Assert.Contains("is a link", store.Status.NotKept, StringComparison.Ordinal);
            // The store takes the change without throwing, and the snapshot compared after it is
            // closed shows that nothing reached the disk.
            store.SetInt("spScore300", 5);
        }

        Assert.Contains("is a link", warnings.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));
    }

    [Fact]
    public void A_damaged_store_that_another_instance_has_open_is_left_alone_and_served_from_its_good_rows()
    {
        Directory.CreateDirectory(Folder);
        DamagedStores.WriteHealthy(StorePath);
        using var first = SqlitePreferenceStore.Open(StorePath);
        // The value is one more than int.MaxValue (2147483647). SQLite stores it as a 64-bit
        // integer, but GetInt cannot return it, so the row is bad while the file itself is sound.
        // It goes in after the first store has opened, so that one starts on a healthy file.
        WriteByHand(StorePath, "INSERT INTO prefs VALUES ('spScore300', 2147483648)");

        var warnings = new StringWriter();
        using (var second = PreferenceStoreOpener.Open(Folder, warnings))
        {
            Assert.False(second.Status.PlaceUnusable);
            Assert.Contains("another Lexiquill", second.Status.NotKept, StringComparison.Ordinal);
            Assert.Contains("another Lexiquill has it open", Assert.Single(Lines(warnings)), StringComparison.Ordinal);
            Assert.Equal(5, second.GetInt("spScore199"));
            Assert.Equal(0, second.GetInt("spScore300"));
        }

        // The first goes on writing into the file it opened, which is still the store.
        first.SetInt("spScore250", 5);
        // The WAL companions may exist while the store is open; any other name, such as a copy set
        // aside as damaged, fails the check.
        Assert.Equal([SqlitePreferenceStore.FileName], Directory.GetFiles(Folder).Select(Path.GetFileName).Where(n => !n!.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal)));
        // Has to come before the third opening, which would otherwise find the file in use again.
        // The using declaration disposes the store once more at the end, so Dispose must bear a
        // second call.
        first.Dispose();

        // Once nobody has it open, the next start sets it aside and keeps every valid row.
        warnings = new StringWriter();
        using var third = PreferenceStoreOpener.Open(Folder, warnings);
        Assert.Contains("started a fresh store with the 203 rows that could be read", Assert.Single(Lines(warnings)), StringComparison.Ordinal);
        Assert.Equal(5, third.GetInt("spScore250"));
        Assert.Equal(0, third.GetInt("spScore300"));
        Assert.Single(Directory.GetFiles(Folder, "prefs.db.damaged-*"));
    }

    [SqliteLockFact]
    public async Task A_write_refused_by_another_programs_lock_is_kept_served_and_committed_once_the_lock_goes()
    {
        Directory.CreateDirectory(Folder);
        // The cast fails the test at once if the opener hands back some other kind of store.
        using var store = (SqlitePreferenceStore)PreferenceStoreOpener.Open(Folder, TextWriter.Null);
        store.SetInt("spScore1", 5);

        using (await SqliteLock.Hold(StorePath))
        {
            store.SetInt("spScore2", 5);
            store.DeleteAll();
            store.SetInt("spScore3", 5);
            store.Refresh(1);

            // Three calls leave two writes: the delete makes the waiting spScore2 pointless, so
            // only the delete and spScore3 remain.
            Assert.Equal(2, store.Status.Pending);
            Assert.Equal(StoreFaultKind.Locked, store.Status.Refused?.Kind);
            // The 5 for spScore1 is still in the file, but the waiting delete already hides it
            // from reads.
            Assert.Equal((0, 0, 5), (store.GetInt("spScore1"), store.GetInt("spScore2"), store.GetInt("spScore3")));
        }

        store.Refresh(2);
        Assert.True(store.Status.IsSaving);
        using var reader = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal((0, 0, 5), (reader.GetInt("spScore1"), reader.GetInt("spScore2"), reader.GetInt("spScore3")));
    }

    [TmpfsFact]
    public void A_write_refused_by_a_full_disk_is_retried_every_few_seconds_until_there_is_room()
    {
        var (disk, refused) = Tmpfs.TryMount(Folder, kilobytes: 256);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            // Opened before the disk is filled, so that a write is refused and not the opening.
            using var store = (SqlitePreferenceStore)PreferenceStoreOpener.Open(Folder, TextWriter.Null);
            store.SetInt("volume", 1);
            // Sets the store's time to 1, from which the next retry is reckoned. Refresh(1.5) is
            // therefore too early, though there is room by then, and the write waits until 1 +
            // RetrySeconds.
            store.Refresh(1);
            disk!.Fill();

            store.SetInt("spScore9", 5);
            // No Refresh lies between the change and this check: SetInt tries the write itself and
            // records the refusal.
            Assert.Equal(new StoreFault(StoreFaultKind.Full, "disk full"), store.Status.Refused);
            disk.Free();
            store.Refresh(1.5);
            Assert.Equal(1, store.Status.Pending);
            store.Refresh(1 + PendingWrites.RetrySeconds);
            Assert.True(store.Status.IsSaving);
            using var reader = SqlitePreferenceStore.Open(StorePath);
            Assert.Equal(5, reader.GetInt("spScore9"));
        }
    }

    [Fact]
    public void The_WAL_stays_small_empties_when_writes_pause_and_is_empty_after_a_clean_close()
    {
        Directory.CreateDirectory(Folder);
        var wal = StorePath + "-wal";
        // SQLite removes the WAL when the last connection closes. This second store keeps the file
        // in use, so the length can still be read after the other is closed.
        using var other = SqlitePreferenceStore.Open(StorePath);
        var store = SqlitePreferenceStore.Open(StorePath);
        long largest = 0;
        for (var i = 0; i < 3000; i++)
        {
            // The keys repeat after 321 writes (i = 321 writes spScore0 again), so most writes
            // replace a row and the WAL grows from rewriting.
            store.SetInt("spScore" + (i % 321), i);
            // Measured after each write, as a peak could be gone by the end, and with a new
            // FileInfo, because one instance caches its length.
            largest = Math.Max(largest, new FileInfo(wal).Length);
        }

        // The lower bound shows that the writes did go through the WAL; the upper one is 262,144
        // bytes.
        Assert.InRange(largest, 1, 256 * 1024);
        store.Refresh(10);
        Assert.Equal(0, new FileInfo(wal).Length);

        // Gives the WAL something to hold again, so that closing has something to empty.
        store.SetInt("volume", 1);
        Assert.NotEqual(0, new FileInfo(wal).Length);
        store.Dispose();

        // The other instance still has the file open, so the WAL stays, but empty.
        Assert.Equal(0, new FileInfo(wal).Length);
    }

    [Theory]
    [InlineData(SqlitePreferenceStore.FileName)]
    [InlineData(SqliteJournal.FileName)]
    public async Task Making_a_new_store_never_makes_a_rollback_journal_that_a_kill_could_leave_behind(string fileName)
    {
        Directory.CreateDirectory(Folder);
        // The watcher raises its events on other threads, so the names are gathered in a
        // concurrent queue.
        var made = new ConcurrentQueue<string>();
        var flushed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A watcher also sees a file that is deleted again at once, which a listing of the folder
        // afterwards would miss.
        using var watcher = new FileSystemWatcher(Folder, "*-journal");
        watcher.Created += (_, e) =>
        {
            made.Enqueue(e.Name!);
            if (e.Name == "end-journal")
            {
                flushed.TrySetResult();
            }
        };
        // Switched on after the handler is attached and before a store is made, or an early file
        // could go unseen.
        watcher.EnableRaisingEvents = true;

        if (fileName == SqliteJournal.FileName)
        {
            using var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, TimeProvider.System);
            Assert.Null(journal.Problem);
        }
        else
        {
            using var store = PreferenceStoreOpener.Open(Folder, TextWriter.Null);
            Assert.True(store.Status.IsSaving);
        }

        // The watcher reports in order, so once this file is seen every earlier one has been.
        await File.WriteAllTextAsync(Path.Combine(Folder, "end-journal"), "");
        await flushed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The marker's own name matches the filter, so a run that made no rollback journal leaves
        // exactly this one entry.
        Assert.Equal(["end-journal"], made);
    }

    /// <summary>
    /// Goes round the store's own code to put in rows that SetInt could not. Without pooling,
    /// disposing really closes the connection; a pooled one would keep the file open after the
    /// method returns.
    /// </summary>
    private static void WriteByHand(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SortedDictionary<string, byte[]?> Snapshot() => DamagedStores.Snapshot(_temp.Path);

    /// <summary>
    /// Dropping empty pieces removes the one after the last newline, so a single warning gives one
    /// element and Assert.Single can count warnings.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
