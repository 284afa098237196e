using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Storage;

/// <summary>Long histories on disk, damaged on purpose, for the tests of the game started on them.</summary>
internal static class LongJournals
{
    /// <summary>
    /// A journal the game made in <paramref name="data"/>, given <paramref name="rows"/> answers from
    /// 2026-03-14 on (and one setting) and brought up to date by a run, then a few bytes of a page in its
    /// middle overwritten: large and closed cleanly, so it opens without its whole check. Returns its path.
    /// </summary>
    public static async Task<string> Damaged(string home, string data, int rows)
    {
        var journalPath = Path.Combine(data, SqliteJournal.FileName);
        Directory.CreateDirectory(data);
        Assert.Equal(0, (await GameProcess.Run(home, "--data-dir", data, "--autoplay", "0")).ExitCode);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={journalPath};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"""
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows})
                INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round)
                    SELECT strftime('%Y-%m-%dT%H:%M:%S.0000000Z', 1773478800 + i, 'unixepoch'), 0, i % 321, 'adamant', 'adamant', 1, 1.5, 0 FROM n;
                INSERT INTO settings VALUES ('theme', 2);
                """;
            command.ExecuteNonQuery();
        }

        // A run brings the journal's figures up to date with the rows, so the next finds nothing to read again.
        Assert.Equal(0, (await GameProcess.Run(home, "--data-dir", data, "--autoplay", "0")).ExitCode);
        using (var file = new FileStream(journalPath, FileMode.Open, FileAccess.Write))
        {
            file.Position = file.Length / 2 / 4096 * 4096 + 3;
            file.Write([0x7F, 0x31, 0x00, 0x02, 0xFF, 0xFF]);
        }

        return journalPath;
    }
}
