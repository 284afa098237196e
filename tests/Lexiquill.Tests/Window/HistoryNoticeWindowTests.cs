using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Storage;

namespace Lexiquill.Tests.Window;

/// <summary>The player's own folder on a disk too small for the journal at the very first start, in the real window.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class HistoryNoticeWindowTests(XvfbFixture x) : IDisposable
{
    // The saving notice's amber fill.
    private static readonly Rgba Amber = new(255, 224, 130);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [XvfbTmpfsFact]
    public void The_main_screen_says_the_history_is_not_being_saved_until_the_disk_has_room_and_then_keeps_it_all()
    {
        var dataHome = Path.Combine(_temp.Path, "disk");
        // The first start on a disk this small: the preference store fits, the journal does not.
        var (disk, refused) = Tmpfs.TryMount(dataHome, kilobytes: 80);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            using var game = GameWindow.OnTheDefaultFolder(x, dataHome, "--seed", "5", "--no-ads");
            game.Resize(540, 960);
            var slot = game.WaitForQuestion(1);
            game.Key(slot == 0 ? "1" : "2");
            game.WaitForQuestion(2);
            game.Eventually(() => AmberPixels() > 2000, "the notice on the main screen");
            Assert.Contains(game.Errors, l => l.StartsWith("Journal: ", StringComparison.Ordinal) && l.Contains("disk full", StringComparison.Ordinal));

            disk!.Resize(kilobytes: 1024);
            game.Eventually(() => AmberPixels() == 0, "the notice gone once the journal opened");
            var journal = Path.Combine(dataHome, "lexiquill", SqliteJournal.FileName);
            game.Eventually(() => JournalFile.Read(journal).Count == 1, "the answer made while the disk was full, in the journal");
        }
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

/// <summary>A window test that mounts a small tmpfs: skipped with the reason where Xvfb or xdotool is missing or mounting is refused.</summary>
public sealed class XvfbTmpfsFactAttribute : FactAttribute
{
    public XvfbTmpfsFactAttribute()
    {
        Skip = !XvfbFixture.Available ? "needs Xvfb and xdotool (apt-get install xvfb xdotool)" : Tmpfs.SkipReason;
    }
}
