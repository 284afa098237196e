using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Journal;

/// <summary>One word's row of the journal file's summary, as the file keeps it; times are UTC ticks.</summary>
/// <remarks>
/// The columns from <see cref="State"/> on hold the word's memory, all of them or none. <see cref="Step"/>
/// held the scheduler's learning step; from version 2 of the memory model, which has no steps, it holds
/// the grade of the word's latest answer in time and, shifted by 4 bits, the round that asked it.
/// </remarks>
public readonly record struct SummaryWord(
    int Entry, string Word, long? FirstRight, int Resets, long? FirstRightSince, long LastSeq, long LastAt, bool LastRight,
    int? State, int? Step, double? Stability, double? Difficulty, long? Due, long? LastReview);

/// <summary>The answers of one quarter hour (since the Unix epoch, UTC) after <see cref="Resets"/> Resets, as the summary keeps them.</summary>
public readonly record struct SummaryQuarter(int Resets, long Quarter, int Answers, int Right);

/// <summary>
/// What <see cref="SummaryRows.ScanEvents"/> hands over of each readable row: its id, whether it is a
/// Reset, else the answer's entry, word (UTF-8, as the row holds it), time, judgement and round.
/// </summary>
public delegate void ScannedRow(long id, bool reset, int entry, ReadOnlySpan<byte> answer, DateTimeOffset at, bool right, QuestionRound round);

/// <summary>
/// The journal file's events and summary rows as a fold reads and writes them, inside the transaction
/// of the caller (the writer's, or a read's): the file's side of <see cref="IJournalFold"/>.
/// </summary>
public sealed class SummaryRows
{
    private const string WordColumns =
        "entry, word, first_right, resets, first_right_since, last_seq, last_at, last_right, state, step, stability, difficulty, due, last_review";

    private readonly SqliteConnection _connection;

    internal SummaryRows(SqliteConnection connection) => _connection = connection;

    /// <summary>Every readable event of the file, oldest first, read without making text of the word (see <see cref="JournalSchema.ScanEvents"/>).</summary>
    public void ScanEvents(ScannedRow row) => JournalSchema.ScanEvents(_connection, row);

    /// <summary>Every quarter hour's row.</summary>
    public List<SummaryQuarter> Quarters()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT resets, quarter, answers, right FROM summary_quarters";
        using var reader = command.ExecuteReader();
        var quarters = new List<SummaryQuarter>();
        while (reader.Read())
        {
            quarters.Add(new SummaryQuarter(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetInt32(3)));
        }

        return quarters;
    }

    /// <summary>Every word's row.</summary>
    public List<SummaryWord> Words()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT {WordColumns} FROM summary_words";
        using var reader = command.ExecuteReader();
        var words = new List<SummaryWord>();
        while (reader.Read())
        {
            words.Add(ReadWord(reader));
        }

        return words;
    }

    /// <summary>The row of one word, or null.</summary>
    public SummaryWord? Word(int entry, string word)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT {WordColumns} FROM summary_words WHERE entry = $e AND word = $w";
        command.Parameters.AddWithValue("$e", entry);
        command.Parameters.AddWithValue("$w", word);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadWord(reader) : null;
    }

    /// <summary>Counts one more answer in its quarter hour.</summary>
    public void AddAnswer(int resets, long quarter, bool right)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = """
            INSERT INTO summary_quarters(resets, quarter, answers, right) VALUES ($r, $q, 1, $w)
            ON CONFLICT(resets, quarter) DO UPDATE SET answers = answers + 1, right = right + excluded.right
            """;
        command.Parameters.AddWithValue("$r", resets);
        command.Parameters.AddWithValue("$q", quarter);
        command.Parameters.AddWithValue("$w", right ? 1 : 0);
        command.ExecuteNonQuery();
    }

    /// <summary>Writes the rows of quarter hours that have none yet (a rebuild's).</summary>
    public void WriteQuarters(IEnumerable<SummaryQuarter> quarters)
    {
        ArgumentNullException.ThrowIfNull(quarters);
        using var insert = _connection.CreateCommand();
        insert.CommandText = "INSERT INTO summary_quarters(resets, quarter, answers, right) VALUES ($r, $q, $a, $w)";
        var (r, q, a, w) = (insert.Parameters.Add("$r", SqliteType.Integer), insert.Parameters.Add("$q", SqliteType.Integer),
            insert.Parameters.Add("$a", SqliteType.Integer), insert.Parameters.Add("$w", SqliteType.Integer));
        foreach (var quarter in quarters)
        {
            (r.Value, q.Value, a.Value, w.Value) = (quarter.Resets, quarter.Quarter, quarter.Answers, quarter.Right);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>Writes a word's row, in place of the one it had.</summary>
    public void WriteWord(SummaryWord t)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"INSERT OR REPLACE INTO summary_words({WordColumns}) VALUES ($0, $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13)";
        object?[] values =
        [
            t.Entry, t.Word, t.FirstRight, t.Resets, t.FirstRightSince, t.LastSeq, t.LastAt, t.LastRight ? 1 : 0,
            t.State, t.Step, t.Stability, t.Difficulty, t.Due, t.LastReview,
        ];
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue(string.Create(CultureInfo.InvariantCulture, $"${i}"), values[i] ?? DBNull.Value);
        }

        command.ExecuteNonQuery();
    }

    // The events table's last id, though its row be unreadable.
    internal long LastId()
    {
        using var last = _connection.CreateCommand();
        last.CommandText = "SELECT coalesce(max(id), 0) FROM events";
        return (long)last.ExecuteScalar()!;
    }

    private static SummaryWord ReadWord(SqliteDataReader r)
    {
        long? Long(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        int? Int(int i) => r.IsDBNull(i) ? null : r.GetInt32(i);
        double? Double(int i) => r.IsDBNull(i) ? null : r.GetDouble(i);
        return new SummaryWord(r.GetInt32(0), r.GetString(1), Long(2), r.GetInt32(3), Long(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7) != 0,
            Int(8), Int(9), Double(10), Double(11), Long(12), Long(13));
    }
}
