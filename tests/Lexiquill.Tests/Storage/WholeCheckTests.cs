using Lexiquill.Engine.Storage;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// When a store file is checked whole: while it opens after an unclean close, or when it is small; in the
/// background, once asked, when it is large and was closed cleanly, so start-up does not grow with it.
/// </summary>
public sealed class WholeCheckTests : IDisposable
{
    private const string FileName = "notes.db";
    private const int Rows = 600;

    private readonly TempFolder _temp = new();

    private string StorePath => Path.Combine(_temp.Path, FileName);

    public void Dispose() => _temp.Dispose();

    public enum Ending
    {
        ClosedCleanly,
        KilledWithWritesInItsWal,
    }

    [Theory]
    [InlineData(Ending.ClosedCleanly, false)]
    [InlineData(Ending.ClosedCleanly, true)]
    [InlineData(Ending.KilledWithWritesInItsWal, true)]
    public async Task Damage_is_caught_while_opening_after_an_unclean_close_and_in_the_background_after_a_clean_one(Ending ending, bool damaged)
    {
        WriteLarge(ending);
        if (damaged)
        {
            ZeroPageInTheMiddle();
        }

        var opening = StoreFileOpener.Open(Options());
        if (ending == Ending.KilledWithWritesInItsWal)
        {
            // Caught before the file is used: moved aside, its readable rows in a fresh file.
            Assert.Equal(StoreOpeningKind.SetAside, opening.Kind);
            Assert.False(string.IsNullOrEmpty(opening.Damage));
            Assert.InRange(opening.Salvaged.Count, 1, Rows);
            opening.File!.Dispose();
            return;
        }

        // A clean close of a large file: opened without reading every page.
        Assert.Equal(StoreOpeningKind.Opened, opening.Kind);
        var file = opening.File!;
        Assert.True(file.WholeCheckDeferred);
        var found = new TaskCompletionSource<string>();
        file.CheckInBackground(found.SetResult);
        if (damaged)
        {
            Assert.False(string.IsNullOrEmpty(await found.Task.WaitAsync(TimeSpan.FromSeconds(20))));
        }

        file.Dispose();
        Assert.False(found.Task.IsCompleted && !damaged, "a sound file was reported damaged");
        Assert.Equal(damaged, File.Exists(StorePath + "-wal"));

        // The next start checks whole what the background check found damaged, and moves it aside.
        var next = StoreFileOpener.Open(Options());
        using (next.File)
        {
            Assert.Equal(damaged ? StoreOpeningKind.SetAside : StoreOpeningKind.Opened, next.Kind);
            Assert.Equal(!damaged, next.File!.WholeCheckDeferred);
            // Moved aside whole, with the WAL that marked it for the check.
            var moved = Directory.GetFiles(_temp.Path, FileName + ".damaged-*");
            Assert.Equal(damaged ? 1 : 0, moved.Count(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)));
            Assert.Equal(damaged ? 1 : 0, moved.Count(f => f.EndsWith("-wal", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_small_file_is_checked_whole_while_it_opens_and_needs_no_later_check()
    {
        WriteLarge(Ending.ClosedCleanly);
        ZeroPageInTheMiddle();

        var opening = StoreFileOpener.Open(Options() with { FullCheckAtOpeningBytes = new FileInfo(StorePath).Length });

        Assert.Equal(StoreOpeningKind.SetAside, opening.Kind);
        Assert.False(opening.File!.WholeCheckDeferred);
        opening.File.Dispose();
    }

    private StoreFileOptions Options() => new(_temp.Path, FileName, new NotesSchema()) { FullCheckAtOpeningBytes = 64 * 1024 };

    // Some 600 KB of rows, written through the opener so the file is what a store makes.
    private void WriteLarge(Ending ending)
    {
        var opening = StoreFileOpener.Open(Options());
        Assert.Equal(StoreOpeningKind.Opened, opening.Kind);
        using (var file = opening.File!)
        {
            Insert(file.Connection, 0, Rows);
        }

        if (ending == Ending.KilledWithWritesInItsWal)
        {
            using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=false");
            connection.Open();
            // Closing without a checkpoint leaves the writes in the WAL, as a killed process would.
            SQLitePCL.raw.sqlite3_db_config(connection.Handle!, 1006, 1, out _);
            Insert(connection, Rows, 1);
        }

        Assert.Equal(ending == Ending.KilledWithWritesInItsWal, File.Exists(StorePath + "-wal"));
    }

    private static void Insert(SqliteConnection connection, int from, int count)
    {
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO notes(id, text) VALUES ($id, $text)";
        var id = command.Parameters.Add("$id", SqliteType.Integer);
        var text = command.Parameters.Add("$text", SqliteType.Text);
        for (var i = from; i < from + count; i++)
        {
            id.Value = i;
            text.Value = new string((char)('a' + i % 26), 1000);
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    // A leaf page of the rows' table: the schema's own pages, at the start, stay readable.
    private void ZeroPageInTheMiddle()
    {
        using var stream = File.OpenWrite(StorePath);
        stream.Position = stream.Length / 2 / 4096 * 4096;
        stream.Write(new byte[4096]);
    }

    private sealed class NotesSchema : IStoreSchema
    {
        public string? Check(SqliteConnection connection) => null;

        public void Create(SqliteConnection connection)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE IF NOT EXISTS notes(id INTEGER PRIMARY KEY, text TEXT NOT NULL) STRICT";
            command.ExecuteNonQuery();
        }

        public string? Salvage(SqliteConnection connection, ICollection<SalvagedRow> rows)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT id, text FROM notes";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(new SalvagedRow("notes", [new("id", reader.GetInt64(0)), new("text", reader.GetString(1))]));
            }

            return null;
        }
    }
}
