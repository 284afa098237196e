using System.Globalization;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Bench;

/// <summary>Journals of a long history for the benchmarks: a daily player's answers, put into journal.db in one go.</summary>
internal static class History
{
    /// <summary>The first answer's time; one sitting a day from then on.</summary>
    public static readonly DateTimeOffset Start = new(2020, 1, 1, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// <paramref name="count"/> answers of a daily player: 200 a day, a few seconds apart, four in five
    /// right, to words drawn at random; a Reset every 100 days.
    /// </summary>
    public static List<JournalEvent> Answers(int count)
    {
        var random = new Random(7);
        var events = new List<JournalEvent>(count + count / 20000 + 1);
        for (var i = 0; i < count; i++)
        {
            var at = Start.AddDays(i / 200).AddSeconds(i % 200 * 4);
            if (i > 0 && i % 20000 == 0)
            {
                events.Add(JournalEvent.ResetAt(at));
            }

            var entry = random.Next(WordList.Entries.Count);
            var right = random.Next(5) > 0;
            var word = WordList.Entries[entry].Word;
            events.Add(JournalEvent.Answered(at, entry, word, right ? word : WordList.Entries[(entry + 1) % WordList.Entries.Count].Word, right, 2.5));
        }

        return events;
    }

    /// <summary>
    /// Makes journal.db in <paramref name="folder"/> with <paramref name="count"/> answers, as the game
    /// would after that many, its summary made by the game's own rebuild.
    /// </summary>
    public static void Fill(string folder, int count)
    {
        // The game makes the file (its current schema), then the rows go in by one transaction.
        JournalOpener.Open(JournalFold.Instance, folder, Console.Error, TimeProvider.System).Dispose();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteJournal.FileName)};Pooling=false"))
        {
            connection.Open();
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) VALUES ($at, $kind, $entry, $answer, $chosen, $right, $seconds, 0)";
            var p = new[] { "$at", "$kind", "$entry", "$answer", "$chosen", "$right", "$seconds" }.Select(n => insert.Parameters.Add(n, SqliteType.Text)).ToArray();
            foreach (var e in Answers(count))
            {
                (p[0].Value, p[1].Value, p[2].Value, p[3].Value, p[4].Value, p[5].Value, p[6].Value) =
                    (JournalSchema.Stamp(e.At), (int)e.Kind, e.Entry, e.Answer, e.Chosen, e.Right ? 1 : 0, e.Seconds);
                p[1].SqliteType = p[2].SqliteType = p[5].SqliteType = SqliteType.Integer;
                p[6].SqliteType = SqliteType.Real;
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        // The next opening finds the summary behind the events and rebuilds it on the writer thread.
        using var journal = JournalOpener.Open(JournalFold.Instance, folder, Console.Error, TimeProvider.System);
        if (!journal.WaitForCommits(TimeSpan.FromMinutes(2)))
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the summary of {count} answers was not made"));
        }
    }
}
