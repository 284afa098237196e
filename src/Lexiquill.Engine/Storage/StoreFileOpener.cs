using System.Globalization;
using System.Text;
using Lexiquill.Engine.Time;
using Microsoft.Data.Sqlite;
using SQLitePCL;

// The protocol of a store file: opening, salvage, and the roll-forward of a salvage cut short.
//
// ON DISK. A store is one SQLite database NAME (prefs.db, journal.db) in the data folder, in WAL mode
// with full sync, with SQLite's companions beside it: NAME-wal (committed writes not yet copied into
// NAME), NAME-shm (the WAL's index, scratch that SQLite rebuilds from the WAL), and, in the moment a
// new file switches to WAL or where a file system cannot hold a WAL, NAME-journal. A clean close of the
// last connection copies the WAL into NAME and removes both; a companion found beside NAME therefore
// means an unclean close, or another instance that has it open. Beside these, a salvage makes:
//   NAME.salvaging[-wal|-shm]         the fresh file being made from a damaged one's valid rows;
//   NAME.damaged-<UTC time>[-N][...]  a damaged file and its companions, copied aside byte for byte.
// A fresh file holds, until it is complete, a table salvage_copy naming the copy being made; complete,
// it holds no such table and SQLite's application id is 0x4C585153 ("LXQS").
//
// THE INSTANCE LOCK. Every instance that uses NAME holds a shared advisory lock on it (InstanceLock:
// flock, which SQLite's own byte-range locks never meet) for as long as it has the file open. Only an
// instance that takes the lock alone, so that no other instance anywhere has the file open, may
// replace NAME, finish or undo a salvage cut short, or read the rows it will replace NAME with: nobody
// can write NAME between that reading and the replacing. A lock held alone is held for the salvage
// only; an instance starting meanwhile waits for it (OpeningBusyTimeoutMilliseconds) and then finds
// the fresh file.
//
// OPENING, in order:
//   1. The folder is made; NAME and each companion must be missing or a regular file (never a link,
//      a FIFO, a device: nothing is made at a link's target); the path must fit SQLite's limit.
//   2. The shared lock is taken (making NAME empty where nothing is).
//   3. Where NAME.salvaging (or its companions) exists, a salvage was cut short: with the lock held
//      alone it is finished or undone (ROLL-FORWARD below) before NAME is looked at.
//   4. NAME is opened and checked in one read transaction: SQLite's quick_check (every page) where the
//      file is small, new, or found after an unclean close, else only the owner's schema check (the
//      whole check then runs later, off the start's path: StoreFile.CheckInBackground); then the owner's
//      Check. A WAL found beside NAME is kept as it is should NAME turn out damaged (no checkpoint on close).
//   5. The owner's tables are made or migrated and one write is committed (Prepare), so a file that
//      refuses writes is known now. Damage met here (a migration reads every row) is damage: the
//      refusal's cause is looked for with quick_check, and a damaged file goes on to SALVAGE.
//   6. A refusal that is no damage (a lock, a full disk, a file that only reads) is the outcome; the
//      stores' one policy (StoreOpeningPolicy) says whether it is waited for.
//
// SALVAGE of a damaged NAME (only where the options say to move it aside; with SalvageLater the
// opening stops here, touching nothing, for the caller to salvage off its thread):
//   1. The checking connection is closed (keeping a WAL that was there) and the lock taken alone.
//      Where another instance has NAME open, nothing is read or moved: opening looks again a moment
//      later (several instances starting at once on one damaged file: one salvages, the others then
//      find its fresh file), and once DamagedWaitMilliseconds are over, reads the valid rows for a
//      view of its own, in memory, and leaves NAME to the instance that uses it.
//   2. Held alone, and NAME still the file that was checked (the same inode: else another instance
//      replaced it, and it is looked at anew), the valid rows are read: nothing at all from a file that
//      does not begin as a database or whose schema cannot be read; else the owner's Salvage, past
//      every damaged page it can step over. NAME and its WAL are left exactly as they were.
//   3. Replace, each step synced before the next:
//      a. NAME.salvaging is made: the owner's tables, the rows, and salvage_copy naming the copy about
//         to be made, committed in one transaction;
//      b. NAME and its companions are copied to NAME.damaged-<time> byte for byte (a name never taken:
//         the copy is made with CreateNew);
//      c. NAME.salvaging is marked complete (salvage_copy dropped, the application id set) in one
//         transaction, and closed cleanly (no companion may be left beside it);
//      d. NAME's companions are removed, so that no WAL of the damaged file can be read into the fresh
//         one, then NAME.salvaging is renamed over NAME in one step: NAME is never missing.
//   4. The lock is let go and the fresh NAME opened as in OPENING (checked whole).
//
// WHAT A KILL LEAVES, step by step, and what the next opening makes of it:
//   before 3a, or during it   NAME whole and damaged; at most a torn NAME.salvaging, not marked
//                             complete: removed (with the copy it names), NAME salvaged anew.
//   after 3a, during 3b       the same, and a partial copy named in NAME.salvaging: both removed.
//   after 3b, before 3c       NAME whole, its copy whole, NAME.salvaging not complete: the fresh file
//                             and the copy are removed, NAME salvaged anew (a second copy is made).
//   after 3c, before 3d ends  NAME (maybe without some of its companions), its complete copy, and a
//                             complete NAME.salvaging: ROLL-FORWARD moves the fresh file into place.
//   after 3d                  the fresh NAME: a healthy store.
//
// ROLL-FORWARD of a salvage cut short (the lock held alone; an instance that cannot hold it alone
// waits as for a damaged file, and once the wait is over opens NAME as found, leaving the rest):
//   - NAME.salvaging marked complete, sound, closed cleanly, and NAME still byte for byte the copy set
//     aside (or missing, or empty): NAME's companions are removed and the fresh file renamed over NAME.
//     Where NAME changed since (another build played on it), NAME is kept and the fresh file removed:
//     its rows are in the copy set aside before it was marked complete.
//   - anything else a salvage left (a fresh file not complete, unreadable, or torn) is removed with the
//     copy it names, and NAME, still whole, is opened as usual.
//
// WHO MAY REPLACE A FILE, AND WHEN: only an instance holding the lock alone, only the very file it
// checked and read under that lock, and only through the steps above, so that the live NAME is at
// every moment either the damaged file (whole) or a fresh file complete with every row salvaged.

namespace Lexiquill.Engine.Storage;

/// <summary>
/// Opens a store's SQLite file in a data folder with the care every store of the game needs: the file
/// and its companions must be regular files in the folder (a link, a FIFO or a device is refused, and
/// nothing is made at a link's target); the integrity check and the owner's
/// schema check must pass; the file must take a write. The integrity check reads the whole file, so a
/// large file that was closed cleanly is checked whole only later, off the start's path
/// (<see cref="StoreFile.CheckInBackground"/>); a small one, or one left by an unclean close, now. A damaged file is moved aside byte for byte, and
/// its valid rows go into a fresh one, but only when no other instance has it open; what a salvage cut
/// short by a kill left is finished, or undone, before the file is next used. Never throws for a
/// fault of the file or folder: the <see cref="StoreOpening"/> says what happened.
/// </summary>
public static class StoreFileOpener
{
    /// <summary>The files SQLite keeps beside a database; they belong to it and move with it.</summary>
    public static readonly IReadOnlyList<string> Companions = ["-wal", "-shm", "-journal"];

    // SQLite's Unix file layer takes paths of at most 512 bytes, its terminator and "-journal" included.
    private const int MaxPathBytes = 512 - 1 - 8;

    private const int NoCheckpointOnClose = 1006;

    // Where a salvage makes the fresh file, and the table in it that names the copy being made until the
    // fresh file is marked complete, with this value ("LXQS") in SQLite's application id.
    private const string FreshSuffix = ".salvaging";
    private const string CopyNote = "salvage_copy";
    private const int FinishedMark = 0x4C585153;

    // Looks at a damaged file in use elsewhere before giving up on it, however the waiting went.
    private const int MostLooks = 200;

    /// <summary>Opens (or makes) the file that <paramref name="options"/> describe.</summary>
    public static StoreOpening Open(StoreFileOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = options.Folder;
        if (folder.Length == 0)
        {
            return Unusable(options.FileName, StoreFaultKind.Unusable, "the system names no data folder");
        }

        if (File.Exists(folder))
        {
            return Unusable(folder, StoreFaultKind.Unusable, $"{folder} is a file, not a folder");
        }

        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, options.FileName));
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            var fault = StoreFault.From(e);
            return Unusable(folder, fault.Kind, $"cannot make the folder {folder}: {fault.Reason}");
        }

        var bytes = Encoding.UTF8.GetByteCount(path);
        if (bytes > MaxPathBytes)
        {
            return Unusable(path, StoreFaultKind.Unusable, string.Create(CultureInfo.InvariantCulture,
                $"its path is {bytes} bytes long, and SQLite takes at most {MaxPathBytes}"));
        }

        if (Refusal(path) is { } refusal)
        {
            return Unusable(path, StoreFaultKind.Unusable, refusal);
        }

        // Several instances starting on one damaged file: each finds the damage, only one can hold the file
        // alone and set it aside. The others let go, wait a moment (off the frame: opening runs before
        // play) and look again, finding the fresh file it made; only a file still damaged after that is in
        // use by an instance that plays on it, and is left alone.
        var deadline = options.Clock.DeadlineAfter(TimeSpan.FromMilliseconds(options.DamagedWaitMilliseconds));
        var jitter = new Random();
        // The same wait serves for what a salvage cut short left: once past it, the live file is used as
        // found, leaving that alone. Each look while waiting is cheap: the rows of a damaged file are read
        // only by the instance that replaces it, or, once the wait is over, for a view of one's own.
        for (var look = 0; ; look++)
        {
            var late = options.Clock.IsPast(deadline);
            var opening = OpenChecked(path, options, salvaged: null, finishCutShort: !late, readViewIfContended: late);
            if (!opening.Contended || opening.Viewed || look >= MostLooks)
            {
                return opening;
            }

            options.Clock.Sleep(TimeSpan.FromMilliseconds(jitter.Next(20, 80)));
        }
    }

    /// <summary>
    /// Null when <paramref name="path"/> and each of its companions is missing or a regular file; otherwise
    /// why not, in a few words. A link is refused whatever it leads to: SQLite would make the companions
    /// beside its target, outside the store's folder.
    /// </summary>
    public static string? Refusal(string path)
    {
        foreach (var file in Companions.Select(c => path + c).Prepend(path))
        {
            if (Why(file) is { } why)
            {
                return why;
            }
        }

        return null;
    }

    private static string? Why(string path) => FileKinds.Of(path) switch
    {
        FileKind.Regular or FileKind.Missing => null,
        FileKind.Folder => $"{path} is a folder",
        FileKind.Link => $"{path} is a link; the store's files must be in its own folder",
        _ => $"{path} is not a regular file (a FIFO, a socket or a device)",
    };

    private static StoreOpening OpenChecked(string path, StoreFileOptions options, IReadOnlyList<SalvagedRow>? salvaged,
        bool finishCutShort = false, bool readViewIfContended = true)
    {
        var opening = OpenLocked(path, options, salvaged, finishCutShort, readViewIfContended, out var madeTheFile);
        if (opening.Kind == StoreOpeningKind.Unusable && madeTheFile)
        {
            RemoveWhatWasMade(path);
        }

        return opening;
    }

    // A store that could not be made leaves nothing behind: the empty file this opening made, and any
    // empty companion SQLite made beside it. Only this opening's own: an empty file that another instance
    // has just made is that instance's new store.
    private static void RemoveWhatWasMade(string path)
    {
        foreach (var file in Companions.Select(c => path + c).Append(path))
        {
            try
            {
                if (FileKinds.Of(file) == FileKind.Regular && new FileInfo(file).Length == 0)
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (StoreFault.IsStorageError(e))
            {
                // Left as it is: the place refuses changes, which is why the store could not be made.
            }
        }
    }

    private static StoreOpening OpenLocked(string path, StoreFileOptions options, IReadOnlyList<SalvagedRow>? salvaged, bool finishCutShort,
        bool readViewIfContended, out bool madeTheFile)
    {
        madeTheFile = false;
        InstanceLock instanceLock;
        try
        {
            instanceLock = ShareLock(path, options);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            // Another instance holds the file alone still, salvaging it: a lock that lets go by itself.
            return Unusable(path, StoreFaultKind.Locked, "another Lexiquill is setting the damaged store aside");
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            return Unusable(path, StoreFault.From(e));
        }

        madeTheFile = instanceLock.MadeTheFile;
        if (finishCutShort && CopyFiles(path + FreshSuffix).Any(f => FileKinds.Of(f) != FileKind.Missing))
        {
            return FinishingCutShort(path, options, instanceLock);
        }

        var identity = FileKinds.IdentityOf(path);

        // A WAL left by an earlier run holds committed writes. Should the file turn out damaged, it has to
        // be moved aside as it is, not folded into the database by the checkpoint that closing would run.
        var walWasThere = File.Exists(path + "-wal");

        // A clean close of the last connection removes the WAL and its index (a rollback journal is gone
        // after every commit): a companion left beside the file means a run ended uncleanly, or another
        // instance has the file open, and then the file is checked whole before it is used. Otherwise
        // the whole check waits where the file is large enough for it to cost start-up time.
        // A fresh file just made from a damaged one's rows is checked whole too: it is to need no later check.
        var checkWholeNow = madeTheFile || salvaged is not null || Companions.Any(c => File.Exists(path + c)) || SizeOf(path) <= options.FullCheckAtOpeningBytes;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            // Without pooling, Dispose really closes the file, so the WAL is checkpointed and removed.
            Pooling = false,
            DefaultTimeout = Math.Max(1, options.OpeningBusyTimeoutMilliseconds / 1000),
        }.ToString());

        string? damage;
        try
        {
            connection.Open();
            var db = connection.Handle!;
            if (raw.sqlite3_db_readonly(db, "main") == 1)
            {
                connection.Dispose();
                instanceLock.Dispose();
                return Unusable(path, StoreFaultKind.ReadOnly, "the store can only be read");
            }

            raw.sqlite3_busy_timeout(db, options.OpeningBusyTimeoutMilliseconds);
            if (walWasThere)
            {
                SetNoCheckpointOnClose(db, true);
            }

            damage = CheckedInOneSnapshot(db, () => (checkWholeNow ? IntegrityProblem(connection) : null) ?? options.Schema.Check(connection));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
        {
            damage = FirstLine(e.Message);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            connection.Dispose();
            instanceLock.Dispose();
            return Unusable(path, StoreFault.From(e));
        }

        if (damage is null)
        {
            try
            {
                Prepare(connection, options, walWasThere, salvaged ?? []);
                return new StoreOpening
                {
                    Kind = StoreOpeningKind.Opened,
                    Path = path,
                    File = new StoreFile(connection, instanceLock, options) { WholeCheckDeferred = !checkWholeNow },
                };
            }
            catch (Exception e) when (StoreFault.IsStorageError(e))
            {
                // Bringing the file to the owner's shape (a migration of an older version) is where a large
                // file, opened without its whole check, first reads every row: damage met there is damage.
                damage = DamageBehind(connection, e, walWasThere);
                if (damage is null)
                {
                    connection.Dispose();
                    instanceLock.Dispose();
                    return Unusable(path, StoreFault.From(e));
                }
            }
        }

        connection.Dispose();
        if (salvaged is not null)
        {
            // The fresh file made a moment ago is damaged too: something else is writing it.
            instanceLock.Dispose();
            return Unusable(path, StoreFaultKind.Damaged, $"a fresh store turned out damaged too ({damage})");
        }

        if (options.SalvageLater)
        {
            instanceLock.Dispose();
            return new StoreOpening { Kind = StoreOpeningKind.Damaged, Path = path, Damage = damage };
        }

        // Only an instance that holds the file alone may replace it, and it reads the rows to keep only
        // then: no other instance has the file open, so nothing can be written to it between the reading
        // and the replacing. One that cannot hold it alone reads the rows for a view of its own, and only
        // once it has waited for the others (several instances starting at once on a damaged file).
        if (!options.MoveDamagedAside)
        {
            var view = ReadRows(path, options);
            instanceLock.Dispose();
            return new StoreOpening { Kind = StoreOpeningKind.DamagedLeftAlone, Path = path, Damage = damage, Salvaged = view.Rows, Lost = view.Lost };
        }

        // Held alone, and still the very file that was checked: a file another instance has set aside and
        // replaced in the meantime is that instance's fresh store, to be looked at anew.
        var alone = instanceLock.TryHoldAlone();
        if (!alone || FileKinds.IdentityOf(path) != identity)
        {
            var view = alone || !readViewIfContended ? default : ReadRows(path, options);
            instanceLock.Dispose();
            return new StoreOpening
            {
                Kind = StoreOpeningKind.DamagedLeftAlone,
                Path = path,
                Damage = damage,
                Salvaged = view.Rows ?? [],
                Lost = view.Lost,
                Contended = true,
                Viewed = view.Rows is not null,
            };
        }

        string movedTo;
        (List<SalvagedRow> Rows, string? Lost) read;
        try
        {
            read = ReadRows(path, options);
            movedTo = Replace(path, options, read.Rows, instanceLock);
        }
        catch (SalvageStopped)
        {
            instanceLock.Dispose();
            return Unusable(path, StoreFaultKind.Unusable, "the salvage was stopped");
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // Nothing fresh is put in place beside what could not be set aside: it may be a journal that
            // SQLite would read back into the new file.
            return Unusable(path, StoreFault.From(e).Kind, $"it is damaged ({damage}) and could not be moved aside: {StoreFault.From(e).Reason}");
        }
        finally
        {
            instanceLock.Dispose();
        }

        var rows = read.Rows;
        // The fresh file holds the salvaged rows already; an empty list says it is fresh.
        var fresh = OpenChecked(path, options, []);
        return fresh.Kind == StoreOpeningKind.Opened
            ? fresh with { Kind = StoreOpeningKind.SetAside, Damage = damage, MovedTo = movedTo, Salvaged = rows, Lost = read.Lost }
            : fresh with
            {
                Fault = StoreFault.Of(fresh.Fault!.Value.Kind,
                    $"it was damaged ({damage}) and moved to {movedTo}, but a fresh store could not be made: {fresh.Fault.Value.Reason}"),
                MovedTo = movedTo,
            };
    }

    // Before anything else, with the live file held alone (others starting at the same moment wait, as
    // for a damaged file): what a salvage cut short left is finished or removed, then the live file opened.
    private static StoreOpening FinishingCutShort(string path, StoreFileOptions options, InstanceLock instanceLock)
    {
        if (!instanceLock.TryHoldAlone())
        {
            instanceLock.Dispose();
            return new StoreOpening { Kind = StoreOpeningKind.Unusable, Path = path, Contended = true };
        }

        (string MovedTo, List<SalvagedRow> Rows)? finished;
        try
        {
            finished = FinishCutShortSalvage(path, options, instanceLock);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            var fault = StoreFault.From(e);
            return Unusable(path, fault.Kind, $"a salvage cut short could not be finished: {fault.Reason}");
        }
        finally
        {
            instanceLock.Dispose();
        }

        if (finished is not { } done)
        {
            return OpenChecked(path, options, salvaged: null);
        }

        var fresh = OpenChecked(path, options, []);
        return fresh.Kind == StoreOpeningKind.Opened
            ? fresh with { Kind = StoreOpeningKind.SetAside, Damage = "found at an earlier start, whose salvage was cut short", MovedTo = done.MovedTo, Salvaged = done.Rows }
            : fresh;
    }

    /// <summary>
    /// Replaces the damaged file, held alone, by a fresh one holding <paramref name="rows"/>, so that the
    /// live file is never emptier than what was salvaged, whenever a kill falls: (1) the fresh file is
    /// made and committed whole as <c>NAME.salvaging</c>, naming the copy about to be made; (2) the damaged
    /// file and its companions are copied aside byte for byte (<c>NAME.damaged-&lt;UTC time&gt;</c>); (3) the
    /// fresh file is marked complete, in one transaction, and closed; (4) the damaged file's companions are
    /// removed and (5) the fresh file renamed over the damaged one in one step. A kill before (3) leaves
    /// the damaged file whole, salvaged again at the next start (<see cref="FinishCutShortSalvage"/> removes
    /// what the cut-short salvage made); a kill after it leaves a fresh file that the next start moves into
    /// place. Returns where the damaged file's copy is.
    /// </summary>
    private static string Replace(string path, StoreFileOptions options, IReadOnlyList<SalvagedRow> rows, InstanceLock heldAlone)
    {
        var fresh = path + FreshSuffix;
        foreach (var leftover in Companions.Select(c => fresh + c).Prepend(fresh))
        {
            File.Delete(leftover);
        }

        var seam = options.SalvageSeam ?? (_ => true);
        var target = FreeCopyName(path, options.Clock.GetUtcNow());
        var finished = false;
        try
        {
            using (var connection = MakeFresh(fresh, options, rows, Path.GetFileName(target)))
            {
                StopUnless(seam(SalvageStep.FreshWritten), connection);
                CopyAside(path, target, heldAlone);
                StopUnless(seam(SalvageStep.CopiedAside), connection);
                Finish(connection);
                finished = true;
                StopUnless(seam(SalvageStep.FreshFinished), connection);
            }

            if (Companions.Any(c => File.Exists(fresh + c)))
            {
                throw new IOException($"the fresh store {fresh} could not be closed cleanly");
            }

            MoveIntoPlace(path, fresh, heldAlone, seam);
            return target;
        }
        catch (Exception e) when (e is not SalvageStopped && !finished)
        {
            // Before the fresh file is complete, the damaged file is whole: what this salvage made goes.
            foreach (var leftover in CopyFiles(fresh).Concat(CopyFiles(target)))
            {
                try
                {
                    File.Delete(leftover);
                }
                catch (Exception failure) when (StoreFault.IsStorageError(failure))
                {
                }
            }

            throw;
        }
    }

    private static IEnumerable<string> CopyFiles(string main) => Companions.Select(c => main + c).Prepend(main);

    // The damaged file's companions go first, so that none of them can ever be read into the fresh file,
    // then the fresh file takes the damaged one's place in one step.
    private static void MoveIntoPlace(string path, string fresh, InstanceLock heldAlone, Func<SalvageStep, bool> seam)
    {
        foreach (var companion in Companions.Where(c => File.Exists(path + c)))
        {
            File.Delete(path + companion);
            StopUnless(seam(SalvageStep.CompanionRemoved), connection: null);
        }

        try
        {
            File.Move(fresh, path, overwrite: true);
        }
        catch (IOException) when (File.Exists(fresh))
        {
            // Where the system will not replace a file held alone, let go of it first.
            heldAlone.LetGoForRename();
            File.Move(fresh, path, overwrite: true);
        }
    }

    // The test seam's stop: the files stay as a kill would leave them, an open fresh file's WAL included.
    private static void StopUnless(bool goOn, SqliteConnection? connection)
    {
        if (goOn)
        {
            return;
        }

        if (connection?.Handle is { } db)
        {
            SetNoCheckpointOnClose(db, true);
        }

        throw new SalvageStopped();
    }

    private sealed class SalvageStopped : Exception;

    /// <summary>
    /// Looks, before the live file is used, at what a salvage cut short by a kill left beside it, the
    /// live file held alone. A fresh file marked complete (its damaged original was copied aside before
    /// the mark) is moved into place when the live file is still that original, or is missing: the
    /// companions first, so that no WAL of the damaged file is ever read into it. Anything else the
    /// salvage left (a fresh file not marked complete, and the copy it names) is removed, and the live
    /// file, still whole, is looked at anew. Returns the copy and the fresh file's rows when it moved one in.
    /// </summary>
    private static (string MovedTo, List<SalvagedRow> Rows)? FinishCutShortSalvage(string path, StoreFileOptions options, InstanceLock heldAlone)
    {
        var fresh = path + FreshSuffix;
        var (rows, namedCopy) = Inspect(fresh, options);
        if (rows is not null)
        {
            var copy = MatchingCopy(path, heldAlone);
            var liveMissing = !File.Exists(path) || new FileInfo(path).Length == 0;
            if (copy is not null || liveMissing)
            {
                MoveIntoPlace(path, fresh, heldAlone, _ => true);
                return (copy ?? NewestCopy(path) ?? $"{path}.damaged-*", rows);
            }

            // The live file changed since (another build of the game played on it): it is kept, and the
            // fresh file's rows are in the copy set aside before it was marked complete.
        }

        var remove = CopyFiles(fresh);
        if (namedCopy is not null)
        {
            remove = remove.Concat(CopyFiles(Path.Combine(Path.GetDirectoryName(path)!, namedCopy)));
        }

        foreach (var file in remove)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (StoreFault.IsStorageError(e))
            {
                // A folder in the way: it is left, and the live file opened as usual.
            }
        }

        return null;
    }

    // A fresh file left by a salvage: its rows when it is marked complete and sound, closed cleanly;
    // otherwise the name of the copy it says was being made, when that can be read.
    private static (List<SalvagedRow>? Rows, string? NamedCopy) Inspect(string fresh, StoreFileOptions options)
    {
        if (FileKinds.Of(fresh) != FileKind.Regular || Refusal(fresh) is not null)
        {
            return (null, null);
        }

        List<SalvagedRow>? rows = null;
        string? namedCopy = null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = fresh,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            raw.sqlite3_busy_timeout(connection.Handle!, options.OpeningBusyTimeoutMilliseconds);
            var hasNote = Scalar(connection, $"SELECT count(*) FROM sqlite_schema WHERE name = '{CopyNote}'") is 1L;
            if (hasNote)
            {
                namedCopy = Scalar(connection, $"SELECT name FROM {CopyNote}") as string;
                namedCopy = namedCopy is not null && IsCopyName(Path.GetFileName(fresh[..^FreshSuffix.Length]), namedCopy) ? namedCopy : null;
            }
            else if (Scalar(connection, "PRAGMA application_id") is long mark && mark == FinishedMark &&
                     IntegrityProblem(connection) is null && options.Schema.Check(connection) is null)
            {
                var found = new List<SalvagedRow>();
                _ = options.Schema.Salvage(connection, found);
                rows = found;
            }
        }
        catch (SqliteException)
        {
            // Not a store, or torn by the kill while it was being written: nothing in it counts.
            return (null, null);
        }

        if (rows is not null && Companions.Any(c => File.Exists(fresh + c)))
        {
            throw new IOException($"{fresh} could not be closed cleanly");
        }

        return (rows, namedCopy);
    }

    /// <summary>
    /// Whether <paramref name="candidate"/> names a damaged copy of <paramref name="fileName"/> as
    /// <see cref="FreeCopyName"/> makes them: <c>NAME.damaged-yyyyMMddTHHmmssZ</c>, with <c>-N</c> (one to
    /// four digits) when that name was taken. Matched by hand: the regular expression engine was some
    /// 0.9 MB of the NativeAOT program (its code and type data), resident from every start.
    /// </summary>
    internal static bool IsCopyName(string fileName, string candidate)
    {
        var prefix = fileName + ".damaged-";
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var time = candidate.AsSpan(prefix.Length);
        if (time.Length < 16 || !AllDigits(time[..8]) || time[8] != 'T' || !AllDigits(time[9..15]) || time[15] != 'Z')
        {
            return false;
        }

        var counter = time[16..];
        return counter.IsEmpty || (counter.Length is >= 2 and <= 5 && counter[0] == '-' && AllDigits(counter[1..]));

        static bool AllDigits(ReadOnlySpan<char> text) => !text.ContainsAnyExceptInRange('0', '9');
    }

    private static IEnumerable<string> Copies(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        return Directory.EnumerateFiles(folder, name + ".damaged-*").Where(f => IsCopyName(name, Path.GetFileName(f)));
    }

    // The copy set aside of the live file as it is: its bytes, and those of each companion still beside it.
    private static string? MatchingCopy(string path, InstanceLock heldAlone) =>
        Copies(path).OrderDescending(StringComparer.Ordinal).FirstOrDefault(copy =>
            SameBytes(path, copy, heldAlone) &&
            Companions.All(c => !File.Exists(path + c) || (File.Exists(copy + c) && SameBytes(path + c, copy + c, heldAlone))));

    private static string? NewestCopy(string path) => Copies(path).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();

    private static bool SameBytes(string one, string other, InstanceLock heldAlone)
    {
        using var a = OpenHeld(one, heldAlone);
        using var b = PlainFiles.OpenToRead(other);
        if (a.Length != b.Length)
        {
            return false;
        }

        var left = new byte[81920];
        var right = new byte[81920];
        while (true)
        {
            var read = a.ReadAtLeast(left, left.Length, throwOnEndOfStream: false);
            if (read == 0)
            {
                return true;
            }

            b.ReadExactly(right, 0, read);
            if (!left.AsSpan(0, read).SequenceEqual(right.AsSpan(0, read)))
            {
                return false;
            }
        }
    }

    // Read without the runtime's own sharing lock, which the lock held alone would refuse; where the
    // system refuses even so, the lock is let go of first.
    private static FileStream OpenHeld(string path, InstanceLock heldAlone)
    {
        try
        {
            return PlainFiles.OpenToRead(path);
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            heldAlone.LetGoForRename();
            return PlainFiles.OpenToRead(path);
        }
    }

    // The owner's tables and the salvaged rows in a new file, committed and synced with a note of the
    // copy about to be made, in WAL mode (or a rollback journal) so that finishing it is one transaction.
    private static SqliteConnection MakeFresh(string fresh, StoreFileOptions options, IReadOnlyList<SalvagedRow> rows, string copyName)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = fresh,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var db = connection.Handle!;
            Execute(db, "PRAGMA journal_mode = MEMORY");
            Execute(db, "PRAGMA synchronous = FULL");
            Execute(db, "BEGIN IMMEDIATE");
            try
            {
                options.Schema.Create(connection);
                InsertAll(connection, rows);

                Execute(db, $"CREATE TABLE {CopyNote}(name TEXT NOT NULL)");
                using (var note = connection.CreateCommand())
                {
                    note.CommandText = $"INSERT INTO {CopyNote} VALUES ($name)";
                    note.Parameters.AddWithValue("$name", copyName);
                    note.ExecuteNonQuery();
                }

                Execute(db, "COMMIT");
            }
            catch
            {
                raw.sqlite3_exec(db, "ROLLBACK");
                throw;
            }

            // Switched from the in-memory journal, so no -journal is made; closing folds the WAL in and removes it.
            if (Scalar(connection, "PRAGMA journal_mode = WAL") is not "wal")
            {
                Execute(db, "PRAGMA journal_mode = DELETE");
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The note of the copy goes and the mark of a complete fresh file comes, in one transaction.
    private static void Finish(SqliteConnection connection)
    {
        var db = connection.Handle!;
        Execute(db, "BEGIN IMMEDIATE");
        try
        {
            Execute(db, $"DROP TABLE {CopyNote}");
            Execute(db, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {FinishedMark}"));
            Execute(db, "COMMIT");
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }
    }

    /// <summary><c>NAME.damaged-&lt;UTC time&gt;</c> beside the file (plus a counter when that name is taken).</summary>
    private static string FreeCopyName(string path, DateTimeOffset now)
    {
        var stem = $"{path}.damaged-{now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        for (var attempt = 1; attempt <= 1000; attempt++)
        {
            var target = attempt == 1 ? stem : string.Create(CultureInfo.InvariantCulture, $"{stem}-{attempt}");
            if (!CopyFiles(target).Any(f => File.Exists(f) || Directory.Exists(f)))
            {
                return target;
            }
        }

        throw new IOException($"every name for a damaged copy of {path} is taken");
    }

    /// <summary>Copies the file and its companions to <paramref name="target"/>, byte for byte, and syncs the copies.</summary>
    private static void CopyAside(string path, string target, InstanceLock heldAlone)
    {
        foreach (var suffix in Companions.Where(c => File.Exists(path + c)).Prepend(""))
        {
            // CreateNew never replaces a file, so a name taken in the meantime fails here.
            using var source = OpenHeld(path + suffix, heldAlone);
            using var copy = new FileStream(target + suffix, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            source.CopyTo(copy);
            copy.Flush(flushToDisk: true);
        }
    }

    // Another instance holds the lock alone only while it moves a damaged file aside, a moment.
    private static InstanceLock ShareLock(string path, StoreFileOptions options)
    {
        var deadline = options.Clock.DeadlineAfter(TimeSpan.FromMilliseconds(options.OpeningBusyTimeoutMilliseconds));
        while (true)
        {
            try
            {
                return InstanceLock.Share(path);
            }
            catch (IOException e) when (IsSharingViolation(e) && !options.Clock.IsPast(deadline))
            {
                options.Clock.Sleep(TimeSpan.FromMilliseconds(20));
            }
        }
    }

    // EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION on Windows.
    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 11 or 0x20;

    private static long SizeOf(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // Whatever keeps the size from being read, the whole check is then made now.
            return 0;
        }
    }

    // Why a refused preparation of a file that passed its checks is damage after all, or null when it is
    // not (a lock, a full disk, a file that only reads: refusals that say nothing of the file's rows).
    private static string? DamageBehind(SqliteConnection connection, Exception error, bool walWasThere)
    {
        if (error is SqliteException { SqliteErrorCode: raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB } corrupt)
        {
            KeepWalAtClose(connection, walWasThere);
            return FirstLine(corrupt.Message);
        }

        if (StoreFault.From(error).Kind is not (StoreFaultKind.Unusable or StoreFaultKind.Damaged))
        {
            return null;
        }

        try
        {
            var problem = CheckedInOneSnapshot(connection.Handle!, () => IntegrityProblem(connection));
            if (problem is not null)
            {
                KeepWalAtClose(connection, walWasThere);
            }

            return problem;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
        {
            KeepWalAtClose(connection, walWasThere);
            return FirstLine(e.Message);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            return null;
        }
    }

    // A damaged file's WAL is part of what is set aside: closing must not fold it into the database.
    private static void KeepWalAtClose(SqliteConnection connection, bool walWasThere)
    {
        if (walWasThere && connection.Handle is { } db)
        {
            SetNoCheckpointOnClose(db, true);
        }
    }

    /// <summary>
    /// The valid rows of the damaged file at <paramref name="path"/>, and what of them the owner says could
    /// not be read; the file and its WAL are left exactly as they are. A file that does not begin as a
    /// database does, or whose schema cannot be read, holds no row that could be: its salvage stops at once.
    /// </summary>
    private static (List<SalvagedRow> Rows, string? Lost) ReadRows(string path, StoreFileOptions options)
    {
        var rows = new List<SalvagedRow>();
        if (!BeginsAsDatabase(path))
        {
            return (rows, null);
        }

        string? lost = null;
        var walWasThere = File.Exists(path + "-wal");
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            raw.sqlite3_busy_timeout(connection.Handle!, options.OpeningBusyTimeoutMilliseconds);
            KeepWalAtClose(connection, walWasThere);
            _ = Scalar(connection, "SELECT count(*) FROM sqlite_schema");
            lost = options.Schema.Salvage(connection, rows);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // The rows read before the damage stopped the reading are kept.
        }

        return (rows, lost);
    }

    // SQLite's own first bytes; a file without them is not a database at all, whatever follows.
    private static bool BeginsAsDatabase(string path)
    {
        try
        {
            using var file = PlainFiles.OpenToRead(path);
            Span<byte> header = stackalloc byte[16];
            return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual("SQLite format 3\0"u8);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            return false;
        }
    }

    /// <summary>SQLite's quick integrity check of the whole file: null when it is sound, else what is wrong in one line.</summary>
    internal static string? IntegrityProblem(SqliteConnection connection)
    {
        var problems = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            problems.Add(reader.GetString(0));
        }

        if (problems is ["ok"])
        {
            return null;
        }

        // One row may hold many problems, a line each (a damaged page high in a table names every page below it).
        var lines = problems.SelectMany(p => p.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Where(l => l != "*** in database main ***").ToList();
        var shown = string.Join("; ", lines.Take(3));
        var more = lines.Count > 3 ? string.Create(CultureInfo.InvariantCulture, $" and {lines.Count - 3} more") : string.Empty;
        return $"integrity check: {shown}{more}";
    }

    // WAL journal with full sync, a small WAL, the owner's tables and any salvaged rows; then one write,
    // so that a file that cannot take writes (a full disk, a lock held by another program) is known now.
    private static void Prepare(SqliteConnection connection, StoreFileOptions options, bool walWasThere, IReadOnlyList<SalvagedRow> salvaged)
    {
        var db = connection.Handle!;
        if (walWasThere)
        {
            SetNoCheckpointOnClose(db, false);
        }

        // Switching a new, empty file to WAL writes its first page, and from the rollback journal mode that
        // write goes through a -journal file, which a kill in that moment leaves beside the store. From the
        // in-memory journal mode the switch writes the page without one; an empty file has nothing to lose.
        var isNew = Scalar(connection, "PRAGMA page_count") is 0L;
        if (isNew)
        {
            Execute(db, "PRAGMA journal_mode = MEMORY");
        }

        if (Scalar(connection, "PRAGMA journal_mode = WAL") is not "wal" && isNew)
        {
            // Where the file system cannot hold a WAL, writes still go through a rollback journal, never memory.
            Execute(db, "PRAGMA journal_mode = DELETE");
        }

        Execute(db, "PRAGMA synchronous = FULL");
        Execute(db, string.Create(CultureInfo.InvariantCulture, $"PRAGMA journal_size_limit = {options.JournalSizeLimit}"));
        Execute(db, string.Create(CultureInfo.InvariantCulture, $"PRAGMA wal_autocheckpoint = {options.AutoCheckpointPages}"));

        Execute(db, "BEGIN IMMEDIATE");
        try
        {
            options.Schema.Create(connection);
            InsertAll(connection, salvaged);

            using (var version = connection.CreateCommand())
            {
                version.CommandText = "PRAGMA user_version";
                var value = Convert.ToInt64(version.ExecuteScalar(), CultureInfo.InvariantCulture);
                Execute(db, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {value}"));
            }

            Execute(db, "COMMIT");
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }

        raw.sqlite3_wal_checkpoint_v2(db, "main", raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // One statement prepared for each table and set of columns, its values bound row after row: a
    // salvage of a long history inserts hundreds of thousands of rows.
    private static void InsertAll(SqliteConnection connection, IReadOnlyList<SalvagedRow> rows)
    {
        var statements = new Dictionary<string, SqliteCommand>(StringComparer.Ordinal);
        try
        {
            foreach (var row in rows)
            {
                var shape = row.Table + "\0" + string.Join('\0', row.Values.Select(v => v.Key));
                if (!statements.TryGetValue(shape, out var command))
                {
                    command = connection.CreateCommand();
                    var columns = string.Join(", ", row.Values.Select(v => Quote(v.Key)));
                    var parameters = string.Join(", ", row.Values.Select((_, i) => string.Create(CultureInfo.InvariantCulture, $"$p{i}")));
                    command.CommandText = $"INSERT OR IGNORE INTO {Quote(row.Table)} ({columns}) VALUES ({parameters})";
                    for (var i = 0; i < row.Values.Count; i++)
                    {
                        command.Parameters.Add(new SqliteParameter(string.Create(CultureInfo.InvariantCulture, $"$p{i}"), null));
                    }

                    command.Prepare();
                    statements[shape] = command;
                }

                for (var i = 0; i < row.Values.Count; i++)
                {
                    command.Parameters[i].Value = row.Values[i].Value ?? DBNull.Value;
                }

                command.ExecuteNonQuery();
            }
        }
        finally
        {
            foreach (var command in statements.Values)
            {
                command.Dispose();
            }
        }
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    // The checks read the file in several statements. In one read transaction they all see the same
    // state: another instance that commits a new store's schema between two of them (its version, then
    // its tables) would otherwise make a sound file look like something else.
    private static string? CheckedInOneSnapshot(sqlite3 db, Func<string?> check)
    {
        Execute(db, "BEGIN");
        try
        {
            return check();
        }
        finally
        {
            raw.sqlite3_exec(db, "ROLLBACK");
        }
    }

    private static void Execute(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    private static void SetNoCheckpointOnClose(sqlite3 db, bool on)
    {
        var rc = raw.sqlite3_db_config(db, NoCheckpointOnClose, on ? 1 : 0, out _);
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    internal static string FirstLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static StoreOpening Unusable(string path, StoreFault fault) =>
        new() { Kind = StoreOpeningKind.Unusable, Path = path, Fault = fault };

    private static StoreOpening Unusable(string path, StoreFaultKind kind, string reason) =>
        Unusable(path, StoreFault.Of(kind, reason));
}
