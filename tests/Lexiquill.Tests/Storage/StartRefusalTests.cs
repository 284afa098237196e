/*
 * Opens a journal or a preference store while something stands in its way, makes changes, removes
 * the obstacle and then reads the file back. The obstacle is a lock held by a sqlite3 process or a
 * filled tmpfs, and it must be in place before the opener is called, or the start would not be
 * refused. The journal tests only wait for commits in real time. The preference test has to move
 * its own clock and call Refresh, because an opened store is taken up there.
 */
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Screens;
using Lexiquill.Tests.Engine;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// Stores of the player's own folder refused at the very start for a reason that passes (another
/// program's lock, a full disk): the run keeps everything in memory, says that it is not being saved,
/// and writes it all, in order, once the file takes it.
/// </summary>
public sealed class StartRefusalTests : IDisposable
{
    /// <summary>
    /// An upper bound in real time; a wait that succeeds ends sooner.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    private string Folder => Path.Combine(_temp.Path, "data");

    private string JournalPath => Path.Combine(Folder, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    [SqliteLockFact]
    public async Task A_journal_locked_at_the_start_keeps_the_run_in_memory_and_writes_it_once_the_lock_goes()
    {
        Directory.CreateDirectory(Folder);
        // Opened and closed once before the lock, so that there is a file to lock and a row in it
        // that the later run must not lose.
        using (var first = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            first.Append(Journals.Right(1, Journals.Start));
        }

        var rows = Journals.Of("w17 r17 R w40");
        var warnings = new StringWriter();
        using (var held = await SqliteLock.Hold(JournalPath))
        {
            // Disposed before the lock holder, at the end of this block, so the journal is closed
            // by the time its file is read below.
            using var journal = JournalOpener.Open(JournalFold.Instance, Folder, warnings, _clock, out var refused);
            Assert.Equal(StoreFaultKind.Locked, refused?.Kind);
            Assert.Matches("^History is not being saved: .*locked.*; retrying$", journal.Problem);
            rows.ForEach(journal.Append);
            Assert.False(journal.WaitForCommits(TimeSpan.FromMilliseconds(300)));
            // Only this run's rows are listed: they are served from memory, and the row already in
            // the locked file is not among them.
            Assert.Equal(rows, journal.ReadAll());

            // Released while the journal is still open, since the journal does the writing. The
            // Dispose at the end of the block then finds the lock already released and does not
            // release it twice.
            held.Release();
            Assert.True(journal.WaitForCommits(Patience));
            Assert.Null(journal.Problem);
            journal.Append(Journals.Right(2, Journals.Start));
            Assert.True(journal.WaitForCommits(Patience));
        }

        // The row from before, then this run's, in order.
        Assert.Equal([Journals.Right(1, Journals.Start), .. rows, Journals.Right(2, Journals.Start)], JournalFile.Read(JournalPath));
        Assert.Contains("retrying", warnings.ToString(), StringComparison.Ordinal);
    }

    [TmpfsFact]
    public void A_journal_on_a_full_disk_at_the_start_is_tried_again_and_keeps_what_was_answered_meanwhile()
    {
        var (disk, refused) = Tmpfs.TryMount(Folder, kilobytes: 256);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            // Filled before the journal is opened, so that the opening itself is refused and not a
            // later write.
            disk!.Fill();
            var rows = Journals.Of("w3 r3 w5");
            using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock, out var fault))
            {
                Assert.Equal(StoreFaultKind.Full, fault?.Kind);
                Assert.Equal("History is not being saved: disk full; retrying", journal.Problem);
                rows.ForEach(journal.Append);
                Assert.False(journal.WaitForCommits(TimeSpan.FromMilliseconds(300)));

                disk.Free();
                Assert.True(journal.WaitForCommits(Patience));
                Assert.Null(journal.Problem);
            }

            Assert.Equal(rows, JournalFile.Read(JournalPath));
        }
    }

    [SqliteLockFact]
    public async Task A_preference_store_locked_at_the_start_is_retried_off_the_frame_and_takes_the_changes_made_meanwhile()
    {
        Directory.CreateDirectory(Folder);
        var storePath = Path.Combine(Folder, SqlitePreferenceStore.FileName);
        DamagedStores.WriteHealthy(storePath);

        // In rollback journal mode an exclusive lock keeps readers out too; in WAL mode the store
        // could still be read while the lock stands.
        using (var held = await SqliteLock.Hold(storePath, before: "PRAGMA journal_mode = DELETE;"))
        {
            var clock = new TimerClock(_clock.Now);
            using var store = PreferenceStoreOpener.Open(Folder, TextWriter.Null, clock, retryLocked: true);
            var waiting = Assert.IsType<WaitingPreferenceStore>(store);
            store.SetInt("spScore300", 5);
            store.SetInt("volume", 0);
            Assert.Equal("Progress is not being saved: another program has locked the store; retrying", SavingNotice.TextFor(store.Status, 0));

            // Each frame's Refresh only looks at a try made off the frame; none opens while the lock stands.
            // The opener tries again a quarter of a second of its clock after each refusal (each try waits out
            // SQLite's own two-second busy timeout), and then waits anew.
            var now = 0.0;
            for (var i = 0; i < 2; i++)
            {
                // Read before the clock moves. If 1 timer has been made, the wait below ends at 2,
                // when the refused try has led to a new wait. Read after the advance, the count
                // could already include that timer, and the wait would run out.
                var made = clock.TimersMade;
                clock.Advance(TimeSpan.FromMilliseconds(300));
                await clock.UntilMoreThan(made, Patience);
                store.Refresh(now += 0.3);
                Assert.Null(waiting.Opened);
            }

            held.Release();
            using var patience = new CancellationTokenSource(Patience);
            // Opened is filled in by a Refresh, so the loop has to keep calling it, and it keeps
            // moving the clock in case the next try is still waiting for its timer.
            while (waiting.Opened is null)
            {
                Assert.False(patience.IsCancellationRequested, "the store did not open once the lock went");
                clock.Advance(TimeSpan.FromMilliseconds(300));
                store.Refresh(now += 0.3);
                // A real pause gives the try time to run off this thread. It takes no token, so a
                // timeout is reported by the assertion's message and not by a cancellation.
                await Task.Delay(5, CancellationToken.None);
            }

            Assert.NotNull(waiting.Opened);
            Assert.True(store.Status.IsSaving);
            // This test never sets spScore7: its 5 comes from the file, which shows that the
            // waiting changes were laid over the stored rows and did not replace them.
            Assert.Equal((5, 5, 0), (store.GetInt("spScore7"), store.GetInt("spScore300"), store.GetInt("volume")));
        }

        // The first store is closed by now, so these values can only come from the file.
        using var reopened = SqlitePreferenceStore.Open(storePath);
        Assert.Equal((5, 5, 0), (reopened.GetInt("spScore7"), reopened.GetInt("spScore300"), reopened.GetInt("volume")));
    }
}
