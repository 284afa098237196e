using Lexiquill.Engine.Storage;
using Lexiquill.Quiz;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Journal;

// The writes the journal's writer commits, each the statements of one change; and the file's prepared
// statements they use. None of this is threaded: it runs on the writer's thread only, inside the
// writer's transaction (see SqliteJournal).

/// <summary>The journal file's prepared statements, and what the writes tell the writer; on the writer's thread only.</summary>
internal sealed class JournalRows : IDisposable
{
    public JournalRows(StoreFile file)
    {
        File = file;
        // Another instance may have added the same merged event since this one looked: the index keeps one.
        Insert = file.Prepare("INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round, origin, seq) " +
                              "VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10) ON CONFLICT(origin, seq) WHERE origin IS NOT NULL DO NOTHING");
        Erase = file.Prepare("DELETE FROM events");
        EraseSeen = file.Prepare("DELETE FROM events WHERE origin = ?1 AND seq <= ?2");
        KeepSetting = file.Prepare("INSERT INTO settings(key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        KeepTextSetting = file.Prepare("INSERT INTO text_settings(key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        Held = file.Prepare("SELECT 1 FROM events WHERE origin = ?1 AND seq = ?2");
    }

    public StoreFile File { get; }

    public StoreStatement Insert { get; }

    public StoreStatement Erase { get; }

    public StoreStatement EraseSeen { get; }

    public StoreStatement KeepSetting { get; }

    public StoreStatement KeepTextSetting { get; }

    /// <summary>One row when the file holds the merged event of an origin and sequence.</summary>
    public StoreStatement Held { get; }

    /// <summary>
    /// A write moved or removed events, or folded an answer out of time order: the summary and the
    /// followers are made afresh once the writes stop coming (a merge brings many at once).
    /// </summary>
    public bool Reordered { get; set; }

    public void Dispose()
    {
        Insert.Dispose();
        Erase.Dispose();
        KeepSetting.Dispose();
        KeepTextSetting.Dispose();
        EraseSeen.Dispose();
        Held.Dispose();
    }

    // Appends each of the answers once; returns the id the first new row would take.
    public static long AppendAll(JournalRows rows, StoreFile file, List<JournalEvent> answers)
    {
        long first;
        using (var next = file.Connection.CreateCommand())
        {
            next.CommandText = "SELECT coalesce(max(id), 0) + 1 FROM events";
            first = (long)next.ExecuteScalar()!;
        }

        foreach (var e in answers)
        {
            new AppendEvent(rows, e).Apply(file);
        }

        return first;
    }

    // The ids a query of one column gives, in its order.
    public static List<long> Ids(SqliteConnection connection, string sql, (string Name, object Value) parameter)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue(parameter.Name, parameter.Value);
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    // Marks the summary as not matching the events, until it is rebuilt (here or at the next start).
    public static void Outdate(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM summary WHERE key = 'through'";
        command.ExecuteNonQuery();
    }

    // Gives each row of ids new ids after every row, in order.
    public static void Renumber(SqliteConnection connection, List<long> ids)
    {
        using var move = connection.CreateCommand();
        move.CommandText = "UPDATE events SET id = (SELECT max(id) + 1 FROM events) WHERE id = $id";
        var parameter = move.Parameters.Add("$id", SqliteType.Integer);
        foreach (var row in ids)
        {
            parameter.Value = row;
            move.ExecuteNonQuery();
        }
    }
}

/// <summary>One event to append.</summary>
internal sealed class AppendEvent(JournalRows rows, JournalEvent e) : IStoreWrite
{
    public JournalEvent Event => e;

    public void Apply(StoreFile file)
    {
        rows.Insert
            .Bind(1, JournalSchema.Stamp(e.At)).Bind(2, (int)e.Kind).Bind(3, e.Entry).Bind(4, e.Answer).Bind(5, e.Chosen)
            .Bind(6, e.Right ? 1 : 0).BindValue(7, double.IsFinite(e.Seconds) ? e.Seconds : 0.0).Bind(8, (int)e.Round)
            .BindValue(9, e.Origin).BindValue(10, e.Origin is null ? null : e.Sequence)
            .Run();
        // A summary that events moved under is rebuilt once the writes stop; folding into it meanwhile is wasted.
        // An answer given before its word's latest (merged from another machine, or the clock put back)
        // has the followers told the journal afresh once committed: they hold no answers to fold again.
        if (!rows.Reordered &&
            JournalSummary.Append(file.Connection, WordList.Entries, SQLitePCL.raw.sqlite3_last_insert_rowid(file.Connection.Handle!), e))
        {
            rows.Reordered = true;
        }
    }
}

/// <summary>A request to tell the followers of what other instances committed; nothing to commit.</summary>
internal sealed class Refreshing : IStoreWrite
{
    public void Apply(StoreFile file)
    {
    }
}

/// <summary>The followers told the whole journal afresh, after the summary's rebuild before it has been committed; nothing to commit.</summary>
internal sealed class ReloadFromSummary : IStoreWrite
{
    public void Apply(StoreFile file)
    {
    }
}

/// <summary>A follower to tell of everything so far and then of each write; nothing to commit.</summary>
internal sealed class Following(IJournalFollower follower) : IStoreWrite
{
    public IJournalFollower Follower => follower;

    public void Apply(StoreFile file)
    {
    }
}

/// <summary>The summary made afresh from the events.</summary>
internal sealed class RebuildSummary : IStoreWrite
{
    public void Apply(StoreFile file) => JournalSummary.Rebuild(file.Connection, WordList.Entries);
}

/// <summary>One setting kept.</summary>
internal sealed class KeepSettingWrite(JournalRows rows, string key, long value) : IStoreWrite
{
    public void Apply(StoreFile file) => rows.KeepSetting.Bind(1, key).Bind(2, value).Run();
}

/// <summary>One text setting kept.</summary>
internal sealed class KeepTextSettingWrite(JournalRows rows, string key, string value) : IStoreWrite
{
    public void Apply(StoreFile file) => rows.KeepTextSetting.Bind(1, key).Bind(2, value).Run();
}

/// <summary>The events another device's Erase history had seen, removed.</summary>
internal sealed class EraseSeenWrite(JournalRows rows, Dictionary<string, long> seen) : IStoreWrite
{
    public IReadOnlyDictionary<string, long> Seen => seen;

    public void Apply(StoreFile file)
    {
        foreach (var (origin, upTo) in seen)
        {
            rows.EraseSeen.Bind(1, origin).Bind(2, upTo).Run();
        }

        JournalRows.Outdate(file.Connection);
    }
}

/// <summary>
/// Another device's Reset: appended once, then the answers since the Reset before it that it does not
/// cover are given new ids after it, in their order, so the file reads as <see cref="JournalEvent.PlaceReset"/> says.
/// </summary>
internal sealed class PlaceResetWrite(JournalRows rows, JournalEvent reset, Dictionary<string, long> seen) : IStoreWrite
{
    public JournalEvent Reset => reset;

    public IReadOnlyDictionary<string, long> Seen => seen;

    public void Apply(StoreFile file)
    {
        new AppendEvent(rows, reset).Apply(file);
        var connection = file.Connection;
        using var inserted = connection.CreateCommand();
        inserted.CommandText = "SELECT changes(), last_insert_rowid()";
        long id;
        using (var reader = inserted.ExecuteReader())
        {
            reader.Read();
            if (reader.GetInt64(0) == 0)
            {
                // Another instance put it in first, and moved what it had to.
                return;
            }

            id = reader.GetInt64(1);
        }

        var moved = new List<long>();
        using (var after = connection.CreateCommand())
        {
            after.CommandText = "SELECT id, origin, seq FROM events WHERE id < $id AND kind = 0 AND origin IS NOT NULL AND typeof(seq) = 'integer' " +
                                "AND id > coalesce((SELECT max(id) FROM events WHERE kind = 1 AND id < $id), 0) ORDER BY id";
            after.Parameters.AddWithValue("$id", id);
            using var reader = after.ExecuteReader();
            while (reader.Read())
            {
                if (!(seen.TryGetValue(reader.GetString(1), out var upTo) && reader.GetInt64(2) <= upTo))
                {
                    moved.Add(reader.GetInt64(0));
                }
            }
        }

        JournalRows.Renumber(connection, moved);
        JournalRows.Outdate(connection);
    }
}

/// <summary>
/// Answers that a Reset already covers: appended (each once), then the last Reset before them and
/// everything after it are given new ids after them, in order, as <see cref="JournalEvent.PlaceCovered"/> says.
/// </summary>
internal sealed class PlaceCoveredWrite(JournalRows rows, List<JournalEvent> answers) : IStoreWrite
{
    public IReadOnlyList<JournalEvent> Answers => answers;

    public void Keep(Predicate<JournalEvent> keep) => answers.RemoveAll(e => !keep(e));

    public void Apply(StoreFile file)
    {
        var connection = file.Connection;
        var first = JournalRows.AppendAll(rows, file, answers);

        var moved = JournalRows.Ids(connection,
            "SELECT id FROM events WHERE id < $first AND id >= (SELECT max(id) FROM events WHERE kind = 1 AND id < $first) ORDER BY id",
            ("$first", first));
        JournalRows.Renumber(connection, moved);
        JournalRows.Outdate(connection);
    }
}

/// <summary>
/// Answers no Reset covers: appended (each once), then, from the first row since the last Reset at or
/// after the earliest of them, the rows are given new ids in time order, as <see cref="JournalEvent.PlaceInOrder"/>
/// says; nothing moves when they were in order already (the newer answers of a device just read).
/// </summary>
internal sealed class PlaceInOrderWrite(JournalRows rows, List<JournalEvent> answers) : IStoreWrite
{
    public IReadOnlyList<JournalEvent> Answers => answers;

    public void Keep(Predicate<JournalEvent> keep) => answers.RemoveAll(e => !keep(e));

    public void Apply(StoreFile file)
    {
        var connection = file.Connection;
        var first = JournalRows.AppendAll(rows, file, answers);

        var order = JournalRows.Ids(connection,
            "SELECT id FROM events WHERE id > coalesce((SELECT max(id) FROM events WHERE kind = 1), 0) AND at >= $earliest " +
            "ORDER BY at, coalesce(origin, ''), coalesce(seq, 0), id",
            ("$earliest", JournalSchema.Stamp(answers.Min(a => a.At))));

        // In order already: the common case, nothing to move (and the summary took each row as it came).
        if (order.Zip(order.Skip(1)).All(p => p.First < p.Second))
        {
            return;
        }

        rows.Reordered = true;
        JournalRows.Renumber(connection, order);
        JournalRows.Outdate(connection);
    }
}

/// <summary>Every event removed.</summary>
internal sealed class EraseAll(JournalRows rows) : IStoreWrite
{
    public void Apply(StoreFile file)
    {
        rows.Erase.Run();
        JournalSummary.Erase(file.Connection, WordList.Entries);
    }
}
