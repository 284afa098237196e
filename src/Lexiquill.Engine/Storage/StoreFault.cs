using Lexiquill.Engine.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Engine.Storage;

/// <summary>What kind of refusal a store's file gave.</summary>
public enum StoreFaultKind
{
    /// <summary>The disk or its quota is full.</summary>
    Full,

    /// <summary>The file, its folder or the filesystem can only be read.</summary>
    ReadOnly,

    /// <summary>Another program holds a lock on the file; it usually lets go soon.</summary>
    Locked,

    /// <summary>The file is damaged.</summary>
    Damaged,

    /// <summary>The file or folder cannot be used at all: not a regular file, a path too long, no permission.</summary>
    Unusable,

    /// <summary>Reading or writing the disk failed.</summary>
    DiskError,
}

/// <summary>Why a store's file refused an operation: a kind, and a short reason a player can read.</summary>
/// <param name="Kind">What kind of refusal it was.</param>
/// <param name="Reason">A short phrase, one line, such as "disk full"; it may name a path.</param>
public readonly record struct StoreFault(StoreFaultKind Kind, string Reason)
{
    /// <summary>True for a refusal that goes away by itself (a lock), worth retrying at every frame.</summary>
    public bool IsTransient => Kind == StoreFaultKind.Locked;

    /// <summary>A fault of the given kind and reason, the reason kept to one line.</summary>
    public static StoreFault Of(StoreFaultKind kind, string reason) => new(kind, OneLine.Escape(reason.TrimEnd('.')));

    /// <summary>The fault that an error of SQLite or of the file system stands for.</summary>
    public static StoreFault From(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error switch
        {
            SqliteException sqlite => FromSqlite(sqlite.SqliteErrorCode, sqlite.SqliteExtendedErrorCode, sqlite.Message),
            UnauthorizedAccessException e => Of(StoreFaultKind.ReadOnly, $"no permission to write ({e.Message})"),
            IOException e when IsDiskFull(e) => Of(StoreFaultKind.Full, "disk full"),
            IOException e when IsReadOnlyFileSystem(e) => Of(StoreFaultKind.ReadOnly, "the filesystem is read-only"),
            _ => Of(StoreFaultKind.Unusable, error.Message),
        };
    }

    /// <summary>
    /// True when <paramref name="error"/> is one that a file, a folder or SQLite can give for what is on
    /// disk (a refusal, damage, a path the system will not take), not a bug. The game's one such check:
    /// every catch of a fault of the disk asks it. An <see cref="ArgumentException"/> is a bug (a
    /// statement's parameter, a path made wrongly) and is never taken for one.
    /// </summary>
    public static bool IsStorageError(Exception error) =>
        error is SqliteException or IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static StoreFault FromSqlite(int code, int extended, string message) => code switch
    {
        raw.SQLITE_FULL => Of(StoreFaultKind.Full, "disk full"),
        raw.SQLITE_READONLY when extended == (raw.SQLITE_READONLY | (4 << 8)) =>
            Of(StoreFaultKind.Unusable, "the store's file was moved or deleted while in use"),
        raw.SQLITE_READONLY => Of(StoreFaultKind.ReadOnly, "the store can only be read"),
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => Of(StoreFaultKind.Locked, "another program has locked the store"),
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => Of(StoreFaultKind.Damaged, "the store is damaged"),
        raw.SQLITE_PERM or raw.SQLITE_AUTH => Of(StoreFaultKind.ReadOnly, "no permission to write the store"),
        raw.SQLITE_CANTOPEN => Of(StoreFaultKind.Unusable, "the store's file cannot be opened"),
        raw.SQLITE_IOERR => Of(StoreFaultKind.DiskError, $"disk error ({SqliteMessage(message)})"),
        _ => Of(StoreFaultKind.Unusable, SqliteMessage(message)),
    };

    // "SQLite Error 10: 'disk I/O error'." -> "disk I/O error"
    private static string SqliteMessage(string message)
    {
        var start = message.IndexOf('\'', StringComparison.Ordinal);
        var end = message.LastIndexOf('\'');
        return start >= 0 && end > start ? message[(start + 1)..end] : message;
    }

    // ENOSPC and EDQUOT; .NET reports both through the HResult of the IOException.
    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27;

    private static bool IsReadOnlyFileSystem(IOException e) => (e.HResult & 0xFFFF) == 30;
}
