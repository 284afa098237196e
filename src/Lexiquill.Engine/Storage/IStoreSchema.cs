using Microsoft.Data.Sqlite;

namespace Lexiquill.Engine.Storage;

/// <summary>
/// What one kind of store file holds, as its owner defines it: how to make its tables, how to tell a
/// file that is exactly as expected, and which rows of a damaged one are worth keeping.
/// </summary>
public interface IStoreSchema
{
    /// <summary>
    /// Checks the shape and every row of an opened file whose integrity check passed. Returns null when
    /// the file holds exactly what it should, or is empty (a new store); otherwise one line saying what is
    /// wrong, and the file is then set aside and its valid rows salvaged.
    /// </summary>
    string? Check(SqliteConnection connection);

    /// <summary>Makes the tables of a new or empty file; runs inside a write transaction and must be idempotent.</summary>
    void Create(SqliteConnection connection);

    /// <summary>
    /// Adds every valid row of a damaged file to <paramref name="rows"/>, as far as the file can be read.
    /// It may throw part way (a damaged page); the rows added until then are kept. Returns null, or one
    /// line naming what the player should know was not kept (a setting that could not be read, say).
    /// </summary>
    string? Salvage(SqliteConnection connection, ICollection<SalvagedRow> rows);
}

/// <summary>One row read from a damaged file, to be written into the fresh one.</summary>
/// <param name="Table">The table it goes into; a name of the schema, never one read from the file.</param>
/// <param name="Values">Its columns and their values (null, integer, real, text or blob).</param>
public sealed record SalvagedRow(string Table, IReadOnlyList<KeyValuePair<string, object?>> Values);
