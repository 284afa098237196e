using Lexiquill.Quiz;

namespace Lexiquill.Speech;

/// <summary>
/// The IPA transcription of every entry of the word list, from the table that ships beside the
/// executable (assets/ipa/pronunciations.tsv: one "word, tab, transcription" line per entry, in entry
/// order; scripts/make-ipa-table.py writes it). Read the first time a transcription is asked for.
/// </summary>
internal sealed class Pronunciations
{
    /// <summary>Where the table lies, relative to the executable's folder.</summary>
    public static readonly string RelativePath = Path.Combine("assets", "ipa", "pronunciations.tsv");

    private readonly string[] _ipa;

    private Pronunciations(string[] ipa) => _ipa = ipa;

    /// <summary>The transcription of entry <paramref name="index"/>, or null where there is none.</summary>
    public string? For(int index) => (uint)index < (uint)_ipa.Length ? _ipa[index] : null;

    /// <summary>
    /// Reads the table in <paramref name="folder"/>. A table that is missing, unreadable, or does not
    /// match the word list line for line gives null and one line on <paramref name="errors"/>: the game
    /// then shows no transcriptions rather than one of another word.
    /// </summary>
    public static Pronunciations? Load(string folder, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var path = Path.Combine(folder, RelativePath);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"lexiquill: no pronunciations shown: cannot read {path}: {e.Message}");
            return null;
        }

        return Parse(lines) is { } ipa ? new Pronunciations(ipa) : Mismatch(errors, path);
    }

    /// <summary>The transcriptions of <paramref name="lines"/>, or null unless they match the word list line for line.</summary>
    internal static string[]? Parse(IReadOnlyList<string> lines)
    {
        var entries = WordList.Entries;
        if (lines.Count != entries.Count)
        {
            return null;
        }

        var ipa = new string[entries.Count];
        for (var i = 0; i < ipa.Length; i++)
        {
            var tab = lines[i].IndexOf('\t', StringComparison.Ordinal);
            if (tab < 0 || !lines[i].AsSpan(0, tab).SequenceEqual(entries[i].Word) || lines[i].Length == tab + 1)
            {
                return null;
            }

            ipa[i] = lines[i][(tab + 1)..];
        }

        return ipa;
    }

    private static Pronunciations? Mismatch(TextWriter errors, string path)
    {
        errors.WriteLine($"lexiquill: no pronunciations shown: {path} does not match the word list");
        return null;
    }
}
