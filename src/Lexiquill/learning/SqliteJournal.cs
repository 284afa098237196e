using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Learning;

/// <summary>
/// The journal on disk: one SQLite file, one row per event. Appending only queues the event; a writer
/// thread of the journal's own commits the queue in order (WAL journal, full sync), so a press never
/// waits for the disk. A write the disk refuses stays queued and is tried again until it is accepted.
/// Several instances, in one process or several, may append to the same file.
/// </summary>
/// <remarks>Open it through <see cref="JournalOpener"/>, which handles a damaged, newer or unusable file.</remarks>
public sealed class SqliteJournal : IJournal
{
    /// <summary>The name of the journal's file in the data folder.</summary>
    public const string FileName = "journal.db";

    // Off the main thread a wait costs nothing that a player sees; it only has to end before a disposal.
    private const int BusyTimeoutMs = 1000;

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan DrainAtClose = TimeSpan.FromSeconds(3);

    private readonly SqliteConnection _writeConnection;
    private readonly SqliteConnection _readConnection;
    private readonly TextWriter _warnings;
    private readonly Thread _writer;

    // Guards the queue, the problem and the stop flag; waited on for new work and for commits.
    private readonly object _gate = new();

    // Held for each commit and each read, so that a read sees every event once: on disk or still queued.
    private readonly object _commitGate = new();

    private readonly List<Pending> _pending = [];
    private string? _problem;
    private bool _stopping;
    private bool _disposed;

    private SqliteJournal(SqliteConnection write, SqliteConnection read, TextWriter warnings)
    {
        _writeConnection = write;
        _readConnection = read;
        _warnings = warnings;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "journal writer" };
        _writer.Start();
    }

    /// <summary>The full path of the journal's file.</summary>
    public string Path => _writeConnection.DataSource;

    /// <inheritdoc/>
    public string? Problem
    {
        get
        {
            lock (_gate)
            {
                return _problem;
            }
        }
    }

    /// <summary>
    /// Opens (creating when missing) and migrates the journal at <paramref name="path"/>. Throws
    /// <see cref="JournalTooNewException"/> for a later version's file, <see cref="JournalDamagedException"/>
    /// for a file that is not a journal (both left as found), and <see cref="SqliteException"/>,
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be used.
    /// </summary>
    public static SqliteJournal Open(string path, TextWriter warnings)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(warnings);

        // Refused before SQLite touches the file: opening it could leave companions beside it.
        switch (JournalSchema.HeaderVersion(path))
        {
            case null:
                throw new JournalDamagedException("it is not a SQLite database");
            case > 0 and var version when version > JournalSchema.Current:
                throw new JournalTooNewException(version, JournalSchema.Current);
        }

        SqliteConnection? write = null, read = null;
        try
        {
            // A WAL left by an earlier run holds committed rows: should the file turn out damaged, it is
            // moved aside as it is, not folded into the database by the checkpoint that closing would run.
            bool walWasThere = File.Exists(path + "-wal");
            write = Connect(path, SqliteOpenMode.ReadWriteCreate);
            var db = write.Handle!;
            if (SQLitePCL.raw.sqlite3_db_readonly(db, "main") == 1)
            {
                throw new UnauthorizedAccessException("the file can only be read");
            }

            SetNoCheckpointOnClose(db, walWasThere);
            CheckIntegrity(write);
            JournalSchema.Inspect(write);
            SetNoCheckpointOnClose(db, false);

            // WAL before the first write, so that no rollback journal is ever left beside the file.
            Execute(write, "PRAGMA journal_mode = WAL");
            Execute(write, "PRAGMA synchronous = FULL");
            JournalSchema.Migrate(write);
            read = Connect(path, SqliteOpenMode.ReadWrite);
            return new SqliteJournal(write, read, TextWriter.Synchronized(warnings));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
        {
            read?.Dispose();
            write?.Dispose();
            throw new JournalDamagedException(OneLine(e.Message), e);
        }
        catch
        {
            read?.Dispose();
            write?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Every event of the file at <paramref name="path"/>, oldest first, read without changing the file:
    /// for the statistics printed from a terminal while a game may be running.
    /// </summary>
    public static IReadOnlyList<JournalEvent> ReadFile(string path)
    {
        switch (JournalSchema.HeaderVersion(path))
        {
            case null:
                throw new JournalDamagedException("it is not a SQLite database");
            case 0:
                return [];
            case int version when version > JournalSchema.Current:
                throw new JournalTooNewException(version, JournalSchema.Current);
        }

        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        return ReadEvents(connection, VersionOf(connection));
    }

    /// <inheritdoc/>
    public void Append(JournalEvent entry) => Enqueue(new Pending(entry, Erase: false));

    /// <inheritdoc/>
    public void Erase() => Enqueue(new Pending(default, Erase: true));

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        List<JournalEvent> events;
        Pending[] queued;
        lock (_commitGate)
        {
            events = ReadEvents(_readConnection, JournalSchema.Current);
            lock (_gate)
            {
                queued = [.. _pending];
            }
        }

        foreach (var pending in queued)
        {
            if (pending.Erase)
            {
                events.Clear();
            }
            else
            {
                events.Add(pending.Event);
            }
        }

        return events;
    }

    /// <inheritdoc/>
    public bool WaitForCommits(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_pending.Count > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !_writer.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }

            return true;
        }
    }

    /// <summary>Commits what is queued (waiting a few seconds at most) and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        // A writer still stuck on a refused write is left to end with the process: its connection is its own.
        if (_writer.Join(DrainAtClose))
        {
            _writeConnection.Dispose();
        }

        lock (_commitGate)
        {
            _readConnection.Dispose();
        }
    }

    private void Enqueue(Pending pending)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            _pending.Add(pending);
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteLoop()
    {
        using var insert = _writeConnection.CreateCommand();
        insert.CommandText =
            "INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) " +
            "VALUES ($at, $kind, $entry, $answer, $chosen, $right, $seconds, $round)";
        var at = insert.Parameters.Add("$at", SqliteType.Text);
        var kind = insert.Parameters.Add("$kind", SqliteType.Integer);
        var entry = insert.Parameters.Add("$entry", SqliteType.Integer);
        var answer = insert.Parameters.Add("$answer", SqliteType.Text);
        var chosen = insert.Parameters.Add("$chosen", SqliteType.Text);
        var right = insert.Parameters.Add("$right", SqliteType.Integer);
        var seconds = insert.Parameters.Add("$seconds", SqliteType.Real);
        var round = insert.Parameters.Add("$round", SqliteType.Integer);
        using var erase = _writeConnection.CreateCommand();
        erase.CommandText = "DELETE FROM events";

        var stopBy = long.MaxValue;
        while (true)
        {
            Pending[] batch;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_pending.Count == 0 || Environment.TickCount64 > stopBy)
                {
                    return;
                }

                if (_stopping && stopBy == long.MaxValue)
                {
                    stopBy = Environment.TickCount64 + (long)DrainAtClose.TotalMilliseconds;
                }

                batch = [.. _pending];
            }

            try
            {
                lock (_commitGate)
                {
                    using (var transaction = _writeConnection.BeginTransaction(deferred: false))
                    {
                        insert.Transaction = transaction;
                        erase.Transaction = transaction;
                        foreach (var pending in batch)
                        {
                            if (pending.Erase)
                            {
                                erase.ExecuteNonQuery();
                                continue;
                            }

                            var e = pending.Event;
                            at.Value = e.At.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
                            kind.Value = (int)e.Kind;
                            entry.Value = e.Entry;
                            answer.Value = e.Answer;
                            chosen.Value = e.Chosen;
                            right.Value = e.Right ? 1 : 0;
                            seconds.Value = double.IsFinite(e.Seconds) ? e.Seconds : 0.0;
                            round.Value = (int)e.Round;
                            insert.ExecuteNonQuery();
                        }

                        transaction.Commit();
                    }

                    lock (_gate)
                    {
                        _pending.RemoveRange(0, batch.Length);
                        if (_problem is not null)
                        {
                            _problem = null;
                            _warnings.WriteLine("Journal: history is being saved again.");
                        }

                        Monitor.PulseAll(_gate);
                    }
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    if (_problem is null)
                    {
                        _problem = $"History is not being saved ({OneLine(e.Message).TrimEnd('.')}); retrying.";
                        _warnings.WriteLine($"Journal: {_problem}");
                    }

                    // Tried again after a pause, or at once when more arrives or the game closes.
                    Monitor.Wait(_gate, RetryDelay);
                }
            }
        }
    }

    private static List<JournalEvent> ReadEvents(SqliteConnection connection, int version)
    {
        var events = new List<JournalEvent>();
        using var command = connection.CreateCommand();
        var round = version >= 2 ? "round" : "0";
        command.CommandText = $"SELECT at, kind, entry, answer, chosen, right, seconds, {round} FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // A row this version cannot read (written by hand, say) is left out rather than failing the read.
            if (!DateTimeOffset.TryParse(reader.GetString(0), CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at) ||
                reader.GetInt64(1) is not (0 or 1) || reader.GetInt64(7) is not (0 or 1))
            {
                continue;
            }

            events.Add(new JournalEvent(at, (JournalEventKind)reader.GetInt64(1), (int)Math.Clamp(reader.GetInt64(2), int.MinValue, int.MaxValue),
                reader.GetString(3), reader.GetString(4), reader.GetInt64(5) != 0, reader.GetDouble(6),
                (QuestionRound)reader.GetInt64(7)));
        }

        return events;
    }

    private static int VersionOf(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        connection.Open();
        Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
        return connection;
    }

    // sqlite3_db_config option that leaves the WAL file alone when the connection closes.
    private const int NoCheckpointOnClose = 1006;

    private static void SetNoCheckpointOnClose(SQLitePCL.sqlite3 db, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(db, NoCheckpointOnClose, on ? 1 : 0, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        var problems = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            problems.Add(reader.GetString(0));
        }

        if (problems is not ["ok"])
        {
            throw new JournalDamagedException($"integrity check: {string.Join("; ", problems.Take(3).Select(OneLine))}");
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    internal static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private readonly record struct Pending(JournalEvent Event, bool Erase);
}
