/*
 * Exercises SqlitePreferenceStore on real database files: reading, writing, deleting, sharing a
 * file between instances, waiting for a lock, grouping writes and reading without allocating. An
 * open store answers from its own copy of the values and takes in other writers' changes on
 * Refresh. The tests therefore check what reached the disk through a second instance or a plain
 * SQLite connection, not only through the store that wrote it.
 */
using Lexiquill.Engine.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Preferences;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a store file.
    /// </summary>
    private readonly TempFolder _temp = new();

    private string StorePath => Path.Combine(_temp.Path, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Absent_keys_read_0_and_a_write_replaces_the_value()
    {
        using var store = SqlitePreferenceStore.Open(StorePath);

        Assert.Equal(0, store.GetInt("spScore7"));
        store.SetInt("volume", 1);
        store.SetInt("volume", 0);
        // The two ends of the int range must come back unchanged.
        store.SetInt("spScore7", int.MinValue);
        store.SetInt("spScore8", int.MaxValue);

        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(int.MinValue, store.GetInt("spScore7"));
        Assert.Equal(int.MaxValue, store.GetInt("spScore8"));
        // A key that merely begins with a stored key, spScore7, must still count as absent.
        Assert.Equal(0, store.GetInt("spScore70"));
    }

    [Fact]
    public void Values_survive_reopening_and_closing_leaves_only_the_store_file()
    {
        using (var store = SqlitePreferenceStore.Open(StorePath))
        {
            store.SetInt("spScore0", 5);
            store.SetInt("volume", 1);
            store.SetInt("volume", 0);

            // The writer is never closed here, as when the process is killed: the value is on disk already.
            using var reader = SqlitePreferenceStore.Open(StorePath);
            Assert.Equal(5, reader.GetInt("spScore0"));
        }

        // Looked at after both stores are closed, the reader first, as using disposes in reverse
        // order. SQLite's -wal and -shm companions must be gone by then.
        Assert.Equal([SqlitePreferenceStore.FileName], Directory.GetFileSystemEntries(_temp.Path).Select(Path.GetFileName));
        using var reopened = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal(5, reopened.GetInt("spScore0"));
        Assert.Equal(0, reopened.GetInt("volume"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_for_good()
    {
        using (var store = SqlitePreferenceStore.Open(StorePath))
        {
            store.SetInt("spScore3", 5);
            store.SetInt("firstPlay", 1);
            store.DeleteAll();

            Assert.Equal(0, store.GetInt("spScore3"));
            // A write after the reset shows that the store stays usable and that the reset does
            // not swallow later writes.
            store.SetInt("volume", 1);
        }

        using var reopened = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal(0, reopened.GetInt("spScore3"));
        Assert.Equal(0, reopened.GetInt("firstPlay"));
        Assert.Equal(1, reopened.GetInt("volume"));
    }

    [Fact]
    public void Delete_takes_one_key_out_for_good_and_leaves_the_others()
    {
        using (var store = SqlitePreferenceStore.Open(StorePath))
        {
            store.SetInt("spScore3", 5);
            store.SetInt("spScore4", 5);
            store.Delete("spScore3");
            // This key was never written: deleting an absent key must pass quietly.
            store.Delete("spScore8");
            Assert.Equal((0, 5), (store.GetInt("spScore3"), store.GetInt("spScore4")));
        }

        using var reopened = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal((0, 5), (reopened.GetInt("spScore3"), reopened.GetInt("spScore4")));
        // GetInt reads 0 both for an absent key and for a stored 0, so only a count of the rows
        // proves that the row itself is gone.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM prefs WHERE key = 'spScore3'";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void Two_instances_on_one_file_see_each_others_writes_and_resets_after_Refresh()
    {
        using var first = SqlitePreferenceStore.Open(StorePath);
        using var second = SqlitePreferenceStore.Open(StorePath);

        first.SetInt("spScore3", 5);
        first.SetInt("volume", 1);
        // Fills the second instance's copy with the marks, so that it is out of date once the
        // first deletes them.
        second.Refresh(0);
        Assert.Equal(5, second.GetInt("spScore3"));

        first.DeleteAll();

        // The second has not looked since: its copy still holds the marks. Its write of another key must
        // not bring them back.
        second.SetInt("spScore9", 5);
        first.Refresh(0);
        Assert.Equal(0, first.GetInt("spScore3"));
        Assert.Equal(0, first.GetInt("volume"));
        Assert.Equal(5, first.GetInt("spScore9"));

        second.Refresh(0);
        Assert.Equal(0, second.GetInt("spScore3"));
        Assert.Equal(5, second.GetInt("spScore9"));

        // A newly opened instance has no earlier copy, so it shows what the file itself holds.
        using var third = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal(0, third.GetInt("spScore3"));
        Assert.Equal(5, third.GetInt("spScore9"));
    }

    [Fact]
    public void A_write_that_meets_another_writers_lock_waits_in_memory_and_goes_in_at_the_next_frame()
    {
        using var store = SqlitePreferenceStore.Open(StorePath);
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=false");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // BEGIN IMMEDIATE takes the write lock at once. The transaction belongs to the
            // connection, so it stays open after this command is disposed and until the COMMIT
            // below.
            begin.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs VALUES ('spScore1', 5)";
            begin.ExecuteNonQuery();
        }

        // The other writer holds the write lock past SetInt's few milliseconds of waiting, and commits after it.
        store.SetInt("volume", 1);
        // The write could not reach the file, so it is counted as pending, yet the store already
        // answers with it.
        Assert.Equal(1, store.Status.Pending);
        Assert.Equal(1, store.GetInt("volume"));
        using (var end = other.CreateCommand())
        {
            end.CommandText = "COMMIT";
            end.ExecuteNonQuery();
        }

        // One Refresh has two things to do here: put the waiting write into the file, now that the
        // lock is free, and take in the other writer's row.
        store.Refresh(0);
        Assert.True(store.Status.IsSaving);
        Assert.Equal(1, store.GetInt("volume"));
        Assert.Equal(5, store.GetInt("spScore1"));
    }

    [Fact]
    public void Writes_made_together_are_committed_at_once_when_the_outermost_call_ends_even_when_it_throws()
    {
        using var store = SqlitePreferenceStore.Open(StorePath);
        using var other = SqlitePreferenceStore.Open(StorePath);
        // Committed before the group starts, so the group has a row to delete and the other
        // instance can show the old 5 until the commit.
        store.SetInt("spScore9", 5);

        store.Together(() =>
        {
            store.SetInt("spScore1", 5);
            store.Together(() => store.SetInt("spScore2", 5));
            store.Delete("spScore9");

            // Seen here at once, in the file not yet: not even the inner call's write.
            Assert.Equal((5, 5, 0), (store.GetInt("spScore1"), store.GetInt("spScore2"), store.GetInt("spScore9")));
            // Refreshing inside the group proves that the other instance sees the old state
            // because nothing is committed, not because its copy is stale.
            other.Refresh(0);
            Assert.Equal((0, 0, 5), (other.GetInt("spScore1"), other.GetInt("spScore2"), other.GetInt("spScore9")));
        });

        other.Refresh(0);
        Assert.Equal((5, 5, 0), (other.GetInt("spScore1"), other.GetInt("spScore2"), other.GetInt("spScore9")));
        Assert.Equal(0, store.Status.Pending);

        // What was written before a fault is kept, as it is in memory.
        Assert.Throws<InvalidOperationException>(() => store.Together(() =>
        {
            store.SetInt("spScore3", 5);
            throw new InvalidOperationException("the caller's fault");
        }));
        // Opened after the exception has passed through Together, so the 5 must come from the
        // file.
        using var reopened = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal(5, reopened.GetInt("spScore3"));
    }

    [Fact]
    public void Reads_and_an_idle_Refresh_allocate_nothing()
    {
        using var store = SqlitePreferenceStore.Open(StorePath);
        store.SetInt("spScore0", 5);
        // The key strings are built before measuring, so joining them is not counted. Only
        // spScore0 of the 321 keys is stored; the others take the path for absent keys.
        string[] keys = [.. Enumerable.Range(0, 321).Select(i => "spScore" + i)];
        int sum = 0;
        // One unmeasured round lets anything allocated on first use happen before the count
        // starts.
        store.Refresh(0);
        foreach (string key in keys)
        {
            sum += store.GetInt(key);
        }

        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            store.Refresh(0);
            foreach (string key in keys)
            {
                sum += store.GetInt(key);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Eleven rounds, one before measuring and ten measured, each add the single stored 5: 11 *
        // 5 = 55.
        Assert.Equal(55, sum);
        Assert.Equal(0, allocated);
    }
}
