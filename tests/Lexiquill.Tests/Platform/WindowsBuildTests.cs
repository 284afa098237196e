using System.IO.Compression;
using System.Reflection.PortableExecutable;
using Lexiquill.Tests.Packaging;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Platform;

/// <summary>
/// The Windows release archive as a Windows player meets it, under Wine on the virtual display: unpacked,
/// started, its first question read from the screen and from its log file (written line by line, as the
/// game goes), answered with a key, closed with Ctrl+Q, and its store read from the Windows user's data
/// folder. The archive is made here with
/// packaging/release-windows.sh (under a minute), or taken from LEXIQUILL_WINDOWS_ARCHIVE when that is set;
/// the Wine prefix is the test's own.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class WindowsBuildTests(XvfbFixture x) : IDisposable
{
    private static readonly TimeSpan BuildPatience = TimeSpan.FromMinutes(10);

    // Windows' resource types of an icon and of the group that lists its sizes.
    private const int IconResource = 3;
    private const int IconGroupResource = 14;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [WineFact]
    public void The_windows_build_draws_in_the_bundled_font_takes_a_key_and_keeps_the_mark_in_the_windows_data_folder()
    {
        var game = Unpack(Archive());
        var program = Path.Combine(game, "lexiquill.exe");
        Assert.All((string[])["assets/fonts/DejaVuSans.ttf", "LICENSE", "THIRD-PARTY-NOTICES", "licenses/raylib.txt", "README.txt"], name =>
            Assert.True(File.Exists(Path.Combine(game, name)), $"the archive lacks {name}"));
        AssertWindowedProgramWithIcon(program);

        // What the Linux build draws and stores for the same seed, on the same display: the reference.
        int slot;
        Png reference;
        string[] solved;
        using (var linux = new GameWindow(x, "--seed", "5", "--no-ads"))
        {
            // Closed before the Windows build starts, whose window is found by its title.
            (slot, reference, solved) = PlayFirstQuestion(linux, linux.WaitForQuestion, quit: false);
        }

        Assert.Single(solved);

        using var prefix = new WinePrefix(Path.Combine(_temp.Path, "prefix"));
        // The log goes to its default file, %LOCALAPPDATA%\Lexiquill\Logs\lexiquill.log.
        using var windows = new GameWindow(
            x,
            folder => prefix.Start(program, x.Display, ["--seed", "5", "--no-ads", "--screenshot-dir", WinePrefix.ToWindows(Path.Combine(folder, "shots"))]),
            _ => Path.Combine(prefix.LocalAppData, "Lexiquill", "prefs.db"),
            WinePrefix.FromWindows);
        var log = Path.Combine(prefix.LocalAppData, "Lexiquill", "Logs", "lexiquill.log");
        var (windowsSlot, shot, windowsSolved) = PlayFirstQuestion(windows, count => QuestionInLog(windows, log, count), quit: true);

        Assert.Equal(slot, windowsSlot);
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));
        // The library's pixel font differs from the bundled face in some 4% of the window's pixels and
        // draws its letters in two colours; the bundled face's letters are smoothed.
        var differing = Differing(reference, shot);
        Assert.True(differing < 0.005, $"{differing:P2} of the pixels differ from the Linux build's drawing");
        Assert.True(CardColours(shot) >= 32, $"the definition is drawn in {CardColours(shot)} colours: not the smoothed TrueType face");
        Assert.Equal(solved, windowsSolved);
    }

    // Plays one right answer: the question's slot, a screenshot of it, and what the store holds (each
    // mark is committed before the next question is built), after Ctrl+Q ended the game cleanly when
    // quit is set. waitForQuestion waits for the nth question and gives its slot.
    private static (int Slot, Png Shot, string[] Solved) PlayFirstQuestion(GameWindow game, Func<int, int> waitForQuestion, bool quit)
    {
        var slot = waitForQuestion(1);
        var shot = Png.Read(game.Screenshot());
        game.Key(slot == 0 ? "1" : "2");
        waitForQuestion(2);
        if (!quit)
        {
            return (slot, shot, game.Solved());
        }

        // The quit chord; the game ends on the press, so the release can only go to the display.
        try
        {
            game.X.XDoTool("keydown", "--window", game.Window, "ctrl+q");
        }
        catch (InvalidOperationException e)
        {
            var state = game.HasExited ? $"had ended with {game.ExitCode}" : "still runs";
            Assert.Fail($"Ctrl+Q could not be sent ({e.Message.Split('\n')[0]}); the game {state} and wrote:\n{string.Join('\n', game.Errors)}");
        }
        finally
        {
            game.X.XDoTool("keyup", "ctrl+q");
        }

        Assert.True(game.WaitForExit(), "the game did not end on Ctrl+Q");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.Errors)}");
        Assert.DoesNotContain(game.Errors, l => l.Contains("polling", StringComparison.Ordinal) || l.Contains("built-in font", StringComparison.Ordinal));
        return (slot, shot, game.Solved());
    }

    // The slot of the nth question once its line is in the log file, read while the game runs and
    // writes it, so each line must reach the file when it is logged.
    private static int QuestionInLog(GameWindow game, string log, int count)
    {
        string[] Slots()
        {
            if (!File.Exists(log))
            {
                return [];
            }

            using var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(file);
            return [.. reader.ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l is "0" or "1")];
        }

        game.Eventually(() => Slots().Length >= count, $"question {count} in {log}");
        return Slots()[count - 1] == "0" ? 0 : 1;
    }

    // A GUI program opens no console window of its own; its icon is built in.
    private static void AssertWindowedProgramWithIcon(string program)
    {
        using var file = File.OpenRead(program);
        using var reader = new PEReader(file);
        var header = reader.PEHeaders.PEHeader!;
        Assert.Equal(Subsystem.WindowsGui, header.Subsystem);

        var resources = reader.GetSectionData(header.ResourceTableDirectory.RelativeVirtualAddress).GetReader();
        resources.Offset = 12;
        var named = resources.ReadUInt16();
        var numbered = resources.ReadUInt16();
        var types = new List<int>();
        for (var i = 0; i < named + numbered; i++)
        {
            var id = resources.ReadInt32();
            _ = resources.ReadInt32();
            types.Add(id);
        }

        Assert.Contains(IconResource, types);
        Assert.Contains(IconGroupResource, types);
    }

    private static double Differing(Png a, Png b)
    {
        var count = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 64)
                {
                    count++;
                }
            }
        }

        return (double)count / (a.Width * a.Height);
    }

    // The colours inside the definition's card, where only its text is drawn.
    private static int CardColours(Png shot)
    {
        var colours = new HashSet<Rgba>();
        var (from, to) = (GameWindow.Point(shot, new(60, 170)), GameWindow.Point(shot, new(480, 530)));
        for (var y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                colours.Add(shot.At(x, y));
            }
        }

        return colours.Count;
    }

    private string Archive()
    {
        if (Environment.GetEnvironmentVariable("LEXIQUILL_WINDOWS_ARCHIVE") is { Length: > 0 } prebuilt)
        {
            return prebuilt;
        }

        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "release-windows.sh"), Path.Combine(_temp.Path, "out")], new Dictionary<string, string?>(), BuildPatience);
        Assert.True(made.ExitCode == 0, made.Errors);
        return made.OutputLines[^1];
    }

    private string Unpack(string archive)
    {
        var folder = Path.Combine(_temp.Path, "unpacked");
        ZipFile.ExtractToDirectory(archive, folder);
        return Assert.Single(Directory.GetDirectories(folder));
    }
}
