using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Engine.Storage;

/// <summary>
/// One prepared statement of a <see cref="StoreFile"/>, run straight through SQLite's native interface:
/// a lock held by another program is waited for only as long as the file's busy timeout (a few
/// milliseconds), never in the data provider's own retry loop, and a step allocates nothing.
/// </summary>
public sealed class StoreStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    internal StoreStatement(sqlite3 db, string sql)
    {
        _db = db;
        var rc = raw.sqlite3_prepare_v2(db, sql, out _statement);
        if (rc != raw.SQLITE_OK)
        {
            _statement.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    /// <summary>Binds an integer to parameter <paramref name="index"/> (1-based).</summary>
    public StoreStatement Bind(int index, long value) => Check(raw.sqlite3_bind_int64(_statement, index, value));

    /// <summary>Binds a text to parameter <paramref name="index"/> (1-based).</summary>
    public StoreStatement Bind(int index, string value) => Check(raw.sqlite3_bind_text(_statement, index, value));

    /// <summary>Binds a value of any of SQLite's types (null, integer, real, text, blob) to parameter <paramref name="index"/>.</summary>
    public StoreStatement BindValue(int index, object? value) => value switch
    {
        null => Check(raw.sqlite3_bind_null(_statement, index)),
        long l => Bind(index, l),
        int i => Bind(index, i),
        double d => Check(raw.sqlite3_bind_double(_statement, index, d)),
        string s => Bind(index, s),
        byte[] b => Check(raw.sqlite3_bind_blob(_statement, index, b)),
        _ => throw new ArgumentException($"SQLite cannot store a {value.GetType().Name}", nameof(value)),
    };

    /// <summary>Runs to the next row; false once there are none. Throws <see cref="SqliteException"/> on a refusal.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }

        if (rc == raw.SQLITE_DONE)
        {
            return false;
        }

        // Reset first, so the statement can be run again; the error is the step's.
        raw.sqlite3_reset(_statement);
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    /// <summary>Runs the statement through all its rows, then makes it ready to run again.</summary>
    public void Run()
    {
        try
        {
            while (Step())
            {
            }
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Makes the statement ready to run again, keeping its bound values.</summary>
    public void Reset() => raw.sqlite3_reset(_statement);

    /// <summary>The integer in column <paramref name="column"/> (0-based) of the current row.</summary>
    public long Int64(int column) => raw.sqlite3_column_int64(_statement, column);

    /// <summary>The text in column <paramref name="column"/> (0-based) of the current row.</summary>
    public string Text(int column) => raw.sqlite3_column_text(_statement, column).utf8_to_string();

    /// <summary>SQLite's type of the value in column <paramref name="column"/> of the current row (<c>raw.SQLITE_INTEGER</c> and so on).</summary>
    public int TypeOf(int column) => raw.sqlite3_column_type(_statement, column);

    /// <inheritdoc/>
    public void Dispose() => _statement.Dispose();

    private StoreStatement Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, _db);
        }

        return this;
    }
}
