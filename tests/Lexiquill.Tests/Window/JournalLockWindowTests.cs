using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Storage;

namespace Lexiquill.Tests.Window;

/// <summary>The real window while another program holds the journal's lock.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class JournalLockWindowTests(XvfbFixture x)
{
    // The frame must never wait on the journal: a wait of the writer's (a commit, or a checkpoint of the
    // WAL, on another program's lock) held the gate the frame takes to ask how saving goes, for up to a
    // second, and the keys typed meanwhile came in one frame, the answer's swallowed by the open screen.
    [XvfbSqliteLockFact]
    public async Task Statistics_opened_and_closed_under_another_program_s_lock_lets_the_next_key_through_at_once()
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        var right = game.WaitForQuestion(1);
        game.Key(right == 0 ? "1" : "2");
        right = game.WaitForQuestion(2);
        var journal = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        game.Eventually(() => JournalFile.Read(journal).Count == 1, "the first answer in the journal");

        using (await SqliteLock.Hold(journal))
        {
            // An answer the journal's writer keeps trying to commit, then open, close, answer: keys 20 ms apart.
            game.Key(right == 0 ? "1" : "2");
            right = game.WaitForQuestion(3);
            x.XDoTool("key", "--window", game.Window, "--delay", "20", "s", "Escape", right == 0 ? "1" : "2");
            game.WaitForQuestion(4);
        }

        game.Eventually(() => JournalFile.Read(journal).Count == 3, "every answer in the journal once the lock is gone");
        Assert.False(game.HasExited);
    }
}

/// <summary>A window test that needs another program to hold a lock: skipped with the reason where Xvfb, xdotool or sqlite3 is missing.</summary>
public sealed class XvfbSqliteLockFactAttribute : FactAttribute
{
    public XvfbSqliteLockFactAttribute()
    {
        Skip = !XvfbFixture.Available ? "needs Xvfb and xdotool (apt-get install xvfb xdotool)" : SqliteLock.SkipReason;
    }
}
