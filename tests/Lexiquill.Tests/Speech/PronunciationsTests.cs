using Lexiquill.Quiz;
using Lexiquill.Speech;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Speech;

/// <summary>The IPA table that ships beside the executable: one transcription per entry, in entry order.</summary>
public sealed class PronunciationsTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, Pronunciations.RelativePath);

    [Fact]
    public void The_shipped_table_has_one_transcription_per_entry_in_order()
    {
        var lines = File.ReadAllLines(Shipped);
        Assert.Equal(WordList.Entries.Select(e => e.Word), lines.Select(l => l.Split('\t')[0]));
        using var errors = new StringWriter();
        var table = Pronunciations.Load(AppContext.BaseDirectory, errors);
        Assert.Equal("", errors.ToString());
        Assert.NotNull(table);
        for (var i = 0; i < WordList.Entries.Count; i++)
        {
            // Every word has a stressed syllable, and no transcription is another line's word.
            var ipa = table.For(i);
            Assert.True(ipa is not null && ipa.Contains('ˈ', StringComparison.Ordinal) && !ipa.Contains('\t', StringComparison.Ordinal), $"entry {i}: {ipa}");
        }

        Assert.Null(table.For(-1));
        Assert.Null(table.For(WordList.Entries.Count));
        // The word at 185 and at 309 is the same word, said the same way.
        Assert.Equal(table.For(185), table.For(309));
    }

    public static TheoryData<string, Func<string[], string[]>> Broken => new()
    {
        { "a line short", lines => lines[..^1] },
        { "two lines swapped", lines => [lines[1], lines[0], .. lines[2..]] },
        { "a line without its transcription", lines => [lines[0].Split('\t')[0] + "\t", .. lines[1..]] },
        { "a line without a tab", lines => [lines[0].Replace('\t', ' '), .. lines[1..]] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_table_that_does_not_match_the_word_list_shows_nothing_and_says_so(string what, Func<string[], string[]> spoil)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, Pronunciations.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, spoil(File.ReadAllLines(Shipped)));
        using var errors = new StringWriter();
        Assert.Null(Pronunciations.Load(folder.Path, errors));
        Assert.True(errors.ToString().Contains("does not match the word list", StringComparison.Ordinal), what);
    }

    [Fact]
    public void A_missing_table_shows_nothing_and_says_so()
    {
        using var folder = new TempFolder();
        using var errors = new StringWriter();
        Assert.Null(Pronunciations.Load(folder.Path, errors));
        Assert.StartsWith("lexiquill: no pronunciations shown: cannot read", errors.ToString(), StringComparison.Ordinal);
    }
}
