using Lexiquill.Engine.Services;
using Lexiquill.Engine.Window.Drawing;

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
