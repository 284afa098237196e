/*
 * Runs the Linux packaging scripts and inspects what they make: archives and packages compared
 * byte for byte, checked by lintian and appstreamcli, and one package installed and played. The
 * tests start from the payload of ReleaseBuild, or a fresh build compared with it, and find each
 * product by the last line its script prints. For the install test, DebInstallFactAttribute first
 * decides whether it can run at all, then its Where and Mirror choose which shell script wraps
 * InstallAndRemove. DebianMirrorTests feeds the search behind Mirror with made-up apt folders, so
 * the choice of address is tested without root or a network.
 */
using System.Globalization;
using Lexiquill.Tests.Preferences;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Packaging;

/// <summary>The release archive's bytes, and the Debian package as apt installs and removes it.</summary>
public sealed class PackageTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The limit for one script run, not for a whole test. The full publish and the install runs
    /// take longer and pass their own limits.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so folder names such as "first" or
    /// "deb" can be used by several tests without meeting.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [PackagingFact("git:git")]
    public void The_release_archive_is_the_same_bytes_from_two_runs_with_sorted_entries_and_the_commits_time()
    {
        // The second run packs a copy whose files were all touched just now: their times must not show.
        var copy = Path.Combine(_temp.Path, "touched");
        // The target does not exist yet, so cp makes it the copy itself; were it there already,
        // the payload would land one folder deeper and the second archive would hold other paths.
        Assert.Equal(0, Scripts.Run("cp", ["-R", ReleaseBuild.Payload, copy], new Dictionary<string, string?>(), Patience).ExitCode);
        // Find hands touch the folders as well as the files, so a folder's time that slipped into
        // the archive would show up too.
        Assert.Equal(0, Scripts.Run("find", [copy, "-exec", "touch", "{}", "+"], new Dictionary<string, string?>(), Patience).ExitCode);

        // Each archive gets its own output folder, so the second run cannot overwrite the first
        // before they are compared.
        var first = MakeRelease(ReleaseBuild.Payload, "first");
        var second = MakeRelease(copy, "second");

        // Compared as spans with a plain message, since a failure would otherwise print parts of
        // two large byte arrays.
        Assert.True(File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(second)), "the two archives differ");
        // The bytes being equal does not prove the contents right, so one archive is also listed.
        // Numeric owners keep this machine's user names out of the listing, and the full time
        // shows the seconds.
        var listing = Scripts.Run("tar", ["--list", "--verbose", "--full-time", "--numeric-owner", "-zf", first], new Dictionary<string, string?>(), Patience);
        // Cut at spaces, a line gives mode, owner/group, size, date, time and name at indexes 0 to
        // 5. The checks below rely on these places, and on names without spaces, as the last word
        // is taken for the name.
        var entries = listing.OutputLines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var names = entries.Select(e => e[^1]).ToList();
        // Ordinal order compares character codes, not the rules of a locale: "LICENSE" comes
        // before "assets". A sort in the script that followed the machine's locale could fail
        // here.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // %ct is the committer's time of the checked-out commit, in seconds since 1970 and so free
        // of any time zone.
        var commit = long.Parse(Scripts.Run("git", ["-C", Scripts.Folder, "log", "-1", "--format=%ct"], new Dictionary<string, string?>(), Patience).Output.Trim(), CultureInfo.InvariantCulture);
        // Tar lists times in the local zone, so the commit's time is turned to local time before
        // it is written in the same form.
        var time = DateTimeOffset.FromUnixTimeSeconds(commit).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Owner and time are compared as one pair, so a failing entry shows both. "0/0" is root's
        // user and group number, whoever ran the script.
        Assert.All(entries, e => Assert.Equal(("0/0", time), (e[1], $"{e[3]} {e[4]}")));
    }

    // A second checkout at another path, built afresh (one NativeAOT publish, a minute or two; the first
    // build is the run's shared one): the same archive, and neither checkout's path in what ships.
    [PackagingFact("git:git")]
    public void The_linux_archive_is_the_same_bytes_from_a_checkout_at_another_path()
    {
        // The scripts' folder lies directly in the checkout, so its parent is the root that git
        // lists and tar copies from.
        var source = Path.GetDirectoryName(Scripts.Folder)!;
        var copy = Path.Combine(_temp.Path, "another checkout");
        Directory.CreateDirectory(copy);
        // Copies the files git tracks and the new ones it does not ignore, so uncommitted work is
        // built too while ignored build output stays behind. Names travel separated by NUL, which
        // keeps odd ones whole, and pipefail makes a failure of git or of the first tar count, not
        // only one of the last tar. The word "copy" fills $0, so the two folders arrive as $1 and
        // $2.
        var copied = Scripts.Run(
            "bash",
            ["-c", "set -o pipefail; git -C \"$1\" ls-files -z --cached --others --exclude-standard | (cd \"$1\" && tar --null --no-recursion -T - -cf -) | tar -x -C \"$2\"", "copy", source, copy],
            new Dictionary<string, string?>(),
            Patience);
        Assert.True(copied.ExitCode == 0, copied.Errors);
        var payload = Path.Combine(_temp.Path, "payload");
        // The copy's own publish.sh is run, so the build works on the copy's sources and at the
        // copy's path, which has a space in it. It compiles everything anew and therefore gets 15
        // minutes in place of the usual five.
        var built = Scripts.Run("bash", [Path.Combine(copy, "packaging", "publish.sh"), payload], new Dictionary<string, string?>(), TimeSpan.FromMinutes(15));
        Assert.True(built.ExitCode == 0, built.Errors);

        // SOURCE_DATE_EPOCH is the common variable for the time a reproducible build should use.
        // Both runs get the same value, so a difference between the archives has to come from the
        // payloads.
        var stamp = new Dictionary<string, string?> { ["SOURCE_DATE_EPOCH"] = "1798761600" };
        // Both payloads are packed by this checkout's make-release.sh, into the folders "here" and
        // "there". ToList runs the two scripts at once, before anything is compared, and fixes the
        // order: index 0 is the shared payload, 1 the copy's.
        var archives = new[] { (ReleaseBuild.Payload, "here"), (payload, "there") }.Select(p =>
        {
            var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-release.sh"), "--payload", p.Item1, Path.Combine(_temp.Path, p.Item2)], stamp, Patience);
            Assert.True(made.ExitCode == 0, made.Errors);
            return File.ReadAllBytes(made.OutputLines[^1]);
        }).ToList();

        // Comes before the comparison of the archives so that a failure names the files that
        // differ. Folders among the entries are passed over by File.Exists. The loop walks only
        // the copy's payload, so a file that only the shared payload has is left for the archive
        // comparison to notice.
        var differing = Scripts.Entries(payload).Where(e => File.Exists(Path.Combine(payload, e)) && !File.ReadAllBytes(Path.Combine(payload, e)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(ReleaseBuild.Payload, e))));
        Assert.Empty(differing);
        Assert.True(archives[0].AsSpan().SequenceEqual(archives[1]), "the two archives differ");
        // The files were just found equal to the shared payload's, so searching the copy's
        // programs answers for both builds.
        foreach (var program in (string[])["lexiquill", "libraylib.so", "libe_sqlite3.so"])
        {
            var bytes = File.ReadAllBytes(Path.Combine(payload, program));
            // The path is searched for as UTF-8 bytes anywhere in the binary, and an index below 0
            // means it does not occur. Both paths are tried: that of the copy, where this build
            // ran, and that of the checkout it was copied from.
            Assert.All((string[])[source, copy], path => Assert.True(bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(path)) < 0, $"{program} holds the build path {path}"));
        }
    }

    [PackagingFact("dpkg-deb:dpkg-dev", "strip:binutils")]
    public void The_deb_is_the_same_bytes_when_made_twice()
    {
        // Both packages come from the same payload, so this shows only that make-deb.sh adds
        // nothing that changes from run to run.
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
        // Written before the checks, so the tags lintian still reports can be read in the test's
        // output when it passes as well.
        output.WriteLine(checkedOut.Output);
        // With --fail-on error the exit code speaks for errors only; a package with nothing but
        // warnings still ends with 0 and needs the next check.
        Assert.True(checkedOut.ExitCode == 0, $"lintian: {checkedOut.Output}{checkedOut.Errors}");
        // In multiline mode ^ matches at the start of each line, where lintian puts the severity:
        // a line beginning "W: " fails the test, one beginning "I: " does not.
        Assert.DoesNotMatch("(?m)^[EW]: ", checkedOut.Output);
    }

    // The desktop entry's name, the metainfo's file name and its component id are one id, in lower case.
    [PackagingFact("appstreamcli:appstream", "dpkg-deb:dpkg-dev", "strip:binutils")]
    public void The_packages_files_pass_the_appstream_validator_under_one_id()
    {
        var root = Path.Combine(_temp.Path, "root");
        // The -x option only unpacks the package's files into the folder. Nothing is installed and
        // no maintainer script runs, so this test needs no root.
        var unpacked = Scripts.Run("dpkg-deb", ["-x", MakeDeb(ReleaseBuild.Payload, "deb"), root], new Dictionary<string, string?>(), Patience);
        Assert.True(unpacked.ExitCode == 0, unpacked.Errors);

        // The validator treats the folder as an installed system and checks metainfo and desktop
        // entry together. With --no-net it follows no addresses, so the result does not hang on a
        // network.
        var validated = Scripts.Run("appstreamcli", ["validate-tree", "--no-net", "--explain", root], new Dictionary<string, string?>(), Patience);

        Assert.True(validated.ExitCode == 0, validated.Output + validated.Errors);
        // Single both demands that exactly one metainfo file was packed and hands it back.
        var metainfo = Assert.Single(Directory.GetFiles(Path.Combine(root, "usr", "share", "metainfo")));
        var component = System.Xml.Linq.XDocument.Load(metainfo).Root!;
        var id = (string)component.Element("id")!;
        // An id that lower-casing leaves unchanged has no capitals. The three checks after it
        // derive each file name from this id, so the id is written down nowhere in this test.
        Assert.Equal(id.ToLowerInvariant(), id);
        Assert.Equal(id + ".metainfo.xml", Path.GetFileName(metainfo));
        Assert.Equal(id + ".desktop", (string)component.Element("launchable")!);
        // Comparing the whole list also fails when a second desktop entry is packed beside the
        // expected one.
        Assert.Equal([id + ".desktop"], Directory.GetFiles(Path.Combine(root, "usr", "share", "applications")).Select(Path.GetFileName));
    }

    // Installed with apt where nothing else is installed (a minimal Debian 12), the package brings what
    // it needs: the window opens, draws its typeface through the links to the system's copy, and asks a
    // question, read back from the X server by OCR; the player's Ctrl+Q ends the run with 0.
    [DebInstallFact]
    public void The_deb_installs_with_apt_opens_a_window_that_asks_a_question_and_leaves_nothing_when_removed()
    {
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-deb.sh"), "--payload", ReleaseBuild.Payload, Path.Combine(_temp.Path, "out")], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        var deb = made.OutputLines[^1];
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"lexiquill_{version}_amd64.deb", Path.GetFileName(deb));

        var where = DebInstallFactAttribute.Where;
        // After bash -c and the script, the next word becomes $0 and the rest $1 onwards, so each
        // order here must match what its script reads: CleanRoot takes the mirror third and the
        // inner script fourth, ThrowawayRoot the inner script third. InstallAndRemove run directly
        // gets an empty root, which means this machine. The private mount namespace keeps the
        // mounts from the rest of the system and drops them when the script ends, even if it
        // failed halfway.
        var result = where switch
        {
            DebInstallPlace.CleanRoot => Scripts.Run("unshare", ["--mount", "--propagation", "private", "bash", "-c", CleanRoot, "clean-root", deb, version, DebInstallFactAttribute.Mirror!, InstallAndRemove], Quiet, InstallPatience),
            DebInstallPlace.Overlay => Scripts.Run("unshare", ["--mount", "--propagation", "private", "bash", "-c", ThrowawayRoot, "throwaway-root", deb, version, InstallAndRemove], Quiet, InstallPatience),
            _ => Scripts.Run("bash", ["-c", InstallAndRemove, "check", deb, version, ""], Quiet, InstallPatience),
        };

        // The place is logged because a pass in an overlay says less than one in a clean root: the
        // overlay already has whatever this machine has installed.
        output.WriteLine($"installed in: {where}");
        output.WriteLine(result.Output);
        Assert.True(result.ExitCode == 0, $"{where}: {result.Output}\n{result.Errors}");
        // The script prints this line last, so its presence shows that the run got through the
        // removal checks and did not just end with 0.
        Assert.EndsWith("all checks passed", result.Output.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes a package from the payload in a subfolder of the test's own folder and returns its
    /// path. A failing script ends the test here, with the script's errors as the message.
    /// </summary>
    private string MakeDeb(string payload, string name)
    {
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-deb.sh"), "--payload", payload, Path.Combine(_temp.Path, name)], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        // The scripts print the path of what they made as their last line, so a line printed after
        // it would break the callers.
        return made.OutputLines[^1];
    }

    /// <summary>
    /// The counterpart of MakeDeb for the release archive, with the same contract: the last line of
    /// output is the path.
    /// </summary>
    private string MakeRelease(string payload, string name)
    {
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "make-release.sh"), "--payload", payload, Path.Combine(_temp.Path, name)], new Dictionary<string, string?>(), Patience);
        Assert.True(made.ExitCode == 0, made.Errors);
        return made.OutputLines[^1];
    }

    /// <summary>
    /// Covers a whole install run in one limit: making the root, fetching packages, up to 40
    /// readings of the screen, and the removal.
    /// </summary>
    private static readonly TimeSpan InstallPatience = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Passed on through unshare, bash and chroot to apt, so that debconf asks nothing; a question
    /// would have nobody to answer it and would use up the time limit.
    /// </summary>
    private static readonly Dictionary<string, string?> Quiet = new() { ["DEBIAN_FRONTEND"] = "noninteractive" };

    // Makes a minimal Debian 12 (debootstrap's minbase, from the mirror given third, its archive checked
    // against Debian's keyring) in memory that vanishes with the mount namespace, and runs the script
    // given fourth on it.
    private const string CleanRoot = """
        set -euo pipefail
        deb="$1" version="$2" mirror="$3"
        top="$(mktemp -d)"
        mount -t tmpfs -o size=4g tmpfs "$top"
        root="$top/root"
        debootstrap --variant=minbase --keyring=/usr/share/keyrings/debian-archive-keyring.gpg bookworm "$root" "$mirror" \
          >"$top/debootstrap.log" 2>&1 || { tail -n 20 "$top/debootstrap.log"; echo "FAILED: debootstrap"; exit 1; }
        mount -t proc proc "$root/proc"
        mount --rbind /dev "$root/dev"
        mount --rbind /sys "$root/sys"
        mount -t tmpfs tmpfs "$root/tmp"
        cp /etc/resolv.conf "$root/etc/resolv.conf"
        cp "$deb" "$root/tmp/"
        status=0
        bash -c "$4" check "/tmp/$(basename "$deb")" "$version" "$root" || status=$?
        umount -R -l "$top" && rmdir "$top"
        exit "$status"

        """;

    // Runs the script given third inside a copy-on-write view of this machine's root: an overlay whose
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
        bash -c "$3" check "/tmp/$(basename "$deb")" "$2" "$top/root" || status=$?
        umount -R -l "$top" && rmdir "$top"
        exit "$status"

        """;

    // Installs the package with apt in the root given third (empty: this machine), checks what a user and
    // a desktop find, plays in a window on a virtual display of this machine, removes the package, and
    // checks that none of its files is left. The window is read from this machine's side (xdotool,
    // import, tesseract), so the root needs nothing the package does not bring.
    private const string InstallAndRemove = """
        set -euo pipefail
        deb="$1" version="$2" root="${3:-}"
        export PATH=/usr/sbin:/usr/bin:/sbin:/bin:/usr/games
        fail() { echo "FAILED: $*"; exit 1; }
        inroot() { if [ -n "$root" ]; then chroot "$root" "$@"; else "$@"; fi; }
        data=/usr/share/games/lexiquill
        # The package's paths, and which of them were there before (shared folders such as /usr/bin).
        mapfile -t paths < <(dpkg-deb --fsys-tarfile "$root$deb" | tar -t | sed -e 's|^\./|/|' -e 's|/$||' | grep -v '^$')
        declare -A before=()
        for path in "${paths[@]}"; do if [ -e "$root$path" ]; then before["$path"]=1; fi; done
        if ! compgen -G "$root/var/lib/apt/lists/*_Packages*" >/dev/null; then
          inroot apt-get update -qq >/dev/null || fail "apt-get update"
        fi
        # As a player installs it: with the recommended packages (the software GL among them).
        inroot apt-get install -y -q -o DPkg::Lock::Timeout=120 "$deb" >/dev/null || fail "apt-get install"
        [ "$(inroot sh -c 'command -v lexiquill')" = /usr/games/lexiquill ] || fail "lexiquill is not /usr/games/lexiquill"
        inroot dpkg --verify lexiquill || fail "dpkg --verify: the files differ from the package's md5sums"
        for font in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
          [ -L "$root$data/assets/fonts/$font" ] && [ -f "$root$data/assets/fonts/$font" ] \
            || fail "$font is not a link to the system's font"
        done
        [ "$(inroot lexiquill --version)" = "lexiquill $version" ] || fail "lexiquill --version says '$(inroot lexiquill --version)'"
        for file in /usr/share/applications/com.marrowfen.lexiquill.desktop \
            /usr/share/icons/hicolor/256x256/apps/com.marrowfen.lexiquill.png \
            /usr/share/icons/hicolor/scalable/apps/com.marrowfen.lexiquill.svg \
            /usr/share/metainfo/com.marrowfen.lexiquill.metainfo.xml \
            /usr/share/man/man6/lexiquill.6.gz /usr/share/doc/lexiquill/copyright /usr/share/doc/lexiquill/changelog.gz; do
          [ -f "$root$file" ] || fail "$file is missing"
        done
        grep -qx 'Exec=/usr/games/lexiquill' "$root/usr/share/applications/com.marrowfen.lexiquill.desktop" || fail "the entry's Exec"
        grep -qx 'Icon=com.marrowfen.lexiquill' "$root/usr/share/applications/com.marrowfen.lexiquill.desktop" || fail "the entry's Icon"
        if inroot sh -c 'command -v man' >/dev/null; then [ "$(inroot man -w lexiquill)" = /usr/share/man/man6/lexiquill.6.gz ] || fail "man -w lexiquill"; fi

        # The window, on a virtual display of this machine whose socket the root shares.
        xdir="$(mktemp -d)"
        Xvfb -displayfd 9 -screen 0 1024x768x24 -nolisten tcp -noreset 9>"$xdir/display" 2>"$xdir/xvfb.log" &
        xserver=$!
        trap 'kill "$xserver" 2>/dev/null || true; rm -rf "$xdir"' EXIT
        for _ in $(seq 200); do [ -s "$xdir/display" ] && break; sleep 0.1; done
        [ -s "$xdir/display" ] || fail "Xvfb did not start: $(cat "$xdir/xvfb.log")"
        export DISPLAY=":$(head -n1 "$xdir/display")"
        if [ -n "$root" ]; then mkdir -p "$root/tmp/.X11-unix"; mount --bind /tmp/.X11-unix "$root/tmp/.X11-unix"; fi
        play="/tmp/lexiquill-play-$$"
        inroot /usr/games/lexiquill --data-dir "$play" --no-ads --log "$play.log" >"$xdir/out" 2>"$xdir/errors" &
        game=$!
        window="$(timeout 60 xdotool search --sync --onlyvisible --name '^Lexiquill$' | head -n1)" \
          || fail "no window opened: $(cat "$xdir/errors")"
        # The question: built (its slot, "0" or "1", in the log) and on the screen, its prompt and the
        # count of words solved read by OCR (the definition beside them), wherever the layout puts them.
        # The screen is read at twice its size in grey: the small anti-aliased type at its own size has
        # OCR miss letters of a word now and then.
        asks() { case "$1" in *"words solved"*) ;; *) return 1 ;; esac; case "$1" in *"Which word matches this definition"*) ;; *) return 1 ;; esac; }
        seen=""
        for _ in $(seq 40); do
          kill -0 "$game" 2>/dev/null || break
          import -window root -resize 200% -colorspace gray "$xdir/screen.png"
          seen="$(OMP_THREAD_LIMIT=1 tesseract "$xdir/screen.png" - 2>/dev/null | tr -s ' \n' '  ')"
          if asks "$seen"; then break; fi
          sleep 0.5
        done
        asks "$seen" || fail "no question on the screen (it read: $seen); the game wrote: $(cat "$xdir/errors")"
        echo "the window asks: $seen"
        grep -qx -e 0 -e 1 "$root$play.log" || fail "no question in the log: $(cat "$root$play.log")"
        # Found again: the first window of the title may have been the first paint's, gone once the game's drew.
        window="$(xdotool search --onlyvisible --name '^Lexiquill$' | head -n1)"
        xdotool mousemove --window "$window" 20 20 key ctrl+q
        status=0
        timeout 30 tail --pid="$game" -f /dev/null || fail "Ctrl+Q did not end the game"
        wait "$game" || status=$?
        [ "$status" = 0 ] || fail "the game ended with $status: $(cat "$xdir/errors")"
        ! grep -q 'Failed to process' "$xdir/errors" || fail "the typeface did not load: $(cat "$xdir/errors")"
        # Drawn in the package's typeface (the links to fonts-dejavu-core), not the library's built-in one.
        ! grep -q -e 'fonts are missing' -e 'built-in font' "$xdir/errors" || fail "the bundled typeface was not found: $(cat "$xdir/errors")"
        # The progress was kept through the system's SQLite.
        ! grep -q 'cannot use' "$xdir/errors" || fail "a store could not be used: $(cat "$xdir/errors")"
        [ -s "$root$play/prefs.db" ] && [ -s "$root$play/journal.db" ] || fail "no stores in the data folder: $(ls -la "$root$play")"
        rm -rf "$root$play" "$root$play.log"
        if [ -n "$root" ]; then umount "$root/tmp/.X11-unix"; fi

        inroot apt-get remove --purge -y -q -o DPkg::Lock::Timeout=120 lexiquill >/dev/null
        ! inroot dpkg -s lexiquill >/dev/null 2>&1 || fail "dpkg still knows the package"
        for path in "${paths[@]}"; do
          [ -n "${before[$path]:-}" ] || [ ! -e "$root$path" ] || fail "$path is left after removal"
        done
        echo "checked ${#paths[@]} paths of the package"
        echo "all checks passed"
        """;
}

/// <summary>Where the Debian package's install test installs it.</summary>
public enum DebInstallPlace
{
    /// <summary>A minimal Debian 12 made by debootstrap, in memory: nothing installed but the base.</summary>
    CleanRoot,

    /// <summary>A copy-on-write view of this machine's root.</summary>
    Overlay,

    /// <summary>This machine itself (LEXIQUILL_CI=1 only).</summary>
    Machine,
}

/// <summary>
/// A fact that installs a Debian package and plays it in a window: it needs dpkg-deb and apt-get, root,
/// and Xvfb, xdotool, ImageMagick's import and tesseract to read the window. It installs into a clean
/// Debian 12 root where debootstrap, mount namespaces and a Debian 12 mirror in this machine's apt sources
/// allow, else into an overlay of this machine's root, else, with LEXIQUILL_CI=1, on the machine itself.
/// </summary>
public sealed class DebInstallFactAttribute : FactAttribute
{
    /// <summary>
    /// CleanRoot names the same suite in its debootstrap call. The two must change together, or the
    /// mirror found would be one chosen for another suite.
    /// </summary>
    private const string Suite = "bookworm";

    /// <summary>
    /// Lazy, so the probe, which starts a process and makes mounts, runs at most once however often
    /// the attribute is built or Where is read.
    /// </summary>
    private static readonly Lazy<bool> Throwaway = new(ProbeThrowawayRoot);
    private static readonly Lazy<string?> FoundMirror = new(() => FindMirror(Suite));

    /// <summary>
    /// The first reason that applies becomes Skip, and where none does Skip stays null and the test
    /// runs. The order matters: the probe for a throwaway root comes last, so it mounts nothing on
    /// a machine that lacks the tools or root anyway.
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
            Skip = why;
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            Skip = "installs a package: needs root";
        }
        else if (((string[])["Xvfb", "xdotool", "import", "tesseract"]).FirstOrDefault(p => !Scripts.OnPath(p)) is { } missing)
        {
            // FirstOrDefault gives the first program not on the path, or null when all four are
            // there, in which case the pattern does not match and the next condition is tried.
            Skip = $"reads the installed game's window with Xvfb, xdotool, import and tesseract; {missing} is missing (apt-get install xvfb xdotool imagemagick tesseract-ocr tesseract-ocr-eng)";
        }
        else if (!ThrowawayRootWorks && Environment.GetEnvironmentVariable("LEXIQUILL_CI") != "1")
        {
            // Reached only if both hold: no throwaway root and no LEXIQUILL_CI=1. This is what
            // keeps the test from installing on a real machine unasked, since Where by itself
            // answers Machine whenever the throwaway root fails.
            Skip = "cannot make a throwaway root here (mount namespaces or overlays are refused); LEXIQUILL_CI=1 installs on this machine";
        }
    }

    /// <summary>True when a private mount namespace with an overlay of the root can be made.</summary>
    public static bool ThrowawayRootWorks => Throwaway.Value;

    /// <summary>The Debian 12 mirror of this machine's apt sources, or null.</summary>
    public static string? Mirror => FoundMirror.Value;

    /// <summary>Where the package is installed here.</summary>
    public static DebInstallPlace Where =>
        !ThrowawayRootWorks ? DebInstallPlace.Machine
        : Scripts.OnPath("debootstrap") && Mirror is not null && File.Exists("/usr/share/keyrings/debian-archive-keyring.gpg") ? DebInstallPlace.CleanRoot
        : DebInstallPlace.Overlay;

    /// <summary>
    /// The first address of this machine's apt sources that serves <paramref name="suite"/>'s main
    /// component, from sources.list lines ("deb URI SUITE COMPONENTS") or deb822 .sources stanzas.
    /// </summary>
    public static string? FindMirror(string suite, string folder = "/etc/apt")
    {
        var lists = Path.Combine(folder, "sources.list.d");
        var one = Path.Combine(folder, "sources.list");
        // GetFiles promises no order, so the names are sorted; otherwise "the first address" could
        // differ between machines with the same files. A missing folder counts as an empty one.
        IEnumerable<string> files = Directory.Exists(lists) ? Directory.GetFiles(lists).Order(StringComparer.Ordinal) : [];
        // The main sources.list, if there is one, goes before the files of the folder, so its
        // address wins.
        foreach (var file in (File.Exists(one) ? [one] : Array.Empty<string>()).Concat(files))
        {
            // The ending picks the format, and a file with any other ending, such as a saved
            // "debian.list.bak", is passed over unread.
            var found = file.EndsWith(".sources", StringComparison.Ordinal) ? FromStanzas(File.ReadAllText(file), suite)
                : file.EndsWith(".list", StringComparison.Ordinal) ? FromLines(File.ReadAllLines(file), suite)
                : null;
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the one-line format and returns the address of the first line that fits, or null.
    /// </summary>
    private static string? FromLines(IEnumerable<string> lines, string suite)
    {
        foreach (var line in lines)
        {
            // Everything from a # on is cut first, so a commented-out line leaves no words. Then
            // each bracketed option block becomes a space, so "deb [signed-by=/k.gpg] URI bookworm
            // main" gives the words deb, URI, bookworm and main, with the address second.
            var words = System.Text.RegularExpressions.Regex.Replace(line.Split('#')[0], @"\[[^\]]*\]", " ")
                .Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries);
            // The pattern needs at least three words, so short or empty lines fall out without an
            // index error. "deb-src" fails on the first word and "bookworm-updates" on the third,
            // as the suite must match whole. The tests' cdrom line fails there too: without its
            // bracket it reads "cdrom:", "/", "bookworm", which puts "/" in the suite's place.
            if (words is ["deb", var uri, var listed, .. var components] && listed == suite && components.Contains("main") && IsWeb(uri))
            {
                return uri;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the deb822 format, where blank lines separate the stanzas, and returns the first web
    /// address of the first stanza that fits, or null.
    /// </summary>
    private static string? FromStanzas(string text, string suite)
    {
        // Carriage returns go first, or the blank line of a file with Windows line ends would not
        // be seen as two newlines in a row.
        foreach (var stanza in text.Replace("\r", "", StringComparison.Ordinal).Split("\n\n"))
        {
            // A new table for each stanza keeps one stanza's "Enabled: no" from switching off the
            // next. Field names are matched in any case, their values exactly.
            var fields = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in stanza.Split('\n'))
            {
                // Only the first colon splits the line, so in "URIs: http:..." the cut is at index
                // 4 and the address keeps its own colon.
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                // Leaves out comments, lines without a field name and indented continuation lines,
                // such as those of an embedded key. Testing the colon before line[0] matters: an
                // empty line has no colon, so its missing first character is never asked for.
                if (!line.StartsWith('#') && colon > 0 && !char.IsWhiteSpace(line[0]))
                {
                    // A value may list several words: "bookworm bookworm-updates" is stored as
                    // two. If a stanza repeats a field, the later line replaces the earlier.
                    fields[line[..colon].Trim()] = line[(colon + 1)..].Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries);
                }
            }

            // A missing Types, Suites, Components or URIs gives an empty list and rules the stanza
            // out, while a missing Enabled counts as yes. In the tests' two-stanza case the first
            // falls to "Enabled: no", and the second passes because "deb" is one of its two types
            // and "main" one of its two components.
            if (fields.GetValueOrDefault("Types", []).Contains("deb") && fields.GetValueOrDefault("Suites", []).Contains(suite)
                && fields.GetValueOrDefault("Components", []).Contains("main")
                && !fields.GetValueOrDefault("Enabled", ["yes"]).Contains("no")
                && fields.GetValueOrDefault("URIs", []).FirstOrDefault(IsWeb) is { } uri)
            {
                return uri;
            }
        }

        return null;
    }

    /// <summary>
    /// Only http and https addresses count, because the result is handed to debootstrap as a mirror
    /// to download from; a cdrom: or file: source is refused. The prefix is matched in lower case
    /// only.
    /// </summary>
    private static bool IsWeb(string uri) =>
        uri.StartsWith("http://", StringComparison.Ordinal) || uri.StartsWith("https://", StringComparison.Ordinal);

    /// <summary>
    /// Finds out by trying: makes the same kind of overlay over / that ThrowawayRoot uses, in a
    /// mount namespace of its own, and takes the exit code as the answer. A kernel or container may
    /// refuse this even to root, so checking for tools is not enough.
    /// </summary>
    private static bool ProbeThrowawayRoot()
    {
        if (!Environment.IsPrivilegedProcess || !Scripts.OnPath("unshare"))
        {
            return false;
        }

        // The status is taken right after the chain of mounts, before the clean-up, whose own exit
        // codes would otherwise hide whether the overlay could be mounted.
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
            // A probe that hangs or cannot be started means no throwaway root. Without the catch,
            // the Lazy would keep the exception and throw it from the attribute's constructor,
            // where a skipped test is wanted.
            return false;
        }
    }
}

/// <summary>Which address of this machine's apt sources the clean root is made from.</summary>
public sealed class DebianMirrorTests : IDisposable
{
    /// <summary>
    /// Plays the part of /etc/apt. Each case has its own instance and so an empty folder, which
    /// keeps one case's files from answering for the next.
    /// </summary>
    private readonly TempFolder _apt = new();

    public void Dispose() => _apt.Dispose();

    /// <summary>
    /// Each case gives the text of sources.list, the text of a .sources file and the address
    /// expected. A null text means that file is not written, and a null expectation that no source
    /// fits.
    /// </summary>
    [Theory]
    [InlineData("deb [signed-by=/k.gpg] http://mirror.test/debian bookworm main contrib\n", null, "http://mirror.test/debian")]
    [InlineData("# deb http://old.test/debian bookworm main\ndeb-src http://src.test/debian bookworm main\n", null, null)]
    [InlineData("deb http://mirror.test/debian bookworm-updates main\ndeb cdrom:[x]/ bookworm main\n", null, null)]
    [InlineData(null, "Types: deb\nURIs: http://one.test/debian\nSuites: bookworm bookworm-updates\nComponents: main\n", "http://one.test/debian")]
    [InlineData(null, "Types: deb\nURIs: http://off.test/debian\nSuites: bookworm\nComponents: main\nEnabled: no\n\nTypes: deb deb-src\nURIs: https://on.test/debian\nSuites: bookworm\nComponents: contrib main\n", "https://on.test/debian")]
    [InlineData(null, "Types: deb\nURIs: http://sec.test/debian-security\nSuites: bookworm-security\nComponents: main\n", null)]
    public void The_first_source_of_the_suites_main_component_is_taken(string? list, string? stanzas, string? expected)
    {
        // The folder is made in each case, also when no stanzas are given, so those cases go
        // through an existing but empty sources.list.d.
        var lists = Directory.CreateDirectory(Path.Combine(_apt.Path, "sources.list.d")).FullName;
        if (list is not null)
        {
            File.WriteAllText(Path.Combine(_apt.Path, "sources.list"), list);
        }

        if (stanzas is not null)
        {
            // The ending .sources matters, as FindMirror chooses the stanza reader by it.
            File.WriteAllText(Path.Combine(lists, "debian.sources"), stanzas);
        }

        // The folder is passed explicitly, so the apt sources of the machine running the tests
        // have no say in the result.
        Assert.Equal(expected, DebInstallFactAttribute.FindMirror("bookworm", _apt.Path));
    }
}
