/*
 * Runs the packaging scripts as real processes and checks the files, messages and exit codes they
 * leave. The constructor builds a payload folder, a prefix and an environment inside a temporary
 * folder; Install then runs the payload's script on that prefix, and tests needing another prefix
 * or a stage call Scripts.Run themselves. InstalledFiles is the expected result for both a direct
 * and a staged install. xUnit makes a new instance for each test case, so no case sees another's
 * files.
 */
using Lexiquill.Icon;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Packaging;

/// <summary>
/// install.sh and uninstall.sh on a stand-in for the unpacked archive: the real scripts and desktop entry,
/// with a tiny shell script in place of the game, so that no build is needed.
/// </summary>
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// Relative to the prefix, so the same path serves the temporary prefix and the staged usr
    /// folder.
    /// </summary>
    private const string Entry = "share/applications/com.marrowfen.lexiquill.desktop";
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private readonly TempFolder _temp = new();
    private readonly string _payload;
    private readonly string _prefix;
    private readonly Dictionary<string, string?> _environment;

    public InstallScriptTests()
    {
        _payload = Path.Combine(_temp.Path, "unpacked");
        // The space and the ampersand are deliberate: unquoted, a shell splits on the one and
        // treats the other as an operator, so a slip in the scripts' quoting shows up in the
        // paths.
        _prefix = Path.Combine(_temp.Path, "a prefix & more");
        var home = Path.Combine(_temp.Path, "home");
        Directory.CreateDirectory(home);
        // A home and data folder of the test's own: a script that strayed would show there, not in the real ones.
        _environment = new() { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_DATA_DIRS"] = null };

        // This has to come before File.SetUnixFileMode below, which Windows does not support.
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("the install scripts are for Linux");
        }

        Directory.CreateDirectory(_payload);
        foreach (var file in (string[])["install.sh", "uninstall.sh", "com.marrowfen.lexiquill.desktop", "com.marrowfen.lexiquill.metainfo.xml", "lexiquill.6"])
        {
            File.Copy(Path.Combine(Scripts.Folder, file), Path.Combine(_payload, file));
        }

        // These two are kept one level above the scripts folder.
        foreach (var file in (string[])["LICENSE", "THIRD-PARTY-NOTICES"])
        {
            File.Copy(Path.Combine(Scripts.Folder, "..", file), Path.Combine(_payload, file));
        }

        Directory.CreateDirectory(Path.Combine(_payload, "licenses"));
        File.WriteAllText(Path.Combine(_payload, "licenses", "raylib.txt"), "licence");
        Directory.CreateDirectory(Path.Combine(_payload, "icons", "hicolor", "scalable", "apps"));
        File.WriteAllText(Path.Combine(_payload, "icons", "hicolor", "scalable", "apps", "com.marrowfen.lexiquill.svg"), "<svg/>");

        // Each argument is printed in brackets on its own line, so a test can see whether the
        // launcher kept spaces and empty arguments intact.
        File.WriteAllText(Path.Combine(_payload, "lexiquill"), "#!/bin/sh\nfor a in \"$@\"; do echo \"[$a]\"; done\n");
        // A file written as text gets no execute permission, and the installed launcher has to be
        // able to run this one.
        File.SetUnixFileMode(Path.Combine(_payload, "lexiquill"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        File.WriteAllText(Path.Combine(_payload, "libraylib.so"), "library");
        File.WriteAllText(Path.Combine(_payload, "libe_sqlite3.so"), "library");
        Directory.CreateDirectory(Path.Combine(_payload, "assets", "fonts"));
        File.WriteAllText(Path.Combine(_payload, "assets", "fonts", "DejaVuSans.ttf"), "font");
        Directory.CreateDirectory(Path.Combine(_payload, "assets", "ipa"));
        File.WriteAllText(Path.Combine(_payload, "assets", "ipa", "pronunciations.tsv"), "abject\tˈæbdʒɛkt\n");
        // One icon for each size the game defines, so a new size enters both the payload and
        // InstalledFiles without a change here.
        foreach (var size in GameIcon.Sizes)
        {
            var apps = Path.Combine(_payload, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(apps);
            File.WriteAllText(Path.Combine(apps, "com.marrowfen.lexiquill.png"), "icon");
        }
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Paths of files only, relative to the prefix. Callers sort the list ordinally before
    /// comparing, because the icon sizes don't come in text order: 128x128 sorts before 16x16. The
    /// list of installed files and the uninstaller are themselves among the files expected.
    /// </summary>
    public static IEnumerable<string> InstalledFiles() =>
    [
        "bin/lexiquill",
        "lib/lexiquill/LICENSE",
        "lib/lexiquill/THIRD-PARTY-NOTICES",
        "lib/lexiquill/assets/fonts/DejaVuSans.ttf",
        "lib/lexiquill/assets/ipa/pronunciations.tsv",
        "lib/lexiquill/installed-files",
        "lib/lexiquill/lexiquill",
        "lib/lexiquill/libe_sqlite3.so",
        "lib/lexiquill/libraylib.so",
        "lib/lexiquill/licenses/raylib.txt",
        "lib/lexiquill/uninstall.sh",
        Entry,
        .. GameIcon.Sizes.Select(s => $"share/icons/hicolor/{s}x{s}/apps/com.marrowfen.lexiquill.png"),
        "share/icons/hicolor/scalable/apps/com.marrowfen.lexiquill.svg",
        "share/man/man6/lexiquill.6",
        "share/metainfo/com.marrowfen.lexiquill.metainfo.xml",
    ];

    [Fact]
    public void Installs_a_working_launcher_and_entry_and_uninstalls_all_of_it_but_the_progress()
    {
        Assert.Equal(0, Install().ExitCode);

        // Scripts.Entries returns folders as well, so they are filtered out before the comparison.
        // A file too many fails as surely as one missing.
        Assert.Equal(InstalledFiles().Order(StringComparer.Ordinal), Scripts.Entries(_prefix).Where(e => File.Exists(Path.Combine(_prefix, e))));
        // The argument with a space must arrive as one and the empty one must not vanish, hence
        // three lines of output.
        var launched = Scripts.Run(Path.Combine(_prefix, "bin", "lexiquill"), ["--seed", "a b", ""], _environment, Patience);
        Assert.Equal("[--seed]\n[a b]\n[]\n", launched.Output);
        // The entry names the launcher by its full path, in quotes because the prefix contains a
        // space, and the icon by a full path too.
        var entry = File.ReadAllLines(Path.Combine(_prefix, Entry));
        Assert.Contains($"Exec=\"{_prefix}/bin/lexiquill\"", entry);
        Assert.Contains($"Icon={_prefix}/share/icons/hicolor/256x256/apps/com.marrowfen.lexiquill.png", entry);
        Assert.Contains("Categories=Game;LogicGame;", entry);
        Assert.Contains("StartupWMClass=Lexiquill", entry);

        // Progress of a player, in the data folder under this prefix and in the per-user one.
        var progress = new[] { Path.Combine(_prefix, "share", "lexiquill", "prefs.db"), Path.Combine(_environment["XDG_DATA_HOME"]!, "lexiquill", "prefs.db") };
        foreach (var file in progress)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "progress");
        }

        // Installing again replaces the install, and says so once. The prefix is not where the desktop
        // looks for entries, so nothing promises the applications menu.
        var again = Install();
        // A second install must succeed over the first, with a single notice and without the
        // uninstaller's own message showing through.
        Assert.Equal(0, again.ExitCode);
        Assert.Equal(1, again.ErrorLines.Count(l => l == $"lexiquill: replacing the install in {_prefix}"));
        Assert.DoesNotContain("uninstalled", again.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("applications menu or", again.Errors, StringComparison.Ordinal);
        Assert.Contains("the applications menu will not list it", again.Errors, StringComparison.Ordinal);
        var removed = Scripts.Run(Path.Combine(_prefix, "lib", "lexiquill", "uninstall.sh"), [], _environment, Patience);

        Assert.Equal(0, removed.ExitCode);
        // Only the player's file and the two folders that hold it survive. The bin and lib folders
        // must go too, not just the files in them.
        Assert.Equal(["share", "share/lexiquill", "share/lexiquill/prefs.db"], Scripts.Entries(_prefix));
        Assert.All(progress, file => Assert.Equal("progress", File.ReadAllText(file)));
    }

    [Fact]
    public void A_staged_install_puts_the_files_under_destdir_and_names_the_final_prefix_in_them()
    {
        var stage = Path.Combine(_temp.Path, "stage");
        // A copy, so that DESTDIR reaches only the commands of this test that are given it.
        var environment = new Dictionary<string, string?>(_environment) { ["DESTDIR"] = stage };

        var staged = Scripts.Run("bash", [Path.Combine(_payload, "install.sh"), "--prefix", "/usr"], environment, Patience);

        Assert.True(staged.ExitCode == 0, staged.Errors);
        Assert.Equal(InstalledFiles().Select(f => $"usr/{f}").Order(StringComparer.Ordinal), Scripts.Entries(stage).Where(e => File.Exists(Path.Combine(stage, e))));
        // The launcher must name the path that will hold after the stage is unpacked at the root,
        // with no trace of the stage folder.
        Assert.Equal("#!/bin/sh\nexec /usr/lib/lexiquill/lexiquill \"$@\"\n", File.ReadAllText(Path.Combine(stage, "usr/bin/lexiquill")));
        var entry = File.ReadAllLines(Path.Combine(stage, "usr", Entry));
        Assert.Contains("Exec=\"/usr/bin/lexiquill\"", entry);
        // Under /usr the icon is given by name alone, unlike the full path written for the
        // temporary prefix above.
        Assert.Contains("Icon=com.marrowfen.lexiquill", entry);
        var listed = File.ReadAllLines(Path.Combine(stage, "usr/lib/lexiquill/installed-files"));
        // Each line is f or d, a space and a path. The ending of the pattern accepts /usr itself
        // and anything below it, but not a sibling such as /usrlocal.
        Assert.All(listed, line => Assert.Matches("^[fd] /usr(/|$)", line));
        Assert.Contains("f /usr/lib/lexiquill/lexiquill", listed);

        // The staged install is removed from the stage the same way.
        var removed = Scripts.Run("bash", [Path.Combine(stage, "usr/lib/lexiquill/uninstall.sh"), "--prefix", "/usr"], environment, Patience);
        Assert.True(removed.ExitCode == 0, removed.Errors);
        // Nothing may remain, not even the usr folder.
        Assert.Empty(Scripts.Entries(stage));
    }

    /// <summary>
    /// The cases cover unknown options, an option with its value missing or empty, too many
    /// arguments, and for publish.sh no arguments at all.
    /// </summary>
    public static TheoryData<string, string[]> BadOptions() => new()
    {
        { "install.sh", ["--bogus"] },
        { "install.sh", ["--prefix"] },
        { "uninstall.sh", ["--bogus"] },
        { "uninstall.sh", ["--prefix="] },
        { "publish.sh", [] },
        { "make-release.sh", ["--bogus"] },
        { "make-release.sh", ["--payload"] },
        { "make-release.sh", ["a", "b"] },
        { "make-deb.sh", ["--bogus"] },
        { "make-deb.sh", ["--payload="] },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Every_packaging_script_ends_a_bad_command_line_with_exit_code_2_and_one_line(string script, string[] arguments)
    {
        // The scripts run from their own folder, not from the payload, as the payload has only the
        // install and uninstall scripts.
        var result = Scripts.Run("bash", [Path.Combine(Scripts.Folder, script), .. arguments], _environment, Patience);

        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.ErrorLines);
        // The data folder lies inside this home, so an empty home shows that the script created
        // nothing in either.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_environment["HOME"]!));
    }

    [Fact]
    public void Refuses_to_overwrite_a_file_it_did_not_install_and_leaves_everything_as_it_was()
    {
        // The foreign file sits exactly where the launcher would go, in a prefix with no earlier
        // install.
        var foreign = Path.Combine(_prefix, "bin", "lexiquill");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "someone else's");

        var result = Install();

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("was not installed by this script", result.Errors, StringComparison.Ordinal);
        // Not one file or folder may have been added: a refusal halfway through the copying would
        // show here.
        Assert.Equal(["bin", "bin/lexiquill"], Scripts.Entries(_prefix));
        Assert.Equal("someone else's", File.ReadAllText(foreign));
    }

    [Fact]
    public void Uninstall_leaves_alone_what_a_damaged_list_names_outside_the_install_or_in_the_data_folder()
    {
        Assert.Equal(0, Install().ExitCode);
        var outside = Path.Combine(_temp.Path, "outside.txt");
        var data = Path.Combine(_prefix, "share", "lexiquill", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        File.WriteAllText(outside, "keep");
        File.WriteAllText(data, "keep");
        // Three lines the install never wrote: a file outside the prefix, a file in the data
        // folder inside it, and a path that begins with the prefix but climbs out. In the last,
        // the first .. returns to the prefix and the second to the temporary folder, so it names
        // outside.txt again.
        File.AppendAllLines(Path.Combine(_prefix, "lib", "lexiquill", "installed-files"), [$"f {outside}", $"f {data}", $"f {_prefix}/lib/../../outside.txt"]);

        // The uninstaller comes from the scripts folder here, so it has to be told the prefix.
        var result = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "uninstall.sh"), "--prefix", _prefix], _environment, Patience);

        // The lines it passes over don't make the run fail, and the proper files are still
        // removed.
        Assert.Equal(0, result.ExitCode);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal("keep", File.ReadAllText(data));
        Assert.Equal(["share", "share/lexiquill", "share/lexiquill/prefs.db"], Scripts.Entries(_prefix));
    }

    [Fact]
    public void Uninstall_removes_the_empty_folders_the_install_made_above_a_new_prefix_and_keeps_the_rest()
    {
        // Nothing exists at this path yet, so the install has to create both made and by above its
        // prefix. The kept folder is created beforehand and is therefore not the install's to
        // remove.
        var made = Path.Combine(_temp.Path, "made");
        var prefix = Path.Combine(made, "by", "install");
        var kept = Path.Combine(_temp.Path, "kept");
        var busy = Path.Combine(kept, "busy", "prefix");
        Directory.CreateDirectory(kept);

        foreach (var target in (string[])[prefix, busy])
        {
            var installed = Scripts.Run("bash", [Path.Combine(_payload, "install.sh"), "--prefix", target], _environment, Patience);
            Assert.True(installed.ExitCode == 0, installed.Errors);
        }

        // Something else has since been put beside the second install, above its prefix.
        File.WriteAllText(Path.Combine(kept, "busy", "notes.txt"), "keep");
        foreach (var target in (string[])[prefix, busy])
        {
            // Run without a prefix, the installed copy has to work it out for itself.
            var removed = Scripts.Run("bash", [Path.Combine(target, "lib", "lexiquill", "uninstall.sh")], _environment, Patience);
            Assert.True(removed.ExitCode == 0, removed.Errors);
            Assert.DoesNotContain("left alone", removed.Errors, StringComparison.Ordinal);
        }

        Assert.False(Directory.Exists(made), "the folders made above the prefix are left");
        // The busy folder was made by the install, but it stays because of the notes in it; only
        // the prefix below it is gone.
        Assert.Equal(["busy", "busy/notes.txt"], Scripts.Entries(kept));
    }

    // How an earlier version's desktop entry, named com.Marrowfen.Lexiquill.desktop, is found at the
    // next install: listed by that install, left without a list, or someone else's entry of that name.
    [Theory]
    [InlineData("listed", false)]
    [InlineData("unlisted", false)]
    [InlineData("foreign", true)]
    public void Installing_over_an_older_install_leaves_one_menu_entry(string old, bool oldEntryKept)
    {
        // A current install comes first and is then altered to look like each of the older states.
        Assert.Equal(0, Install().ExitCode);
        var apps = Path.Combine(_prefix, "share", "applications");
        var oldEntry = Path.Combine(apps, "com.Marrowfen.Lexiquill.desktop");
        var manifest = Path.Combine(_prefix, "lib", "lexiquill", "installed-files");
        var text = File.ReadAllText(Path.Combine(_prefix, Entry));
        // A foreign entry differs only in the program it starts, which is now outside this prefix.
        // In the other two cases the old entry starts this prefix's launcher.
        File.WriteAllText(oldEntry, old == "foreign" ? text.Replace($"{_prefix}/bin/lexiquill", "/opt/other/lexiquill", StringComparison.Ordinal) : text);
        // For the listed case the new entry is deleted and its name in the list replaced by the
        // old one, as if only the old entry had been installed. In the unlisted case both entries
        // exist and the list names only the new one.
        if (old == "listed")
        {
            File.Delete(Path.Combine(_prefix, Entry));
            File.WriteAllText(manifest, File.ReadAllText(manifest).Replace(Entry.Split('/')[^1], "com.Marrowfen.Lexiquill.desktop", StringComparison.Ordinal));
        }

        var again = Install();

        Assert.True(again.ExitCode == 0, again.Errors);
        // Ordinal order puts the capital M before the small one, so the old name comes first.
        string[] expected = oldEntryKept ? ["com.Marrowfen.Lexiquill.desktop", "com.marrowfen.lexiquill.desktop"] : ["com.marrowfen.lexiquill.desktop"];
        Assert.Equal(expected, Directory.EnumerateFiles(apps).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [DesktopFileValidateFact]
    public void The_desktop_entry_passes_validation_as_shipped_and_as_installed()
    {
        Assert.Equal(0, Install().ExitCode);

        // The installed entry is checked as well because the install rewrites its Exec and Icon
        // lines.
        foreach (var entry in (string[])[Path.Combine(Scripts.Folder, "com.marrowfen.lexiquill.desktop"), Path.Combine(_prefix, Entry)])
        {
            var result = Scripts.Run("desktop-file-validate", [entry], _environment, Patience);
            // Any output counts as a failure, even with exit code 0.
            Assert.True(result.ExitCode == 0 && result.Output.Length == 0, $"{entry}: {result.Output}{result.Errors}");
        }
    }

    /// <summary>
    /// The result is returned unchecked, because one test expects the install to be refused.
    /// </summary>
    private ProcessResult Install() =>
        Scripts.Run("bash", [Path.Combine(_payload, "install.sh"), "--prefix", _prefix], _environment, Patience);
}
