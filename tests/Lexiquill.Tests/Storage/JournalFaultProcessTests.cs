using System.Diagnostics;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

/// <summary>The real game process where the journal refuses: at the start in a named folder, and during play.</summary>
public sealed class JournalFaultProcessTests : IDisposable
{
    private const string Refusal = "lexiquill: cannot keep history in --data-dir ";

    private readonly TempFolder _temp = new();

    private string Home => Path.Combine(_temp.Path, "home");

    private string Data => Path.Combine(_temp.Path, "data");

    private string JournalPath => Path.Combine(Data, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    // Every place the journal cannot use is refused alike at the opener (see UnusablePlaceTests); here, the
    // game's answer to one of them in a named data folder, which must not block on it.
    [Fact]
    public async Task A_named_data_folder_that_cannot_hold_the_journal_ends_the_run_with_one_line()
    {
        var data = Places.Make("a FIFO in its place", _temp.Path, SqliteJournal.FileName, _ => { });

        var run = await GameProcess.Run(Home, "--data-dir", data, "--autoplay", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith(Refusal, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    // The first start on a small disk: the preference store fits, the journal does not.
    [TmpfsFact]
    public async Task A_named_data_folder_too_full_for_the_journal_at_the_first_start_ends_the_run_with_one_line()
    {
        var (disk, refused) = Tmpfs.TryMount(Data, kilobytes: 80);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            var run = await GameProcess.Run(Home, "--data-dir", Data, "--autoplay", "20");

            Assert.Equal(1, run.ExitCode);
            Assert.Matches("^lexiquill: cannot keep (history|progress) in --data-dir .*disk full", Assert.Single(run.ErrorLines));
            Assert.Equal("", run.Output);
        }
    }

    [SqliteLockFact]
    public async Task A_named_data_folder_whose_journal_another_program_keeps_locked_ends_the_run_with_one_line()
    {
        Directory.CreateDirectory(Data);
        using (var journal = JournalOpener.Open(JournalFold.Instance, Data, TextWriter.Null, TimeProvider.System))
        {
            journal.Append(Learning.Journals.Right(1, Learning.Journals.Start));
        }

        using (await SqliteLock.Hold(JournalPath))
        {
            var run = await GameProcess.Run(Home, "--data-dir", Data, "--autoplay", "5");

            Assert.Equal(1, run.ExitCode);
            Assert.Matches($"^{Refusal}.*locked", Assert.Single(run.ErrorLines));
        }
    }

    [SqliteLockFact]
    public async Task Moves_made_while_another_program_locks_the_journal_are_reported_pending_and_every_one_is_in_it_once_it_lets_go()
    {
        using var game = RunningGame.Start(Home, "--data-dir", Data, "--autoplay", "100000000", "--seed", "21");
        var check = new JournalCheck();
        await game.WaitForLine(IsMove);
        using (await SqliteLock.Hold(JournalPath))
        {
            await game.WaitForLine(IsPending);
        }

        var pendingAt = game.Lines.ToList().FindIndex(IsPending);
        var seen = 0;
        await game.WaitForLine(l => seen++ > pendingAt && IsMove(l) && !IsPending(l));
        await game.Kill();

        // A move printed without " pending" says that it and every move before it are in both stores.
        var lines = game.Lines.ToList();
        var acknowledged = lines.Take(lines.FindLastIndex(l => IsMove(l) && !IsPending(l)) + 1)
            .Where(IsMove).Select(l => l.Replace(" pending", "", StringComparison.Ordinal)).ToList();
        Assert.Null(check.AfterKill(Data, acknowledged));
    }

    private static bool IsMove(string line) => line.Split(' ')[0] is "right" or "wrong" or "double" or "replay" or "reset";

    private static bool IsPending(string line) => line.EndsWith(" pending", StringComparison.Ordinal);
}
