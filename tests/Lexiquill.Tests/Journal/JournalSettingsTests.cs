/*
 * Writes settings through a real SQLite journal in a temporary folder and opens the file again to
 * see what was kept. Each test closes one journal or connection, by leaving its using block,
 * before it opens the next, so a value found afterwards came from the file and not from memory.
 * The last test goes through the quiz's own settings screen and also compares the preference store
 * before and after the switch.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Game;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Speech;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Journal;

/// <summary>The game's own settings in the journal's database: kept across runs, apart from the history and from the preference store.</summary>
[Collection(QuizGame.Collection)]
public sealed class JournalSettingsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(Journals.Start);
    /// <summary>
    /// Shared by the journals a test opens, so one look at the end covers the first opening and the
    /// reopening.
    /// </summary>
    private readonly StringWriter _warnings = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_setting_is_kept_across_runs_beside_the_events_and_erasing_the_history_leaves_it()
    {
        var rows = Journals.Of("w17 r17");
        using (var journal = Open())
        {
            Assert.Null(journal.Setting("autoPronounce"));
            rows.ForEach(journal.Append);
            journal.KeepSetting("autoPronounce", 1);
            // A setting waiting to be written is not an erase of the events before it.
            Assert.Equal(rows, journal.ReadAll());
            Assert.Equal(1, journal.Setting("autoPronounce"));
            // The erase comes after the setting was kept, so a setting stored as part of the
            // history would be gone on reopening.
            journal.Erase();
            Assert.True(journal.WaitForCommits(Patience));
        }

        using var reopened = Open();
        Assert.Empty(reopened.ReadAll());
        Assert.Equal(1, reopened.Setting("autoPronounce"));
        Assert.Equal("", _warnings.ToString());
    }

    [Fact]
    public void A_file_of_the_second_schema_gains_the_settings_table_and_keeps_its_rows()
    {
        // Without pooling, disposing the connection closes the file, so the journal opened next
        // does not share it with an idle handle.
        using (var connection = new SqliteConnection($"Data Source={FilePath};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                CREATE TABLE events(id INTEGER PRIMARY KEY, at TEXT NOT NULL, kind INTEGER NOT NULL, entry INTEGER NOT NULL,
                    answer TEXT NOT NULL, chosen TEXT NOT NULL, right INTEGER NOT NULL, seconds REAL NOT NULL, round INTEGER NOT NULL DEFAULT 0) STRICT;
                INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) VALUES ('2026-03-14T09:00:00.0000000Z', 1, -1, '', '', 0, 0, 0);
                PRAGMA user_version = 2;
                """;
            command.ExecuteNonQuery();
        }

        using (var journal = Open())
        {
            // The inserted row, of kind 1 with entry -1 and empty texts, must read back as a Reset
            // at the same moment.
            Assert.Equal([JournalEvent.ResetAt(Journals.Start)], journal.ReadAll());
            // Null means never kept, which differs from a kept 0: the reopened journal must give
            // 0.
            Assert.Null(journal.Setting("autoPronounce"));
            journal.KeepSetting("autoPronounce", 0);
        }

        using var reopened = Open();
        Assert.Equal(0, reopened.Setting("autoPronounce"));
        Assert.Single(reopened.ReadAll());
    }

    [Fact]
    public void The_automatic_pronunciation_switched_in_the_quiz_is_on_at_the_next_start_and_no_preference_key_is_written()
    {
        using (var journal = Open())
        {
            var game = new QuizGame(random: new ScriptedRandom(3, 0, 17), journal: journal, speech: new ScriptedSpeech()).Start();
            game.Host.Click("Answer1");
            // Copied after the answer, so whatever answering stores is already in it and only the
            // settings clicks lie between the copy and the comparison.
            var stored = game.Store.Values.ToDictionary();
            game.Host.Click("Settings");
            game.Host.Click("SettingAutoSay");
            Assert.Equal(stored, game.Store.Values);
        }

        using var next = Open();
        // Nothing of the first game is handed on but the journal's file, so the "On" below has to
        // come from there.
        var again = new QuizGame(journal: next, speech: new ScriptedSpeech()).Start();
        again.Host.Click("Settings");
        Assert.Equal("On", again.Text("SettingAutoSay"));
    }

    private string FilePath => Path.Combine(_temp.Path, SqliteJournal.FileName);

    /// <summary>
    /// The type check fails the test at once if the opener hands back another kind of journal,
    /// before any setting is tried on it.
    /// </summary>
    private SqliteJournal Open() => Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, _temp.Path, _warnings, _clock));
}
