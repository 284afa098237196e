/*
 * Checks what the game takes from the system it runs on: folders, address opener, path comparison,
 * assets and colour preference. The desktop classes get their base folders through constructors,
 * and StateHome, CacheHome and Scheme get their inputs as arguments, so the Windows and macOS
 * rules can be tested on Linux without touching the environment. Only the test of
 * DesktopSystem.Current depends on the real machine, and it passes on Linux alone. Asset lookup
 * works on real files in a temporary folder.
 */
using Lexiquill.Engine.Platform;

namespace Lexiquill.Tests.Platform;

/// <summary>Each system's own conventions: where progress is kept, what opens an address, where the game's assets lie.</summary>
public sealed class DesktopSystemTests
{
    /// <summary>
    /// Each row gives the system, then its expected data, log and cache folders, opener and path
    /// comparison. An empty base folder must give an empty result, not a bare "lexiquill", which
    /// would be a path relative to the current folder. Each folder is judged separately: the macOS
    /// row with an empty logHome loses its log but keeps data and cache.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string, string, StringComparison> Systems => new()
    {
        {
            new LinuxDesktop("/home/ana/.local/share", "/home/ana/.local/state", cacheHome: "/home/ana/.cache"),
            "/home/ana/.local/share/lexiquill", "/home/ana/.local/state/lexiquill", "/home/ana/.cache/lexiquill", "xdg-open", StringComparison.Ordinal
        },
        {
            new WindowsDesktop("C:/Users/Ana/AppData/Local"),
            "C:/Users/Ana/AppData/Local/Lexiquill", "C:/Users/Ana/AppData/Local/Lexiquill/Logs", "C:/Users/Ana/AppData/Local/Lexiquill/Cache",
            "explorer.exe", StringComparison.OrdinalIgnoreCase
        },
        {
            new MacDesktop("/Users/ana"),
            "/Users/ana/Library/Application Support/Lexiquill", "/Users/ana/Library/Logs/Lexiquill", "/Users/ana/Library/Caches/Lexiquill",
            "open", StringComparison.OrdinalIgnoreCase
        },
        // A system that names no folder leaves the store to fall back to memory, and the game to run without a log.
        { new LinuxDesktop(""), "", "", "", "xdg-open", StringComparison.Ordinal },
        { new WindowsDesktop(""), "", "", "", "explorer.exe", StringComparison.OrdinalIgnoreCase },
        {
            new MacDesktop("/Users/ana", logHome: ""), "/Users/ana/Library/Application Support/Lexiquill", "", "/Users/ana/Library/Caches/Lexiquill",
            "open", StringComparison.OrdinalIgnoreCase
        },
        // Folders that cannot be trusted (a relative HOME) name no cache either.
        { new LinuxDesktop("/data", "/state", "HOME is relative", "/cache"), "/data/lexiquill", "/state/lexiquill", "", "xdg-open", StringComparison.Ordinal },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Progress_the_log_and_the_cache_are_kept_in_the_systems_own_per_user_folders(
        DesktopSystem system, string folder, string logFolder, string cacheFolder, string opener, StringComparison paths)
    {
        // Path joining uses the separator of the machine running the test, so both sides are
        // compared with forward slashes.
        Assert.Equal(folder, system.DataFolder.Replace('\\', '/'));
        Assert.Equal(logFolder, system.LogFolder.Replace('\\', '/'));
        Assert.Equal(cacheFolder, system.CacheFolder.Replace('\\', '/'));
        Assert.Equal(opener, system.AddressOpener);
        // Only the Linux rows expect case to count in paths; "Data" and "data" are the same folder
        // in the Windows and macOS rows.
        Assert.Equal(paths, system.PathComparison);
    }

    /// <summary>
    /// The columns are the XDG variable, HOME and the expected state folder. An absolute XDG value
    /// wins; a relative or missing one gives way to HOME; with neither, the result is empty,
    /// meaning no folder.
    /// </summary>
    [Theory]
    [InlineData("/var/state", "/home/ana", "/var/state")]
    // The base directory rules: a relative folder is ignored.
    [InlineData("state", "/home/ana", "/home/ana/.local/state")]
    [InlineData(null, "/home/ana", "/home/ana/.local/state")]
    [InlineData(null, null, "")]
    [InlineData("", "", "")]
    public void The_linux_state_and_cache_folders_follow_the_base_directory_rules(string? xdgHome, string? home, string expected)
    {
        Assert.Equal(expected, LinuxDesktop.StateHome(xdgHome, home));
        // The cache follows the same rules with another ending, so its expected value is derived:
        // "/home/ana/.local/state" becomes "/home/ana/.cache", while "/var/state" and the empty
        // string contain nothing to replace and stay as they are.
        Assert.Equal(expected.Replace("/.local/state", "/.cache", StringComparison.Ordinal), LinuxDesktop.CacheHome(xdgHome, home));
    }

    [Fact]
    public void This_machine_is_linux_and_keeps_progress_where_it_always_has()
    {
        Assert.IsType<LinuxDesktop>(DesktopSystem.Current);
        // Without DoNotVerify, .NET returns an empty string when the folder does not exist, as on
        // a fresh account, and the expected path would be wrong.
        var dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(dataHome, "lexiquill"), DesktopSystem.Current.DataFolder);
    }

    /// <summary>
    /// The columns are where the asset is put, where the program lies and what must be found. In
    /// the bundle row the asset is in Resources, a sibling of the program's MacOS folder; in the
    /// last row it exists but in neither place, so the answer is null.
    /// </summary>
    [Theory]
    [InlineData("lexiquill/assets/fonts/Face.ttf", "lexiquill", "lexiquill/assets/fonts/Face.ttf")]
    [InlineData("Lexiquill.app/Contents/Resources/assets/fonts/Face.ttf", "Lexiquill.app/Contents/MacOS", "Lexiquill.app/Contents/Resources/assets/fonts/Face.ttf")]
    [InlineData("elsewhere/assets/fonts/Face.ttf", "lexiquill", null)]
    public void Assets_are_found_beside_the_program_or_in_its_bundles_resources(string placed, string program, string? expected)
    {
        var root = Directory.CreateTempSubdirectory("lexiquill-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, placed))!);
            // In the first row this folder already exists as a parent of the asset, and creating
            // it again does nothing.
            Directory.CreateDirectory(Path.Combine(root, program));
            // An empty file is enough, since the test compares only the path found.
            File.WriteAllText(Path.Combine(root, placed), "");

            var found = AssetFiles.Find("fonts/Face.ttf", Path.Combine(root, program));

            // The paths are compared as text, so a result that went through "MacOS/.." would fail
            // even though it names the same file.
            Assert.Equal(expected is null ? null : Path.Combine(root, expected), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The desktop's colour preference as its programs print it: the portal's number, GNOME's name.</summary>
    [Theory]
    [InlineData("(<<uint32 1>>,)\n", null, true)]
    [InlineData("(<<uint32 2>>,)\n", null, false)]
    [InlineData("(<<uint32 0>>,)\n", "'prefer-dark'\n", null)]
    [InlineData(null, "'prefer-dark'\n", true)]
    [InlineData(null, "'default'\n", false)]
    [InlineData(null, "'prefer-light'", false)]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    public void The_linux_colour_preference_is_read_from_the_portal_then_gnome(string? portal, string? gnome, bool? dark)
    {
        // The portal's "no preference" is an answer: GNOME's setting is asked only where there is no portal.
        Assert.Equal(dark, LinuxDesktop.Scheme(portal, () => gnome));
    }
}
