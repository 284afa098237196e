using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Storage;

namespace Lexiquill.Tests.Window;

/// <summary>The player's own folder with a long damaged history, in the real window.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class SalvageWindowTests(XvfbFixture x) : IDisposable
{
    // The saving notice's amber fill.
    private static readonly Rgba Amber = new(255, 224, 130);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // The salvage of a long history takes seconds: the quiz is on screen before it ends, the notice says
    // what happens, and an answer given meanwhile is in the fresh journal after the salvaged rows.
    [XvfbFact]
    public async Task A_long_damaged_history_is_salvaged_while_the_quiz_plays_with_the_notice_on_screen()
    {
        var dataHome = Path.Combine(_temp.Path, "data");
        var journal = await LongJournals.Damaged(Path.Combine(_temp.Path, "home"), Path.Combine(dataHome, "lexiquill"), 333_000);

        // As a run killed while it played leaves it: the whole file is checked at the start, and the damage found.
        File.WriteAllBytes(journal + "-wal", []);

        using var game = GameWindow.OnTheDefaultFolder(x, dataHome, "--seed", "5", "--no-ads");
        game.Resize(540, 960);
        var slot = game.WaitForQuestion(1);
        Assert.DoesNotContain(game.Errors, l => l.Contains("was damaged", StringComparison.Ordinal));
        game.Key(slot == 0 ? "1" : "2");
        game.Eventually(() => AmberPixels() > 2000, "the notice on the main screen");

        game.Eventually(() => game.Errors.Any(l => l.Contains("and started a fresh journal with the", StringComparison.Ordinal)), "the salvage's line");
        game.Eventually(() => JournalFile.Read(journal).Any(e => e.At > Journals.Start.AddDays(30)), "the answer given meanwhile, in the fresh journal");
        Assert.InRange(JournalFile.Read(journal).Count(e => e.At < Journals.Start.AddDays(30)), 332_000, 332_999);
    }

    private int AmberPixels()
    {
        var screen = X11.ReadScreen(x.Display, 0, 0, 540, 960);
        var count = 0;
        for (var y = 0; y < screen.Height; y++)
        {
            for (var x = 0; x < screen.Width; x++)
            {
                var p = screen.At(x, y);
                count += Math.Abs(p.R - Amber.R) < 8 && Math.Abs(p.G - Amber.G) < 8 && Math.Abs(p.B - Amber.B) < 8 ? 1 : 0;
            }
        }

        return count;
    }
}
