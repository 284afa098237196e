using System.IO.Compression;
using System.Reflection.PortableExecutable;
using Lexiquill.Tests.Packaging;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Platform;

/// <summary>
/// The Windows release archive as a Windows player meets it, under Wine on the virtual display: unpacked,
/// started, its first question read from the screen and from its log file (written line by line, as the
/// game goes), answered with a key, closed with the quit chord (Ctrl+Q), and its store read from the Windows user's data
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
        var (windowsSlot, shot, windowsSolved) = PlayFirstQuestion(windows, count => QuestionInLog(windows, log, count), quit: true, beforeQuit: () =>
        {
            // Wine's powershell.exe writes no WAV and there is no espeak-ng: the trial finds no voice, the
            // game says so once and hides Say and Read, and P then says nothing and fails nothing.
            windows.Eventually(() => windows.Errors.Any(l => l.StartsWith("lexiquill: speech is off: Windows PowerShell's voice gave no audio", StringComparison.Ordinal)), "the line that speech is off");
            windows.Key("p");
            windows.Key("r");
        });
        Assert.DoesNotContain(windows.Errors, l => l.Contains("SpeechFailedException", StringComparison.Ordinal));
        Assert.Single(windows.Errors, l => l.Contains("speech is off", StringComparison.Ordinal));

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
    // mark is committed before the next question is built), after the quit chord ended the game cleanly when
    // quit is set. waitForQuestion waits for the nth question and gives its slot.
    internal static (int Slot, Png Shot, string[] Solved) PlayFirstQuestion(GameWindow game, Func<int, int> waitForQuestion, bool quit, Action? beforeQuit = null)
    {
        var slot = waitForQuestion(1);
        var shot = Png.Read(game.Screenshot());
        game.Key(slot == 0 ? "1" : "2");
        waitForQuestion(2);
        if (!quit)
        {
            return (slot, shot, game.Solved());
        }

        beforeQuit?.Invoke();

        try
        {
            // Escape closes what is open and never quits; the game quits on the chord's press, so its
            // release can only go to the display.
            game.X.XDoTool("keydown", "--window", game.Window, "ctrl+q");
        }
        catch (InvalidOperationException e)
        {
            var state = game.HasExited ? $"had ended with {game.ExitCode}" : "still runs";
            Assert.Fail($"Ctrl+Q could not be sent ({e.Message.Split('\n')[0]}); the game {state} and wrote:\n{string.Join('\n', game.Errors)}");
        }

        try
        {
            Assert.True(game.WaitForExit(), "the game did not end on Ctrl+Q");
        }
        finally
        {
            game.X.XDoTool("keyup", "ctrl+q");
        }

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.Errors)}");
        Assert.DoesNotContain(game.Errors, l => l.Contains("polling", StringComparison.Ordinal) || l.Contains("built-in font", StringComparison.Ordinal));
        return (slot, shot, game.Solved());
    }

    // The slot of the nth question once its line is in the log file, read while the game runs and
    // writes it, so each line must reach the file when it is logged.
    internal static int QuestionInLog(GameWindow game, string log, int count)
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

    // Made once for the run and shared by its tests (under a minute), unless LEXIQUILL_WINDOWS_ARCHIVE names one.
    private static readonly Lazy<string> Made = new(MakeArchive, LazyThreadSafetyMode.ExecutionAndPublication);

    internal static string Archive() => Made.Value;

    private static string MakeArchive()
    {
        if (Environment.GetEnvironmentVariable("LEXIQUILL_WINDOWS_ARCHIVE") is { Length: > 0 } prebuilt)
        {
            return prebuilt;
        }

        var folder = Directory.CreateTempSubdirectory("lexiquill-windows-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        Platform.ProcessResult made;
        lock (ReleaseBuild.Publishing)
        {
            made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "release-windows.sh"), folder], new Dictionary<string, string?>(), BuildPatience);
        }

        return made.ExitCode == 0 ? made.OutputLines[^1] : throw new InvalidOperationException($"release-windows.sh failed: {made.Errors}");
    }

    // The runtime's debugger and dump helpers, the QUIC library and the spare garbage collectors have no use in the game.
    [ProgramFact("zip", "zip")]
    public void The_windows_folder_carries_no_debugger_or_quic_files_and_describes_itself_as_lexiquill()
    {
        using var archive = ZipFile.OpenRead(Archive());
        var names = archive.Entries.Select(e => e.Name.ToLowerInvariant()).ToList();

        Assert.Contains("lexiquill.exe", names);
        Assert.DoesNotContain(names, n => n.StartsWith("mscordaccore", StringComparison.Ordinal) || n.StartsWith("mscordbi", StringComparison.Ordinal)
            || n.StartsWith("createdump", StringComparison.Ordinal) || n.Contains("diasymreader", StringComparison.Ordinal) || n.Contains("msquic", StringComparison.Ordinal)
            || n.StartsWith("clrgc", StringComparison.Ordinal));

        var entry = archive.Entries.Single(e => e.Name == "lexiquill.exe");
        using var copy = new MemoryStream();
        using (var stream = entry.Open())
        {
            stream.CopyTo(copy);
        }

        copy.Position = 0;
        using var reader = new PEReader(copy);
        var strings = VersionStrings(reader);
        Assert.Equal("Lexiquill", strings["FileDescription"]);
        Assert.Equal("Lexiquill", strings["ProductName"]);
        Assert.StartsWith(typeof(CommandLine).Assembly.GetName().Version!.ToString(3), strings["FileVersion"], StringComparison.Ordinal);
        // Windows shows these for the program: its own file name, and its own name in the manifest.
        Assert.Equal(("lexiquill.exe", "lexiquill.exe"), (strings["OriginalFilename"], strings["InternalName"]));
        var text = System.Text.Encoding.Latin1.GetString(copy.ToArray());
        Assert.Contains("name=\"Marrowfen.Lexiquill\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("MyApplication.app", text, StringComparison.Ordinal);
    }

    // The string table of the program's version resource (type 16): each entry is a length, a value
    // length, a type, a UTF-16 key and its UTF-16 value, both padded to 4 bytes from the resource's start.
    private static Dictionary<string, string> VersionStrings(PEReader reader)
    {
        var header = reader.PEHeaders.PEHeader!;
        var rva = header.ResourceTableDirectory.RelativeVirtualAddress;
        var section = reader.GetSectionData(rva);
        var bytes = section.GetContent().ToArray();
        // Root, then type, name and language levels: each directory's entries follow its 16-byte header.
        int Child(int directory, int? id)
        {
            var count = BitConverter.ToUInt16(bytes, directory + 12) + BitConverter.ToUInt16(bytes, directory + 14);
            for (var i = 0; i < count; i++)
            {
                var at = directory + 16 + (i * 8);
                if (id is null || BitConverter.ToInt32(bytes, at) == id)
                {
                    return (int)(BitConverter.ToUInt32(bytes, at + 4) & 0x7fffffff);
                }
            }

            throw new InvalidDataException($"no resource {id}");
        }

        var leaf = Child(Child(Child(0, 16), null), null);
        var data = BitConverter.ToInt32(bytes, leaf) - rva;
        var size = BitConverter.ToInt32(bytes, leaf + 4);
        var block = bytes.AsSpan(data, size);
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in (string[])["FileDescription", "ProductName", "FileVersion", "OriginalFilename", "InternalName"])
        {
            var at = block.IndexOf(System.Text.Encoding.Unicode.GetBytes(key + "\0"));
            Assert.True(at >= 6, $"no {key} in the version resource");
            var value = (at + ((key.Length + 1) * 2) + 3) & ~3;
            var length = BitConverter.ToUInt16(block[(at - 4)..]);
            found[key] = System.Text.Encoding.Unicode.GetString(block.Slice(value, length * 2)).TrimEnd('\0');
        }

        return found;
    }

    private string Unpack(string archive)
    {
        var folder = Path.Combine(_temp.Path, "unpacked");
        ZipFile.ExtractToDirectory(archive, folder);
        return Assert.Single(Directory.GetDirectories(folder));
    }
}
