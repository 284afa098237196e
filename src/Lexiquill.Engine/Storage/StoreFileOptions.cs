namespace Lexiquill.Engine.Storage;

/// <summary>Where a store file lives, what it holds, and how patient its opening and its writes are.</summary>
/// <param name="Folder">The data folder; made when missing.</param>
/// <param name="FileName">The database's name in the folder, such as "prefs.db".</param>
/// <param name="Schema">What the file holds, and which rows of a damaged one are valid.</param>
public sealed record StoreFileOptions(string Folder, string FileName, IStoreSchema Schema)
{
    /// <summary>Stamps the name a damaged file is moved aside to and paces the waits of opening; the system clock unless set.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>True (the default) to move a damaged file aside when no other instance has it open; false leaves it as found.</summary>
    public bool MoveDamagedAside { get; init; } = true;

    /// <summary>
    /// True to stop at finding a file damaged, before anything of it is read or moved
    /// (<see cref="StoreOpeningKind.Damaged"/>), so that a caller can salvage it off the main thread.
    /// </summary>
    public bool SalvageLater { get; init; }

    /// <summary>How long opening waits for another program's lock (opening runs before play, off the frame).</summary>
    public int OpeningBusyTimeoutMilliseconds { get; init; } = 2000;

    /// <summary>
    /// How long opening waits, looking again now and then, for another instance that has a damaged file
    /// open to set it aside (several instances starting at once on it), before leaving it as it is.
    /// </summary>
    public int DamagedWaitMilliseconds { get; init; } = 1500;

    /// <summary>How long a statement waits for another program's lock once the file is open: a few milliseconds, so no frame waits.</summary>
    public int BusyTimeoutMilliseconds { get; init; } = 5;

    /// <summary>The size in bytes the WAL is cut back to once it has been copied into the database.</summary>
    public long JournalSizeLimit { get; init; } = 64 * 1024;

    /// <summary>WAL pages after which a commit copies the WAL into the database by itself.</summary>
    public int AutoCheckpointPages { get; init; } = 16;

    /// <summary>
    /// The largest file that is checked whole (SQLite's <c>quick_check</c>, which reads every page) while
    /// it opens, when it was closed cleanly: a larger one opens with only the owner's schema checked, and
    /// <see cref="StoreFile.CheckInBackground"/> checks it whole later, so opening costs the same at any
    /// size of history. A file found after an unclean close (a WAL or rollback journal left beside it) is
    /// always checked whole while it opens.
    /// </summary>
    public long FullCheckAtOpeningBytes { get; init; } = 256 * 1024;

    /// <summary>
    /// For tests: called after each step of setting a damaged file aside; returning false stops the
    /// salvage right there, leaving the files as a kill at that moment would.
    /// </summary>
    internal Func<SalvageStep, bool>? SalvageSeam { get; init; }

    /// <summary>Seconds without a write after which the WAL is emptied (see <see cref="StoreFile.TidyIfIdle"/>).</summary>
    public double IdleSeconds { get; init; } = 0.25;
}

/// <summary>The steps of setting a damaged file aside, in order, where a kill may fall between two.</summary>
internal enum SalvageStep
{
    /// <summary>The fresh file holds the salvaged rows, committed, and names the copy about to be made.</summary>
    FreshWritten,

    /// <summary>The damaged file and its companions are copied aside.</summary>
    CopiedAside,

    /// <summary>The fresh file is marked complete and closed.</summary>
    FreshFinished,

    /// <summary>One of the damaged file's companions is removed (once for each).</summary>
    CompanionRemoved,
}
