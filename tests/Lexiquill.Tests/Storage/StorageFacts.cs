namespace Lexiquill.Tests.Storage;

/// <summary>A test that needs another program to hold a lock (sqlite3); skipped with the reason where it is missing.</summary>
public sealed class SqliteLockFactAttribute : FactAttribute
{
    public SqliteLockFactAttribute()
    {
        if (SqliteLock.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A test that mounts a small tmpfs; skipped with the reason where mounting is refused.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
