using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lexiquill.Icon;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Packaging;

/// <summary>
/// The release archive as a player meets it: unpacked, installed under a prefix, started from the menu's
/// launcher on a virtual display, and uninstalled again. The archive is packed here with
/// packaging/make-release.sh from the shared build (<see cref="ReleaseBuild"/>), or taken from the path
/// in LEXIQUILL_RELEASE_ARCHIVE when that is set.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class ReleaseArchiveTests(XvfbFixture x) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [PackagingFact(display: true)]
    public async Task The_archive_installs_starts_the_game_and_uninstalls_without_a_trace()
    {
        var home = Path.Combine(_temp.Path, "home");
        var prefix = Path.Combine(_temp.Path, "prefix");
        var data = Path.Combine(_temp.Path, "data");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(prefix);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data") };

        var unpacked = Unpack(Archive(), environment);
        Assert.Equal(
            [
                "LICENSE", "README.md", "THIRD-PARTY-NOTICES", "assets", "com.marrowfen.lexiquill.desktop", "com.marrowfen.lexiquill.metainfo.xml",
                "icons", "install.sh", "lexiquill", "lexiquill.6", "libe_sqlite3.so", "libraylib.so", "licenses", "uninstall.sh",
            ],
            Directory.EnumerateFileSystemEntries(unpacked).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var installed = Scripts.Run(Path.Combine(unpacked, "install.sh"), ["--prefix", prefix], environment, Patience);
        Assert.True(installed.ExitCode == 0, installed.Errors);
        // The game draws with its own typeface, found beside the installed executable.
        Assert.True(File.Exists(Path.Combine(prefix, "lib", "lexiquill", "assets", "fonts", "DejaVuSans.ttf")), "the fonts were not installed");
        foreach (var size in GameIcon.Sizes)
        {
            var icon = Png.Read(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "com.marrowfen.lexiquill.png"));
            Assert.Equal((size, size, 0), (icon.Width, icon.Height, (int)icon.At(0, 0).A));
        }

        var entry = File.ReadAllLines(Path.Combine(prefix, "share", "applications", "com.marrowfen.lexiquill.desktop"));
        var wmClass = entry.Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];

        await PlayUntilTheFirstQuestion(Path.Combine(prefix, "bin", "lexiquill"), data, home, wmClass);

        var removed = Scripts.Run(Path.Combine(prefix, "lib", "lexiquill", "uninstall.sh"), [], environment, Patience);
        Assert.True(removed.ExitCode == 0, removed.Errors);
        Assert.Empty(Directory.EnumerateFileSystemEntries(prefix));
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "the progress went with the game");
    }

    // Starts the installed launcher on the virtual display, waits for the first question's line, checks
    // what the desktop sees of the window, and closes it as a window manager would.
    private async Task PlayUntilTheFirstQuestion(string launcher, string data, string home, string wmClass)
    {
        var start = new ProcessStartInfo(launcher)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add("-");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment.Remove("WAYLAND_DISPLAY");

        using var game = Process.Start(start) ?? throw new InvalidOperationException("the launcher did not start");
        var errors = new StringBuilder();
        game.ErrorDataReceived += (_, e) => { lock (errors) { errors.AppendLine(e.Data); } };
        game.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            // The log's first line is the first question's slot ("0" or "1"): a note the game has at
            // start (no accessibility bus, say) comes after it, so tools that wait for the first
            // question read it first.
            var first = await game.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(first is "0" or "1", $"first line '{first}'; standard error: {errors}");

            var window = x.FindWindowMatching("--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Lexiquill$");
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);
            // The desktop ties the running window to its entry through the window's class.
            Assert.Equal(wmClass, WindowProperties.WindowClass(x.Display, id).Class);
            // The icon is painted once the first frame is shown, and set a moment later.
            RunningWindow.Eventually(() => WindowProperties.FirstIconSize(x.Display, id) is not null, "the window's icon");
            Assert.Equal((16L, 16L), WindowProperties.FirstIconSize(x.Display, id));

            x.Close(window);
            await game.WaitForExitAsync(timeout.Token);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; standard error: {errors}");
            // The archive's drawing library is stripped; the host still reaches its input callbacks.
            Assert.DoesNotContain("polling", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
    }

    // The scripts that install and the game itself get the test's own home.
    private string Archive()
    {
        if (Environment.GetEnvironmentVariable("LEXIQUILL_RELEASE_ARCHIVE") is { Length: > 0 } prebuilt)
        {
            return prebuilt;
        }

        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-release.sh"), "--target", "linux-x64", "--payload", ReleaseBuild.Payload, Path.Combine(_temp.Path, "out")], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        var archive = made.OutputLines[^1];
        var version = typeof(GameIcon).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"lexiquill-{version}-linux-x64.tar.gz", Path.GetFileName(archive));
        return archive;
    }

    private string Unpack(string archive, IReadOnlyDictionary<string, string?> environment)
    {
        var folder = Path.Combine(_temp.Path, "unpacked");
        Directory.CreateDirectory(folder);
        var result = Scripts.Run("tar", ["-xzf", archive, "-C", folder], environment, Patience);
        Assert.True(result.ExitCode == 0, result.Errors);
        return Assert.Single(Directory.GetDirectories(folder));
    }
}
