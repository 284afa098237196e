using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using Lexiquill.Icon;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Packaging;

/// <summary>
/// The macOS release archives, checked for their shape only (no Mac runs them here): a zipped
/// Lexiquill.app whose Info.plist names its executable, icon and identity, whose executable keeps its
/// mode bits and is built for the archive's processor, with a code signature on Apple silicon (which runs
/// no code without one; Intel Macs do), and whose icon and fonts lie where the bundle and the game look for them. Made here with
/// packaging/release-macos.sh (some 30 s each).
/// </summary>
public sealed class MacBundleTests : IDisposable
{
    private static readonly TimeSpan BuildPatience = TimeSpan.FromMinutes(10);

    // Mach-O: the 64-bit magic number, the processor types, and the load command of a code signature.
    private const uint MachMagic64 = 0xFEEDFACF;
    private const uint CodeSignatureCommand = 0x1D;
    private const uint VersionMinCommand = 0x24;
    private const uint BuildVersionCommand = 0x32;
    private const uint PlatformMacOS = 1;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [ProgramTheory("zip", "zip")]
    [InlineData("osx-arm64", 0x0100000Cu, true)]
    [InlineData("osx-x64", 0x01000007u, false)]
    public void The_archive_holds_a_complete_application_bundle(string rid, uint processor, bool mustBeSigned)
    {
        Platform.ProcessResult made;
        lock (ReleaseBuild.Publishing)
        {
            made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "release-macos.sh"), rid, _temp.Path], new Dictionary<string, string?>(), BuildPatience);
        }

        Assert.True(made.ExitCode == 0, made.Errors);
        var version = typeof(GameIcon).Assembly.GetName().Version!.ToString(3);
        var top = $"lexiquill-{version}-{rid}/";
        Assert.Equal(top[..^1] + ".zip", Path.GetFileName(made.OutputLines[^1]));

        using var archive = ZipFile.OpenRead(made.OutputLines[^1]);
        Assert.All(archive.Entries, e => Assert.StartsWith(top, e.FullName, StringComparison.Ordinal));
        var contents = top + "Lexiquill.app/Contents/";
        byte[] Read(string name) => ReadEntry(archive, name);

        var plist = Dictionary(Read(contents + "Info.plist"));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        // One id on every system: the Linux desktop entry's and metainfo's, in the same case.
        var linuxId = (string)XDocument.Load(Path.Combine(Scripts.Folder, "com.marrowfen.lexiquill.metainfo.xml")).Root!.Element("id")!;
        Assert.Equal(linuxId, plist["CFBundleIdentifier"]);
        Assert.Equal("Lexiquill", plist["CFBundleName"]);
        Assert.Equal(version, plist["CFBundleShortVersionString"]);
        Assert.Equal(version, plist["CFBundleVersion"]);
        Assert.Equal("6.0", plist["CFBundleInfoDictionaryVersion"]);
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);

        // The bundle asks for what its libraries need: the newest minimum of its Mach-O files, read
        // from their minimum-version load commands; the README inside says the same.
        var machO = archive.Entries.Where(e => e.FullName.StartsWith(contents + "MacOS/", StringComparison.Ordinal)
            && (e.Name == plist["CFBundleExecutable"] || e.Name.EndsWith(".dylib", StringComparison.Ordinal))).ToList();
        var minimums = machO.ToDictionary(e => e.Name, e => MinimumMacOS(Read(e.FullName), e.Name));
        var newest = minimums.Values.Max()!;
        Assert.Equal($"{newest.Major}.{newest.Minor}", plist["LSMinimumSystemVersion"]);
        Assert.Equal(new Version(15, 0), minimums["libraylib.dylib"]);
        Assert.Contains($"macOS {newest.Major}.{newest.Minor} or later", Encoding.UTF8.GetString(Read(top + "README.txt")), StringComparison.Ordinal);
        Assert.Contains($"macOS {newest.Major} or later", File.ReadAllText(Path.Combine(Scripts.Folder, "..", "README.md")), StringComparison.Ordinal);

        // The runtime's debugger libraries and spare collectors are left out, as the Windows build leaves them.
        Assert.DoesNotContain(archive.Entries, e => e.Name.StartsWith("libmscordaccore", StringComparison.Ordinal) || e.Name == "libmscordbi.dylib"
            || e.Name.StartsWith("libclrgc", StringComparison.Ordinal) || e.Name == "createdump");

        var executable = archive.GetEntry(contents + "MacOS/" + plist["CFBundleExecutable"]) ?? throw new FileNotFoundException("no executable", plist["CFBundleExecutable"]);
        Assert.Equal(0b001_001_001, (executable.ExternalAttributes >> 16) & 0b001_001_001);
        foreach (var library in (string[])[plist["CFBundleExecutable"], "libraylib.dylib", "libe_sqlite3.dylib"])
        {
            AssertMachO(Read(contents + "MacOS/" + library), processor, mustBeSigned, library);
        }

        AssertIcon(Read(contents + "Resources/" + plist["CFBundleIconFile"]));
        Assert.NotNull(archive.GetEntry(contents + "Resources/assets/fonts/DejaVuSans.ttf"));
        Assert.NotNull(archive.GetEntry(contents + "Resources/assets/fonts/LICENSE-DejaVu.txt"));

        Assert.All((string[])["LICENSE", "THIRD-PARTY-NOTICES", "licenses/raylib.txt"], name => Assert.NotNull(archive.GetEntry(top + name)));
        var readme = Encoding.UTF8.GetString(Read(top + "README.txt"));
        Assert.Contains("not signed", readme, StringComparison.Ordinal);
        Assert.Contains("xattr -dr com.apple.quarantine", readme, StringComparison.Ordinal);
        Assert.Contains("not run on a Mac", readme, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the entry into an array because the stream of a compressed entry can't seek, while
    /// the parsers below jump between offsets.
    /// </summary>
    private static byte[] ReadEntry(ZipArchive archive, string name)
    {
        var entry = archive.GetEntry(name) ?? throw new FileNotFoundException("not in the archive", name);
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    // The plist's top dictionary, each key with its string (or true/false) value.
    private static Dictionary<string, string> Dictionary(byte[] plist)
    {
        using var stream = new MemoryStream(plist);
        // A plist normally opens with a DOCTYPE, which the reader's default settings refuse with
        // an exception. Ignore skips it without fetching the DTD it names.
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore };
        using var reader = System.Xml.XmlReader.Create(stream, settings);
        var items = XDocument.Load(reader).Root!.Element("dict")!.Elements().ToArray();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keys and values are siblings that alternate, so the loop takes them in pairs. A true or
        // false element has no text, so its name is stored instead; a string element gives its
        // text.
        for (var i = 0; i + 1 < items.Length; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            values[items[i].Value] = items[i + 1].Name.LocalName is "true" or "false" ? items[i + 1].Name.LocalName : items[i + 1].Value;
        }

        return values;
    }

    /// <summary>
    /// Reads the header's little-endian fields: the magic number at 0, the processor at 4 and the
    /// number of load commands at 16. The commands start at 32, where the 64-bit header ends.
    /// </summary>
    private static void AssertMachO(byte[] file, uint processor, bool mustBeSigned, string name)
    {
        var span = file.AsSpan();
        // A universal binary, which begins with another magic number, fails here too.
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(span) == MachMagic64, $"{name} is not a 64-bit Mach-O file");
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) == processor, $"{name} is built for another processor");
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var signed = false;
        // A command starts with its type and its own size in bytes, so adding the size leads to
        // the next: one of 72 bytes at 32 puts the next at 104. This finds that a signature is
        // present, not that it is valid.
        for (int i = 0, at = 32; i < commands; i++)
        {
            signed |= BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) == CodeSignatureCommand;
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
        }

        Assert.True(signed || !mustBeSigned, $"{name} carries no code signature");
    }

    // The minimum macOS a thin 64-bit Mach-O file asks for: LC_BUILD_VERSION's minos (for macOS), or
    // LC_VERSION_MIN_MACOSX; the version is X.Y.Z in nibbles xxxx.yy.zz.
    private static Version MinimumMacOS(byte[] file, string name)
    {
        var span = file.AsSpan();
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(span) == MachMagic64, $"{name} is not a 64-bit Mach-O file");
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        uint? found = null;
        for (int i = 0, at = 32; i < commands; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            if ((command == BuildVersionCommand && BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]) == PlatformMacOS) || command == VersionMinCommand)
            {
                found = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + (command == BuildVersionCommand ? 12 : 8))..]);
            }

            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
        }

        Assert.True(found is not null, $"{name} names no minimum macOS");
        return new Version((int)(found!.Value >> 16), (int)((found.Value >> 8) & 0xFF));
    }

    // An icns file: its length in its header, and PNG elements at the sizes macOS asks for.
    private static void AssertIcon(byte[] icns)
    {
        var span = icns.AsSpan();
        Assert.Equal("icns", Encoding.ASCII.GetString(span[..4]));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(span[4..]));
        var sizes = new HashSet<int>();
        var types = new HashSet<string>(StringComparer.Ordinal);
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(span[(at + 4)..]);
            var png = span.Slice(at + 8, length - 8);
            Assert.True(png[1..4].SequenceEqual("PNG"u8), $"element {Encoding.ASCII.GetString(span.Slice(at, 4))} is not a PNG");
            sizes.Add(BinaryPrimitives.ReadInt32BigEndian(png[16..]));
            types.Add(Encoding.ASCII.GetString(span.Slice(at, 4)));
            at += length;
        }

        Assert.Superset(new HashSet<int> { 16, 32, 64, 128, 256, 512, 1024 }, sizes);
        // 1024 pixels: the 512-point icon at twice its size, which Finder and the Dock show on a Retina screen.
        Assert.Contains("ic10", types);
    }
}
