using Lexiquill.Tests.Packaging;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Platform;

/// <summary>
/// The Windows installer (packaging/make-msi.sh, from the release archive) as a Windows player meets it,
/// under Wine's msiexec in a Wine prefix of its own: installed for the user alone, found in the Start
/// menu and in Apps &amp; features, played from where it was installed, and removed, keeping the
/// player's progress.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class WindowsInstallerTests(XvfbFixture x) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [WineFact]
    public void The_msi_installs_for_the_user_with_a_start_menu_entry_plays_from_there_and_uninstalls_keeping_the_progress()
    {
        Assert.True(Scripts.OnPath("wixl"), "making the installer needs wixl (apt-get install wixl)");
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-msi.sh"), "--archive", WindowsBuildTests.Archive(), Path.Combine(_temp.Path, "out")], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        var msi = made.OutputLines[^1];
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"lexiquill-{version}-win-x64.msi", Path.GetFileName(msi));

        using var prefix = new WinePrefix(Path.Combine(_temp.Path, "prefix"));
        var installed = Path.Combine(prefix.LocalAppData, "Programs", "Lexiquill");
        var entry = Path.Combine(prefix.LocalAppData, "..", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "Lexiquill.lnk");
        Assert.Equal(0, Wine(prefix, "msiexec", "/i", WinePrefix.ToWindows(msi), "/qn").ExitCode);

        // Per user: the program under %LOCALAPPDATA%\Programs, the menu entry in the user's own Start menu.
        Assert.True(File.Exists(Path.Combine(installed, "lexiquill.exe")), "no lexiquill.exe under %LOCALAPPDATA%\\Programs\\Lexiquill");
        Assert.True(File.Exists(Path.Combine(installed, "assets", "fonts", "DejaVuSans.ttf")), "the installed game has no typeface");
        // A shell link keeps its paths in the system's code page and in UTF-16.
        var bytes = File.ReadAllBytes(entry);
        var link = System.Text.Encoding.Latin1.GetString(bytes) + System.Text.Encoding.Unicode.GetString(bytes);
        Assert.Contains(@"Programs\Lexiquill\lexiquill.exe", link, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("lexiquill.ico", link, StringComparison.OrdinalIgnoreCase);
        var code = ProductCode(prefix);
        var listed = AppsAndFeatures(prefix, code);
        Assert.Contains("DisplayName    REG_SZ    Lexiquill", listed, StringComparison.Ordinal);
        Assert.Contains($"DisplayVersion    REG_SZ    {version}", listed, StringComparison.Ordinal);
        Assert.Contains("Publisher    REG_SZ    Marrowfen", listed, StringComparison.Ordinal);
        // Apps & features shows the product's icon (Wine's list has no icons: read from the installer).
        var properties = Scripts.Run("msiinfo", ["export", msi, "Property"], new Dictionary<string, string?>(), Patience).Output;
        var icons = Scripts.Run("msiinfo", ["export", msi, "Icon"], new Dictionary<string, string?>(), Patience).Output;
        Assert.Contains("ARPPRODUCTICON\tlexiquill.ico", properties, StringComparison.Ordinal);
        Assert.Contains("lexiquill.ico", icons, StringComparison.Ordinal);
        Assert.DoesNotContain("ALLUSERS", properties, StringComparison.Ordinal);

        // Played from where it was installed: one right answer, kept in the player's data folder.
        var log = Path.Combine(prefix.LocalAppData, "Lexiquill", "Logs", "lexiquill.log");
        var prefs = Path.Combine(prefix.LocalAppData, "Lexiquill", "prefs.db");
        string[] solved;
        using (var game = new GameWindow(
            x,
            folder => prefix.Start(WinePrefix.ToWindows(Path.Combine(installed, "lexiquill.exe")), x.Display,
                ["--seed", "5", "--no-ads", "--screenshot-dir", WinePrefix.ToWindows(Path.Combine(folder, "shots"))]),
            _ => prefs,
            WinePrefix.FromWindows))
        {
            (_, _, solved) = WindowsBuildTests.PlayFirstQuestion(game, count => WindowsBuildTests.QuestionInLog(game, log, count), quit: true);
        }

        Assert.Single(solved);

        // Help on a console (a terminal: Wine gives the program a console there) shows a folder's name
        // as it is, not in the system's ANSI code page.
        var help = Scripts.Run("script", ["-qec", $"wine '{Path.Combine(installed, "lexiquill.exe")}' --data-dir 'C:\\Größe' --help", "/dev/null"], prefix.Environment(x.Display), Patience);
        Assert.True(help.ExitCode == 0, help.Output + help.Errors);
        Assert.Contains(@"Progress: C:\Größe\prefs.db", help.Output, StringComparison.Ordinal);

        Assert.Equal(0, Wine(prefix, "msiexec", "/x", code, "/qn").ExitCode);

        Assert.False(Directory.Exists(installed), "the program's folder is left after the uninstall");
        Assert.False(File.Exists(entry), "the Start menu entry is left after the uninstall");
        var left = Wine(prefix, "uninstaller", "--list");
        Assert.DoesNotContain(code, left.Output + left.Errors, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(prefs), "the uninstall took the player's progress");
    }

    // The installed product's code, as Apps & features lists it ("{code}|||Lexiquill").
    private static string ProductCode(WinePrefix prefix)
    {
        var run = Wine(prefix, "uninstaller", "--list");
        var listed = (run.Output + "\n" + run.Errors).Split('\n').Select(l => l.Trim()).Where(l => l.EndsWith("|||Lexiquill", StringComparison.Ordinal)).ToList();
        Assert.True(listed.Count == 1, $"Apps & features lists: {run.Output}{run.Errors}");
        return listed[0][..^"|||Lexiquill".Length];
    }

    // The product's entry in Apps & features: per user under HKCU on Windows; Wine keeps it under HKLM.
    private static string AppsAndFeatures(WinePrefix prefix, string code)
    {
        foreach (var root in (string[])["HKCU", "HKLM"])
        {
            var found = Wine(prefix, "reg", "query", $@"{root}\Software\Microsoft\Windows\CurrentVersion\Uninstall\{code}");
            if (found.ExitCode == 0)
            {
                return found.Output;
            }
        }

        Assert.Fail($"no entry {code} in Apps & features");
        return "";
    }

    private static Platform.ProcessResult Wine(WinePrefix prefix, params string[] arguments)
    {
        var run = Scripts.Run("wine", arguments, prefix.Environment(null), Patience);
        // msiexec returns before Wine's server has finished writing what it installed.
        Scripts.Run("wineserver", ["-w"], prefix.Environment(null), Patience);
        return run;
    }
}
