/*
 * Makes the release archive and the Debian package with the packaging scripts, and checks that
 * repeated builds give identical bytes, that lintian and the AppStream validator accept the
 * package, and that apt can install and remove it. Tests start from ReleaseBuild.Payload, the
 * shared build; MakeRelease and MakeDeb pack a payload and return the path that the script prints
 * last. The install test hands shell scripts held as constants to bash, in an overlay of the root
 * or on the machine itself. DebInstallFactAttribute decides whether that test can run, and its
 * ThrowawayRootWorks also picks between the two ways.
 */
using System.Globalization;
using Lexiquill.Tests.Preferences;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Packaging;

/// <summary>The release archive's bytes, and the Debian package as apt installs and removes it.</summary>
public sealed class PackageTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// For one command. The full publish in the second checkout gets a longer limit of its own.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [PackagingFact("git:git")]
    public void The_release_archive_is_the_same_bytes_from_two_runs_with_sorted_entries_and_the_commits_time()
    {
        // The second run packs a copy whose files were all touched just now: their times must not show.
        var copy = Path.Combine(_temp.Path, "touched");
        Assert.Equal(0, Scripts.Run("cp", ["-R", ReleaseBuild.Payload, copy], new Dictionary<string, string?>(), Patience).ExitCode);
        // find names the copy itself and its folders along with the files, so folder times change
        // too.
        Assert.Equal(0, Scripts.Run("find", [copy, "-exec", "touch", "{}", "+"], new Dictionary<string, string?>(), Patience).ExitCode);

        var first = MakeRelease(ReleaseBuild.Payload, "first");
        var second = MakeRelease(copy, "second");

        // Comparing spans and asserting on the result gives one short sentence on failure, not a
        // dump of two archives.
        Assert.True(File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(second)), "the two archives differ");
        var listing = Scripts.Run("tar", ["--list", "--verbose", "--full-time", "--numeric-owner", "-zf", first], new Dictionary<string, string?>(), Patience);
        // A line of tar's listing splits into mode, owner, size, date, time and name, which is why
        // e[1], e[3] and e[4] are read below. The name is taken as the last word, so this relies
        // on names without spaces.
        var entries = listing.OutputLines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var names = entries.Select(e => e[^1]).ToList();
        // Sorts ordinally, as a culture's order could ignore case or punctuation and disagree with
        // the archive's byte order.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // The last commit's time in Unix seconds. Trim removes the line end that git prints.
        var commit = long.Parse(Scripts.Run("git", ["-C", Scripts.Folder, "log", "-1", "--format=%ct"], new Dictionary<string, string?>(), Patience).Output.Trim(), CultureInfo.InvariantCulture);
        // tar lists times in the local zone, so the commit's time has to be converted before the
        // two texts can match.
        var time = DateTimeOffset.FromUnixTimeSeconds(commit).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // With numeric owners, 0/0 is root as user and group, so the account that made the archive
        // doesn't show in it.
        Assert.All(entries, e => Assert.Equal(("0/0", time), (e[1], $"{e[3]} {e[4]}")));
    }

    // A second checkout at another path, built afresh (one NativeAOT publish, a minute or two; the first
    // build is the run's shared one): the same archive, and neither checkout's path in what ships.
    [PackagingFact("git:git")]
    public void The_linux_archive_is_the_same_bytes_from_a_checkout_at_another_path()
    {
        var source = Path.GetDirectoryName(Scripts.Folder)!;
        // The space in the name also tests the quoting of paths in the publish script.
        var copy = Path.Combine(_temp.Path, "another checkout");
        Directory.CreateDirectory(copy);
        // Copies the tracked files and the untracked ones that git doesn't ignore, so uncommitted
        // work is built too while ignored files stay behind. Names are separated by NUL, which
        // keeps unusual ones whole, and pipefail reports a failure of git or the first tar that
        // the last tar would hide. The word "copy" after the script becomes $0, which makes source
        // $1 and the new folder $2.
        var copied = Scripts.Run(
            "bash",
            ["-c", "set -o pipefail; git -C \"$1\" ls-files -z --cached --others --exclude-standard | (cd \"$1\" && tar --null --no-recursion -T - -cf -) | tar -x -C \"$2\"", "copy", source, copy],
            new Dictionary<string, string?>(),
            Patience);
        Assert.True(copied.ExitCode == 0, copied.Errors);
        var payload = Path.Combine(_temp.Path, "payload");
        var built = Scripts.Run("bash", [Path.Combine(copy, "packaging", "publish.sh"), payload], new Dictionary<string, string?>(), TimeSpan.FromMinutes(15));
        Assert.True(built.ExitCode == 0, built.Errors);

        // Gives both archives one fixed time, so that a difference between them must come from the
        // payloads.
        var stamp = new Dictionary<string, string?> { ["SOURCE_DATE_EPOCH"] = "1798761600" };
        // The same make-release.sh packs both payloads. ToList runs it once for each here; left
        // lazy, the query would run the script again whenever archives was read.
        var archives = new[] { (ReleaseBuild.Payload, "here"), (payload, "there") }.Select(p =>
        {
            var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-release.sh"), "--payload", p.Item1, Path.Combine(_temp.Path, p.Item2)], stamp, Patience);
            Assert.True(made.ExitCode == 0, made.Errors);
            return File.ReadAllBytes(made.OutputLines[^1]);
        }).ToList();

        // Compares file by file before the archives are compared, so that a failure names the
        // files that differ. It walks the new payload, and a file missing from the shared one
        // makes ReadAllBytes throw; a file found just in the shared one is left for the archive
        // comparison.
        var differing = Scripts.Entries(payload).Where(e => File.Exists(Path.Combine(payload, e)) && !File.ReadAllBytes(Path.Combine(payload, e)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(ReleaseBuild.Payload, e))));
        Assert.Empty(differing);
        Assert.True(archives[0].AsSpan().SequenceEqual(archives[1]), "the two archives differ");
        foreach (var program in (string[])["lexiquill", "libraylib.so", "libe_sqlite3.so"])
        {
            var bytes = File.ReadAllBytes(Path.Combine(payload, program));
            // A negative index means that the path's UTF-8 bytes don't occur in the program.
            // Searching the new build is enough for both, since the files were found equal above.
            Assert.All((string[])[source, copy], path => Assert.True(bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(path)) < 0, $"{program} holds the build path {path}"));
        }
    }

    /// <summary>
    /// The two runs start at different moments and write to different folders, so a clock time or
    /// an output path stored in the package can show up as a difference.
    /// </summary>
    [PackagingFact("dpkg-deb:dpkg-dev", "strip:binutils")]
    public void The_deb_is_the_same_bytes_when_made_twice()
    {
        var first = MakeDeb(ReleaseBuild.Payload, "first");
        var second = MakeDeb(ReleaseBuild.Payload, "second");

        Assert.True(File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(second)), "the two packages differ");
    }

    // The README's packagers' section lists the informational tags that remain, and why.
    [PackagingFact("lintian:lintian", "dpkg-deb:dpkg-dev", "strip:binutils")]
    public void Lintian_finds_no_error_and_no_warning_in_the_deb()
    {
        var first = MakeDeb(ReleaseBuild.Payload, "deb");

        // As root lintian says so on standard error; the tags are on standard output.
        var checkedOut = Scripts.Run("lintian", ["--fail-on", "error", "--tag-display-limit", "0", first], new Dictionary<string, string?>(), Patience);
        // Written before the assertions, so that the informational tags can be read in the test's
        // output even when it passes.
        output.WriteLine(checkedOut.Output);
        Assert.True(checkedOut.ExitCode == 0, $"lintian: {checkedOut.Output}{checkedOut.Errors}");
        // The exit code reports errors alone, so warnings are caught here. With (?m) the caret
        // matches at the start of each line: a line beginning "W: " fails the test and one
        // beginning "I: " doesn't.
        Assert.DoesNotMatch("(?m)^[EW]: ", checkedOut.Output);
    }

    // The desktop entry's name, the metainfo's file name and its component id are one id, in lower case.
    [PackagingFact("appstreamcli:appstream", "dpkg-deb:dpkg-dev", "strip:binutils")]
    public void The_packages_files_pass_the_appstream_validator_under_one_id()
    {
        var root = Path.Combine(_temp.Path, "root");
        // Unpacks the files without installing them, so this needs neither root nor apt.
        var unpacked = Scripts.Run("dpkg-deb", ["-x", MakeDeb(ReleaseBuild.Payload, "deb"), root], new Dictionary<string, string?>(), Patience);
        Assert.True(unpacked.ExitCode == 0, unpacked.Errors);

        var validated = Scripts.Run("appstreamcli", ["validate-tree", "--no-net", "--explain", root], new Dictionary<string, string?>(), Patience);

        Assert.True(validated.ExitCode == 0, validated.Output + validated.Errors);
        // Assert.Single returns the one file, so a second metainfo file fails the test before its
        // content is read.
        var metainfo = Assert.Single(Directory.GetFiles(Path.Combine(root, "usr", "share", "metainfo")));
        var component = System.Xml.Linq.XDocument.Load(metainfo).Root!;
        var id = (string)component.Element("id")!;
        Assert.Equal(id.ToLowerInvariant(), id);
        Assert.Equal(id + ".metainfo.xml", Path.GetFileName(metainfo));
        // Casting an absent element gives null, so an entry without a launchable fails the
        // comparison and doesn't throw.
        Assert.Equal(id + ".desktop", (string)component.Element("launchable")!);
        // The list must match exactly, so a second desktop entry under another spelling of the id
        // would fail.
        Assert.Equal([id + ".desktop"], Directory.GetFiles(Path.Combine(root, "usr", "share", "applications")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Installs and removes the package for real, either in an overlay of the root or directly on
    /// the machine. The attribute has skipped the test already when neither is possible or allowed.
    /// </summary>
    [DebInstallFact]
    public void The_deb_installs_with_apt_runs_from_usr_bin_and_leaves_nothing_when_removed()
    {
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-deb.sh"), "--payload", ReleaseBuild.Payload, Path.Combine(_temp.Path, "out")], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        var deb = made.OutputLines[^1];
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"lexiquill_{version}_amd64.deb", Path.GetFileName(deb));

        var onMachine = !DebInstallFactAttribute.ThrowawayRootWorks;
        // On the machine, bash gets the word check as $0, the package as $1 and the version as $2.
        // In the throwaway root the outer script gets the same two and the inner script as $3,
        // which it runs after chroot. Private propagation keeps the mounts made there from
        // spreading to the rest of the system.
        var result = Scripts.Run(onMachine ? "bash" : "unshare",
            onMachine ? ["-c", InstallAndRemove, "check", deb, version] : ["--mount", "--propagation", "private", "bash", "-c", ThrowawayRoot, "throwaway-root", deb, version, InstallAndRemove],
            new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" }, Patience);

        output.WriteLine(result.Output);
        Assert.True(result.ExitCode == 0, $"{(onMachine ? "on this machine" : "in a throwaway root")}: {result.Output}\n{result.Errors}");
        // The script prints this as its last step, so it shows that the checks ran to the end,
        // which exit code 0 alone would not.
        Assert.EndsWith("all checks passed", result.Output.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The name is an output folder under the temporary one, so two packages made in one test don't
    /// overwrite each other. The path returned is the script's last output line, so it must print
    /// nothing after it.
    /// </summary>
    private string MakeDeb(string payload, string name)
    {
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-deb.sh"), "--payload", payload, Path.Combine(_temp.Path, name)], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        return made.OutputLines[^1];
    }

    /// <summary>
    /// Works like MakeDeb, but for the release archive. It passes no SOURCE_DATE_EPOCH, since its
    /// caller expects the commit's time on the entries.
    /// </summary>
    private string MakeRelease(string payload, string name)
    {
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-release.sh"), "--payload", payload, Path.Combine(_temp.Path, name)], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        return made.OutputLines[^1];
    }

    // Runs the script given third ($3) inside a copy-on-write view of this machine's root: an overlay whose
    // writes go to memory and vanish with the mount namespace, so apt and dpkg change nothing real.
    private const string ThrowawayRoot = """
        set -euo pipefail
        deb="$1"
        top="$(mktemp -d)"
        mount -t tmpfs tmpfs "$top"
        mkdir "$top/upper" "$top/work" "$top/root"
        mount -t overlay overlay -o "lowerdir=/,upperdir=$top/upper,workdir=$top/work" "$top/root"
        mount -t proc proc "$top/root/proc"
        mount --rbind /dev "$top/root/dev"
        mount --rbind /sys "$top/root/sys"
        mount -t tmpfs tmpfs "$top/root/tmp"
        cp "$deb" "$top/root/tmp/"
        status=0
        chroot "$top/root" /bin/bash -c "$3" check "/tmp/$(basename "$deb")" "$2" || status=$?
        umount -R -l "$top" && rmdir "$top"
        exit "$status"

        """;

    // Installs the package with apt, checks what a user and a desktop find, removes it, and checks that
    // none of its files is left.
    private const string InstallAndRemove = """
        set -euo pipefail
        deb="$1" version="$2"
        export PATH=/usr/sbin:/usr/bin:/sbin:/bin:/usr/games
        fail() { echo "FAILED: $*"; exit 1; }
        # The package's paths, and which of them were there before (shared folders such as /usr/bin).
        mapfile -t paths < <(dpkg-deb --fsys-tarfile "$deb" | tar -t | sed -e 's|^\./|/|' -e 's|/$||' | grep -v '^$')
        declare -A before=()
        for path in "${paths[@]}"; do if [ -e "$path" ]; then before["$path"]=1; fi; done
        apt-get install -y -q --no-install-recommends -o DPkg::Lock::Timeout=120 "$deb" >/dev/null
        [ "$(command -v lexiquill)" = /usr/games/lexiquill ] || fail "lexiquill is not /usr/games/lexiquill"
        dpkg --verify lexiquill || fail "dpkg --verify: the files differ from the package's md5sums"
        for font in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
          [ -L "/usr/lib/games/lexiquill/assets/fonts/$font" ] && [ -f "/usr/lib/games/lexiquill/assets/fonts/$font" ] \
            || fail "$font is not a link to the system's font"
        done
        [ "$(lexiquill --version)" = "lexiquill $version" ] || fail "lexiquill --version says '$(lexiquill --version)'"
        for file in /usr/share/applications/com.marrowfen.lexiquill.desktop \
            /usr/share/icons/hicolor/256x256/apps/com.marrowfen.lexiquill.png \
            /usr/share/icons/hicolor/scalable/apps/com.marrowfen.lexiquill.svg \
            /usr/share/metainfo/com.marrowfen.lexiquill.metainfo.xml \
            /usr/share/man/man6/lexiquill.6.gz /usr/share/doc/lexiquill/copyright /usr/share/doc/lexiquill/changelog.gz; do
          [ -f "$file" ] || fail "$file is missing"
        done
        grep -qx 'Exec=/usr/games/lexiquill' /usr/share/applications/com.marrowfen.lexiquill.desktop || fail "the entry's Exec"
        grep -qx 'Icon=com.marrowfen.lexiquill' /usr/share/applications/com.marrowfen.lexiquill.desktop || fail "the entry's Icon"
        if command -v man >/dev/null; then [ "$(man -w lexiquill)" = /usr/share/man/man6/lexiquill.6.gz ] || fail "man -w lexiquill"; fi
        apt-get remove --purge -y -q -o DPkg::Lock::Timeout=120 lexiquill >/dev/null
        ! dpkg -s lexiquill >/dev/null 2>&1 || fail "dpkg still knows the package"
        for path in "${paths[@]}"; do
          [ -n "${before[$path]:-}" ] || [ ! -e "$path" ] || fail "$path is left after removal"
        done
        echo "checked ${#paths[@]} paths of the package"
        echo "all checks passed"
        """;
}

/// <summary>
/// A fact that installs a Debian package: it needs dpkg-deb and apt-get, and root, to install in a
/// throwaway root (a mount namespace with an overlay) or, with LEXIQUILL_CI=1, on the machine itself.
/// </summary>
public sealed class DebInstallFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the probe once in the process, on first use, and keeps the answer. The attribute
    /// and the test therefore agree on which way the package is installed.
    /// </summary>
    private static readonly Lazy<bool> Throwaway = new(ProbeThrowawayRoot);

    /// <summary>
    /// The first reason that applies becomes the skip message, and with none the test runs. The
    /// cheap look-ups come first; the probe, which starts a process and mounts file systems, is
    /// reached last and only as root.
    /// </summary>
    public DebInstallFactAttribute()
    {
        if (!Scripts.OnPath("dpkg-deb") || !Scripts.OnPath("apt-get"))
        {
            Skip = "needs dpkg-deb and apt-get (a Debian or Ubuntu system)";
        }
        else if (!Scripts.OnPath("strip"))
        {
            Skip = "needs strip (apt-get install binutils)";
        }
        else if (ReleaseBuild.WhyNot is { } why)
        {
            // A null WhyNot raises no objection; otherwise its text is used as the reason.
            Skip = why;
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            // On Linux this is true for root.
            Skip = "installs a package: needs root";
        }
        else if (!ThrowawayRootWorks && Environment.GetEnvironmentVariable("LEXIQUILL_CI") != "1")
        {
            // Without an overlay the package would go onto the real system, so this needs the
            // variable to be exactly 1; a value such as "true" still skips.
            Skip = "cannot make a throwaway root here (mount namespaces or overlays are refused); LEXIQUILL_CI=1 installs on this machine";
        }
    }

    /// <summary>True when a private mount namespace with an overlay of the root can be made.</summary>
    public static bool ThrowawayRootWorks => Throwaway.Value;

    /// <summary>
    /// Tries the mounts out instead of inspecting the system, since a container may refuse them
    /// even to root.
    /// </summary>
    private static bool ProbeThrowawayRoot()
    {
        if (!Environment.IsPrivilegedProcess || !Scripts.OnPath("unshare"))
        {
            return false;
        }

        // Builds the same kind of overlay that the install test uses. The chain stops at the first
        // command that fails, and its status is saved at once because the clean-up would overwrite
        // it. The namespace is private, so the mounts end with the process.
        const string probe = """
            top="$(mktemp -d)" && mount -t tmpfs tmpfs "$top" && mkdir "$top/u" "$top/w" "$top/r" &&
            mount -t overlay overlay -o "lowerdir=/,upperdir=$top/u,workdir=$top/w" "$top/r"; status=$?
            umount -R -l "$top" 2>/dev/null; rmdir "$top"; exit $status
            """;
        try
        {
            return Scripts.Run("unshare", ["--mount", "--propagation", "private", "bash", "-c", probe], new Dictionary<string, string?>(), TimeSpan.FromSeconds(20)).ExitCode == 0;
        }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
        {
            // A probe that hangs or can't be started counts as a no. An exception let through
            // would be kept by the Lazy and thrown again from the attribute's constructor, so
            // there would be an error in place of a skipped test.
            return false;
        }
    }
}
