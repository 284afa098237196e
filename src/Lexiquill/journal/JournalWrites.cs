using Lexiquill.Engine.Storage;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Journal;

// The writes the journal's writer commits, each the statements of one change; and the file's prepared
// statements they use. None of this is threaded: it runs on the writer's thread only, inside the
// writer's transaction (see SqliteJournal).

/// <summary>The journal file's prepared statements, and what the writes tell the writer; on the writer's thread only.</summary>
internal sealed class JournalRows : IDisposable
{
    public JournalRows(StoreFile file, IJournalFold fold)
    {
        File = file;
        Fold = fold;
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

    /// <summary>What the summary holds of the events.</summary>
    public IJournalFold Fold { get; }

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

    // Marks the summary as not matching the events, until it is rebuilt (here or at the next start).
    public static void Outdate(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM summary WHERE key = 'through'";
        command.ExecuteNonQuery();
    }
}

/// <summary>One event to append.</summary>
internal sealed class AppendEvent(JournalRows rows, JournalEvent e) : IStoreWrite
{
    public JournalEvent Event => e;

    public void Apply(StoreFile file) => Put(file);

    /// <summary>Appends the event; returns its row's id, or 0 where the file held it already (put in by another instance).</summary>
    public long Put(StoreFile file)
    {
        rows.Insert
            .Bind(1, JournalSchema.Stamp(e.At)).Bind(2, (int)e.Kind).Bind(3, e.Entry).Bind(4, e.Answer).Bind(5, e.Chosen)
            .Bind(6, e.Right ? 1 : 0).BindValue(7, double.IsFinite(e.Seconds) ? e.Seconds : 0.0).Bind(8, (int)e.Round)
            .BindValue(9, e.Origin).BindValue(10, e.Origin is null ? null : e.Sequence)
            .Run();
        var handle = file.Connection.Handle!;
        var inserted = SQLitePCL.raw.sqlite3_changes(handle) > 0;
        var id = SQLitePCL.raw.sqlite3_last_insert_rowid(handle);
        // A summary that events moved under is rebuilt once the writes stop; folding into it meanwhile is wasted.
        // An answer given before its word's latest (merged from another machine, or the clock put back)
        // has the followers told the journal afresh once committed: they hold no answers to fold again.
        if (!rows.Reordered && JournalSummary.Append(file.Connection, rows.Fold, id, e))
        {
            rows.Reordered = true;
        }

        return inserted ? id : 0;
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
internal sealed class RebuildSummary(JournalRows rows) : IStoreWrite
{
    public void Apply(StoreFile file) => JournalSummary.Rebuild(file.Connection, rows.Fold);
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
/// Events merged from another device, placed as <see cref="JournalPlacement"/> decides: appended (each
/// once: the index leaves out one another instance put in first), then the rows of the tail that the
/// rule moves given new ids after every row, in the rule's order.
/// </summary>
internal sealed class PlaceWrite(JournalRows rows, JournalPlacement placement) : IStoreWrite
{
    public JournalPlacement Placement { get; private set; } = placement;

    /// <summary>Leaves out the arriving events <paramref name="keep"/> is false for.</summary>
    public void Keep(Predicate<JournalEvent> keep) => Placement = Placement with { Arriving = [.. Placement.Arriving.Where(e => keep(e))] };

    public void Apply(StoreFile file)
    {
        var connection = file.Connection;
        long first;
        using (var next = connection.CreateCommand())
        {
            next.CommandText = "SELECT coalesce(max(id), 0) + 1 FROM events";
            first = (long)next.ExecuteScalar()!;
        }

        var (ids, tail) = Held(connection, first);
        var arrived = tail.Count;
        foreach (var e in Placement.Arriving)
        {
            var id = new AppendEvent(rows, e).Put(file);
            if (id > 0)
            {
                // As the row reads back: its time, kind, and origin with sequence where it has one.
                ids.Add(id);
                tail.Add(new JournalEvent(e.At.ToUniversalTime(), e.Kind, 0, "", "", false, 0, QuestionRound.Quiz) with
                {
                    Origin = e.Origin,
                    Sequence = e.Origin is null ? 0 : e.Sequence,
                });
            }
        }

        var moves = arrived < tail.Count ? Placement.Moves(tail, arrived) : [];
        if (moves.Count > 0)
        {
            rows.Reordered = true;
            using var move = connection.CreateCommand();
            move.CommandText = "UPDATE events SET id = (SELECT max(id) + 1 FROM events) WHERE id = $id";
            var parameter = move.Parameters.Add("$id", SqliteType.Integer);
            foreach (var m in moves)
            {
                parameter.Value = ids[m];
                move.ExecuteNonQuery();
            }
        }

        // The summary is rebuilt once the writes stop: until then it is marked as not matching the events.
        if (rows.Reordered)
        {
            JournalRows.Outdate(connection);
        }
    }

    // The placement's tail as the file holds it before the arriving events, by id: the rows held before
    // first that the rule reads (the arriving ones are added as they are put in, not read back). A row is
    // read as far as the rules look (kind, time, origin and sequence); one whose time cannot be read is
    // left where it is by a rule that looks at times.
    private (List<long> Ids, List<JournalEvent> Tail) Held(SqliteConnection connection, long first)
    {
        // Read through the native statement: a merge reads every row since the last Reset once per
        // Reset it brings, and the reader's checks per value cost more than the rest of the read.
        var db = connection.Handle!;
        const string sql =
            "SELECT id, kind, at, origin, seq FROM events WHERE id >= coalesce((SELECT max(id) FROM events WHERE kind = 1 AND id < ?1), 0) + ?2 " +
            "AND id < ?1 AND (?3 IS NULL OR at >= ?3) ORDER BY id";
        if (raw.sqlite3_prepare_v2(db, sql, out var statement) != raw.SQLITE_OK)
        {
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), raw.sqlite3_errcode(db));
        }

        var (ids, tail) = (new List<long>(), new List<JournalEvent>());
        using (statement)
        {
            var tailFrom = Placement.TailFrom;
            raw.sqlite3_bind_int64(statement, 1, first);
            raw.sqlite3_bind_int64(statement, 2, Placement.TailHasReset ? 0 : 1);
            if (tailFrom is { } from)
            {
                raw.sqlite3_bind_text(statement, 3, JournalSchema.Stamp(from));
            }
            else
            {
                raw.sqlite3_bind_null(statement, 3);
            }

            // The rows of one device name it alike: its name is made once.
            var (originBytes, origin) = (Array.Empty<byte>(), "");
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                var at = raw.sqlite3_column_type(statement, 2) == raw.SQLITE_TEXT ? JournalSchema.ParseStamp(raw.sqlite3_column_blob(statement, 2)) : null;
                if (at is null && tailFrom is not null)
                {
                    continue;
                }

                var kind = raw.sqlite3_column_type(statement, 1) == raw.SQLITE_INTEGER ? (JournalEventKind)raw.sqlite3_column_int64(statement, 1) : (JournalEventKind)(-1);
                var e = new JournalEvent(at ?? default, kind, 0, "", "", false, 0, QuestionRound.Quiz);
                if (raw.sqlite3_column_type(statement, 3) == raw.SQLITE_TEXT && raw.sqlite3_column_type(statement, 4) == raw.SQLITE_INTEGER)
                {
                    var name = raw.sqlite3_column_blob(statement, 3);
                    if (!name.SequenceEqual(originBytes))
                    {
                        (originBytes, origin) = (name.ToArray(), System.Text.Encoding.UTF8.GetString(name));
                    }

                    e = e with { Origin = origin, Sequence = raw.sqlite3_column_int64(statement, 4) };
                }

                ids.Add(raw.sqlite3_column_int64(statement, 0));
                tail.Add(e);
            }

            if (rc != raw.SQLITE_DONE)
            {
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            }
        }

        return (ids, tail);
    }
}

/// <summary>Every event removed.</summary>
internal sealed class EraseAll(JournalRows rows) : IStoreWrite
{
    public void Apply(StoreFile file)
    {
        rows.Erase.Run();
        JournalSummary.Erase(file.Connection, rows.Fold);
    }
}
