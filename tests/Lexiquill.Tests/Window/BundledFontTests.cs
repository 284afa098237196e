using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Engine.Window.Native;

namespace Lexiquill.Tests.Window;

/// <summary>The typeface that ships in assets/fonts: found beside the program first, and covering what the game draws.</summary>
public sealed class BundledFontTests
{
    // Latin-1 for any word; the marks, arrows and punctuation of labels and key hints; the IPA symbols,
    // stress and length marks of a pronunciation line.
    private const string Marks = "✓✗♪×←→↑↓↵⏎•…–—‘’“”";
    private const string Ipa = "əɪʊˈˌːθðʃʒŋæɑɔɛʌɜɒɹɡɐɚɝɾʔʍɫɬɲʎɣχβɸçʝɕʑʂʐɭɳʈɖɟɢʁħʕʜʡʢɥɯɰɤɵɘɞøœɶʏʉɨɦɮɻɽɺ";

    public static TheoryData<string> Faces => [FontFiles.BundledRegular, FontFiles.BundledBold];

    [Theory]
    [MemberData(nameof(Faces))]
    public void Each_face_has_a_glyph_for_every_character_the_game_may_draw(string face)
    {
        var path = AssetFiles.Find(face) ?? throw new FileNotFoundException("the font is not beside the tests", face);
        var mapped = TrueTypeCharacters.Read(path);

        int[] wanted =
        [
            .. Enumerable.Range(0x20, 0x7F - 0x20), .. Enumerable.Range(0xA0, 0x100 - 0xA0),
            .. Enumerable.Range(0x250, 0x2B0 - 0x250), .. (Marks + Ipa).EnumerateRunes().Select(r => r.Value),
        ];
        var missing = wanted.Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToArray();
        Assert.True(missing.Length == 0, $"{face} lacks {string.Join(' ', missing)}");
    }

    [Fact]
    public void The_bundled_faces_are_used_without_asking_fontconfig()
    {
        var files = FontFiles.Locate(fallback: () => throw new InvalidOperationException("fontconfig was asked"));

        Assert.True(files.Bundled);
        Assert.Equal(AssetFiles.Find(FontFiles.BundledRegular), files.Regular);
        Assert.Equal(AssetFiles.Find(FontFiles.BundledBold), files.Bold);
    }

    // The Debian package links the faces to the system's copies (fonts-dejavu-core): a link is read as
    // the file; a link whose target is gone counts as missing, so fontconfig is asked.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Faces_linked_to_the_systems_copies_are_used_and_a_broken_link_falls_back(bool targetsThere)
    {
        var program = Directory.CreateTempSubdirectory("lexiquill-linkedfonts-").FullName;
        try
        {
            var fonts = Directory.CreateDirectory(Path.Combine(program, "assets", "fonts")).FullName;
            var targets = Directory.CreateDirectory(Path.Combine(program, "system")).FullName;
            foreach (var face in (string[])[FontFiles.BundledRegular, FontFiles.BundledBold])
            {
                var name = Path.GetFileName(face);
                if (targetsThere)
                {
                    File.Copy(AssetFiles.Find(face)!, Path.Combine(targets, name));
                }

                File.CreateSymbolicLink(Path.Combine(fonts, name), Path.Combine("..", "..", "system", name));
            }

            var fallback = new FontFiles("/from/fontconfig.ttf", "/from/fontconfig-bold.ttf");
            var files = FontFiles.Locate(program, () => fallback);

            Assert.Equal(targetsThere, files.Bundled);
            Assert.Equal(targetsThere ? Path.Combine(fonts, "DejaVuSans-Bold.ttf") : fallback.Bold, files.Bold);
            if (targetsThere)
            {
                // Mapped whole through the link: the target's bytes, not the link's few.
                using var mapped = MappedFile.Open(files.Bold!);
                Assert.True(mapped.Span.SequenceEqual(File.ReadAllBytes(Path.Combine(targets, "DejaVuSans-Bold.ttf"))));
            }
        }
        finally
        {
            Directory.Delete(program, recursive: true);
        }
    }

    // The Debian package's layout: the program's assets folder is a link to the data under share/, and
    // each face a link, relative to that real folder, to the system's copy.
    [Fact]
    public void Faces_linked_from_a_linked_assets_folder_are_found_and_mapped_whole()
    {
        var top = Directory.CreateTempSubdirectory("lexiquill-deblayout-").FullName;
        try
        {
            var program = Directory.CreateDirectory(Path.Combine(top, "lib", "games", "lexiquill")).FullName;
            var fonts = Directory.CreateDirectory(Path.Combine(top, "share", "games", "lexiquill", "assets", "fonts")).FullName;
            var system = Directory.CreateDirectory(Path.Combine(top, "share", "fonts", "dejavu")).FullName;
            File.CreateSymbolicLink(Path.Combine(program, "assets"), Path.Combine("..", "..", "..", "share", "games", "lexiquill", "assets"));
            foreach (var face in (string[])[FontFiles.BundledRegular, FontFiles.BundledBold])
            {
                var name = Path.GetFileName(face);
                File.Copy(AssetFiles.Find(face)!, Path.Combine(system, name));
                File.CreateSymbolicLink(Path.Combine(fonts, name), Path.Combine("..", "..", "..", "..", "fonts", "dejavu", name));
            }

            var files = FontFiles.Locate(program, () => throw new InvalidOperationException("fontconfig was asked"));

            Assert.True(files.Bundled);
            using var mapped = MappedFile.Open(files.Regular!);
            Assert.True(mapped.Span.SequenceEqual(File.ReadAllBytes(Path.Combine(system, "DejaVuSans.ttf"))));
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }

    [Fact]
    public void Fontconfig_is_asked_only_where_the_bundled_faces_are_missing()
    {
        var empty = Directory.CreateTempSubdirectory("lexiquill-nofonts-").FullName;
        try
        {
            var fromFontconfig = new FontFiles("/usr/share/fonts/Some.ttf", "/usr/share/fonts/Some-Bold.ttf");

            Assert.Same(fromFontconfig, FontFiles.Locate(empty, () => fromFontconfig));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
