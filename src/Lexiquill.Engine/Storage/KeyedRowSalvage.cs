using Microsoft.Data.Sqlite;

namespace Lexiquill.Engine.Storage;

/// <summary>
/// The salvage of a table keyed by text (settings, preferences): its rows in key order while they read,
/// then each known key not yet found looked up on its own, which finds the rows of a damaged page that
/// the reading in order does not pass through. A damaged page costs the rows on it and no others.
/// </summary>
public static class KeyedRowSalvage
{
    /// <summary>
    /// Reads the rows of <paramref name="select"/> (its first column the key) into <paramref name="rows"/>,
    /// each key once, as <paramref name="salvaged"/> makes them (null leaves a row out). The lookup of one
    /// key is <paramref name="select"/> with <paramref name="keyCondition"/> after it, binding <c>$key</c>.
    /// </summary>
    /// <returns>False where some row could not be read: the reading in order failed and so did a known key's lookup.</returns>
    public static bool Read(SqliteConnection connection, string select, string keyCondition, IEnumerable<string> knownKeys,
        Func<SqliteDataReader, SalvagedRow?> salvaged, ICollection<SalvagedRow> rows)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        void Keep(SqliteDataReader reader)
        {
            if (salvaged(reader) is { } row && found.Add(reader.GetString(0)))
            {
                rows.Add(row);
            }
        }

        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = select;
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                Keep(reader);
            }

            return true;
        }
        catch (SqliteException)
        {
            // A damaged page: the rows read so far are kept, and the known keys are looked up one by one.
        }

        var whole = true;
        using var lookup = connection.CreateCommand();
        lookup.CommandText = select + " " + keyCondition;
        var parameter = lookup.Parameters.Add("$key", SqliteType.Text);
        foreach (var key in knownKeys.Where(k => !found.Contains(k)))
        {
            parameter.Value = key;
            try
            {
                using var reader = lookup.ExecuteReader();
                if (reader.Read())
                {
                    Keep(reader);
                }
            }
            catch (SqliteException)
            {
                // This key's row is on the damaged page.
                whole = false;
            }
        }

        return whole;
    }
}
