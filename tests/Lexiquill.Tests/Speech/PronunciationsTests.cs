using System.Text.RegularExpressions;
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
            // Every word has a transcription, and no transcription is another line's word.
            var ipa = table.For(i);
            Assert.True(ipa is not null && ipa.Length > 1 && !ipa.Contains('\t', StringComparison.Ordinal), $"entry {i}: {ipa}");
        }

        Assert.Null(table.For(-1));
        Assert.Null(table.For(WordList.Entries.Count));
        // The word at 185 and at 309 is the same word, said the same way.
        Assert.Equal(table.For(185), table.For(309));
    }

    [Fact]
    public void Every_transcription_is_written_as_a_learners_dictionary_writes_it()
    {
        // A line may give two forms, the first the one to learn: "ˈɛkstənt, ɛkˈstænt".
        var offenders = File.ReadAllLines(Shipped)
            .Select(line => line.Split('\t'))
            .SelectMany(f => f[1].Split(", ").Select(ipa => (Word: f[0], Ipa: ipa)))
            .Select(f => (f.Word, f.Ipa, Fault: LearnerNotation.Fault(f.Ipa) ?? HouseStyle.Fault(f.Word, f.Ipa)))
            .Where(x => x.Fault is not null)
            .Select(x => $"{x.Word} /{x.Ipa}/: {x.Fault}")
            .ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    // The rules above, shown to catch the synthesiser's own notation (the first table's lines) and to pass
    // the forms a learner's dictionary prints.
    [Theory]
    [InlineData("ɐbˈeɪt", false)] // abate: mark before the vowel, not its syllable; ɐ
    [InlineData("bˈeɪn", false)] // bane: one syllable, marked
    [InlineData("kˈændɚ", false)] // candor: ɚ
    [InlineData("dʊɹˈɛs", false)] // duress: ɹ
    [InlineData("ɛksˈtreɪniəs", false)] // extraneous: the syllable could start earlier (str)
    [InlineData("ɛˈkstreɪniəs", false)] // kstr is no English onset
    [InlineData("ædvˈɜːs", false)] // adverse: ɜː without its r, mark inside the syllable
    [InlineData("ˈɪnstᵻɡˌeɪt", false)] // instigate: ᵻ, mark before the vowel
    [InlineData("æltˈɪtuːd", false)] // the t before the mark starts the stressed syllable
    [InlineData("ˌæbəˌreɪʃən", false)] // no primary stress at all
    [InlineData("əˈbeɪt", true)]
    [InlineData("beɪn", true)]
    [InlineData("ɛkˈstreɪniəs", true)]
    [InlineData("ædˈvɜːrs", true)]
    [InlineData("ˌæbəˈreɪʃən", true)]
    [InlineData("ˈɪnstɪˌɡeɪt", true)]
    public void The_notation_rules_tell_the_synthesisers_form_from_a_learners(string ipa, bool learners)
    {
        Assert.Equal(learners, LearnerNotation.Fault(ipa) is null);
    }

    // The same rules in the table's own conventions, shown to catch the forms the second table printed and
    // to pass the ones it prints now.
    [Theory]
    [InlineData("emulate", "ˈɛmjʊˌleɪt", false)] // an unstressed ʊ
    [InlineData("emulate", "ˈɛmjəˌleɪt", true)]
    [InlineData("duress", "dʊˈrɛs", true)] // ʊ before r stays
    [InlineData("affluent", "ˈæfluːənt", false)] // uːə
    [InlineData("affluent", "ˈæfluənt", true)]
    [InlineData("convivial", "kənˈvɪvɪəl", false)] // ɪə
    [InlineData("convivial", "kənˈvɪviəl", true)]
    [InlineData("debunk", "diːˈbʌŋk", false)] // an unstressed long iː
    [InlineData("concomitant", "kəŋˈkɑːmɪtənt", false)] // ŋ ending a syllable before k
    [InlineData("concomitant", "kənˈkɑːmɪtənt", true)]
    [InlineData("sanguine", "ˈsæŋɡwɪn", true)] // ŋ inside a syllable
    [InlineData("pernicious", "pɜːrˈnɪʃəs", false)] // an unstressed ɜːr
    [InlineData("pernicious", "pərˈnɪʃəs", true)]
    [InlineData("aggrandize", "əˈɡrændaɪz", false)] // a verb's -ize without its secondary mark
    [InlineData("aggrandize", "əˈɡrænˌdaɪz", true)]
    [InlineData("abrogate", "ˈæbrəɡeɪt", false)] // a verb's -ate without its secondary mark
    [InlineData("advocate", "ˈædvəkət", true)] // the noun's -ate is weak
    [InlineData("incumbent", "ˌɪnˈkʌmbənt", false)] // a secondary mark right before the primary
    [InlineData("anachronistic", "əˌnækrəˈnɪstɪk", true)]
    public void The_house_style_rules_catch_the_old_tables_forms(string word, string ipa, bool kept)
    {
        Assert.Equal(kept, HouseStyle.Fault(word, ipa) is null);
    }

    // Pronunciations checked word by word against the CMU Pronouncing Dictionary and American dictionaries
    // (scripts/make-ipa-table.py --cmu), among them those the second table had wrong.
    [Theory]
    [InlineData("anachronistic", "əˌnækrəˈnɪstɪk")]
    [InlineData("utilitarian", "juˌtɪlɪˈtɛriən")]
    [InlineData("circumvent", "ˌsɜːrkəmˈvɛnt")]
    [InlineData("extant", "ˈɛkstənt, ɛkˈstænt")]
    [InlineData("convivial", "kənˈvɪviəl")]
    [InlineData("conflagration", "ˌkɑːnfləˈɡreɪʃən")]
    [InlineData("exacerbate", "ɪɡˈzæsərˌbeɪt")]
    [InlineData("despot", "ˈdɛspət")]
    [InlineData("duress", "dʊˈrɛs")]
    [InlineData("profligate", "ˈprɑːflɪɡət")]
    public void The_checked_words_read_as_checked(string word, string ipa)
    {
        var line = File.ReadAllLines(Shipped).Single(l => l.StartsWith(word + "\t", StringComparison.Ordinal));
        Assert.Equal(ipa, line.Split('\t')[1]);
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

/// <summary>
/// The notation of a learner's dictionary: the stress mark stands before its syllable, which starts with
/// the longest run of consonants before the vowel that an English syllable can begin with; a word of one
/// syllable has no mark; the usual symbols (ə, r, ər, ɔː, t), not the synthesiser's ɐ, ɹ, ɚ, oː or ɾ.
/// </summary>
internal static class LearnerNotation
{
    private static readonly string[] Diphthongs = ["eɪ", "aɪ", "ɔɪ", "aʊ", "oʊ"];
    private static readonly string[] Affricates = ["tʃ", "dʒ"];
    private const string Vowels = "iɪeɛæaɑɒɔoʊuʌəɜ";

    // The clusters an English syllable can begin with, besides any single consonant but ŋ.
    private static readonly HashSet<string> Onsets =
    [
        "pr", "br", "tr", "dr", "kr", "ɡr", "fr", "θr", "ʃr",
        "pl", "bl", "kl", "ɡl", "fl", "sl",
        "tw", "dw", "kw", "ɡw", "sw", "θw",
        "pj", "bj", "kj", "ɡj", "mj", "nj", "fj", "vj", "hj",
        "sp", "st", "sk", "sm", "sn", "sf",
        "spr", "str", "skr", "spl", "skw", "spj", "skj",
    ];

    /// <summary>What breaks the notation in <paramref name="ipa"/>, or null where nothing does.</summary>
    public static string? Fault(string ipa)
    {
        foreach (var symbol in new[] { "ɐ", "ɹ", "ɚ", "ᵻ", "ɾ", "oː" })
        {
            if (ipa.Contains(symbol, StringComparison.Ordinal))
            {
                return $"the synthesiser's {symbol}";
            }
        }

        if (Regex.IsMatch(ipa, "ɜː(?!r)"))
        {
            return "ɜː without its r";
        }

        var phones = Phones(ipa);
        var vowels = phones.Count(IsVowel);
        var marks = phones.Count(p => p is "ˈ" or "ˌ");
        if (vowels == 1)
        {
            return marks == 0 ? null : "a stress mark on a word of one syllable";
        }

        if (phones.Count(p => p == "ˈ") != 1)
        {
            return "not exactly one primary stress mark";
        }

        for (var k = 0; k < phones.Count; k++)
        {
            if (phones[k] is not ("ˈ" or "ˌ"))
            {
                continue;
            }

            var end = k + 1;
            while (end < phones.Count && !IsVowel(phones[end]) && phones[end] is not ("ˈ" or "ˌ"))
            {
                end++;
            }

            var onset = phones.GetRange(k + 1, end - k - 1);
            if (end == phones.Count || !IsVowel(phones[end]) || !IsOnset(onset))
            {
                return $"a stress mark not followed by an English onset and a vowel ({string.Concat(onset)})";
            }

            if (k > 0 && !IsVowel(phones[k - 1]) && (IsOnset([phones[k - 1], .. onset]) || !phones.Take(k).Any(IsVowel)))
            {
                return $"a stress mark inside its syllable, after {phones[k - 1]}";
            }
        }

        return null;
    }

    private static bool IsVowel(string phone) => Vowels.Contains(phone[0], StringComparison.Ordinal);

    private static bool IsOnset(List<string> consonants) =>
        consonants.Count == 0 || (consonants.Count == 1 && consonants[0] != "ŋ") || Onsets.Contains(string.Concat(consonants));

    private static List<string> Phones(string ipa)
    {
        var phones = new List<string>();
        for (var i = 0; i < ipa.Length;)
        {
            var two = i + 2 <= ipa.Length ? ipa.Substring(i, 2) : "";
            var phone = Diphthongs.Contains(two) || Affricates.Contains(two) ? two : ipa[i].ToString();
            i += phone.Length;
            if (IsVowel(phone) && i < ipa.Length && ipa[i] == 'ː')
            {
                phone += "ː";
                i++;
            }

            phones.Add(phone);
        }

        return phones;
    }
}

/// <summary>
/// The table's own conventions beyond a learner's dictionary's general notation, the same for every word:
/// an unstressed long vowel is written short (i, u) and an unstressed ɪ before a vowel is i (never uːə,
/// ɪə); an unstressed ʊ is ə but before r; an unstressed ɜːr is ər; n, not ŋ, ends a syllable before k
/// or ɡ; a verb's -ate, -ize or -fy carries a secondary mark; no secondary mark stands on the syllable
/// right before a stressed one.
/// </summary>
internal static class HouseStyle
{
    private static readonly string[] Diphthongs = ["eɪ", "aɪ", "ɔɪ", "aʊ", "oʊ"];
    private static readonly string[] Affricates = ["tʃ", "dʒ"];
    private const string Vowels = "iɪeɛæaɑɒɔoʊuʌəɜ";

    // Words whose -ate or -ize ending is that of a noun or an adjective, said weak (ət), not a verb's.
    private static readonly HashSet<string> NotVerbs = ["advocate", "commensurate", "disparate", "inveterate", "obdurate", "profligate", "potentate", "reprobate", "magnanimous", "inchoate", "caitiff"];

    /// <summary>What breaks the table's conventions in <paramref name="ipa"/>, the form of <paramref name="word"/>, or null.</summary>
    public static string? Fault(string word, string ipa)
    {
        var phones = Phones(ipa);
        var vowelCount = phones.Count(IsVowel);
        var stressed = vowelCount < 2;
        for (var k = 0; k < phones.Count; k++)
        {
            var phone = phones[k];
            if (phone is "ˈ" or "ˌ")
            {
                stressed = true;
                var next = phones.Skip(k + 1).SkipWhile(p => !IsVowel(p)).Skip(1).FirstOrDefault(p => IsVowel(p) || p is "ˈ" or "ˌ");
                if (phone == "ˌ" && next is "ˈ" or "ˌ")
                {
                    return "a secondary mark on the syllable right before a stressed one";
                }

                continue;
            }

            var following = phones.Skip(k + 1).FirstOrDefault(p => p is not ("ˈ" or "ˌ")) ?? "";
            if (phone == "ŋ" && k + 1 < phones.Count && phones[k + 1] is "ˈ" or "ˌ")
            {
                return "ŋ ending a syllable before k or ɡ (n, as in con- and in-)";
            }

            if (!IsVowel(phone))
            {
                continue;
            }

            if (!stressed)
            {
                if (phone is "iː" or "uː")
                {
                    return $"an unstressed long {phone} (written short: i, u)";
                }

                if (phone == "ɪ" && following.Length > 0 && IsVowel(following))
                {
                    return "an unstressed ɪ before a vowel (i, as in /kənˈvɪviəl/)";
                }

                if (phone == "ʊ" && following != "r")
                {
                    return "an unstressed ʊ (ə, but before r)";
                }

                if (phone == "ɜː")
                {
                    return "an unstressed ɜːr (ər)";
                }
            }

            stressed = false;
        }

        foreach (var (spelled, said) in new[] { ("ate", "eɪt"), ("ize", "aɪz"), ("ise", "aɪz"), ("fy", "aɪ") })
        {
            if (word.EndsWith(spelled, StringComparison.Ordinal) && !NotVerbs.Contains(word) && vowelCount > 1 && ipa.EndsWith(said, StringComparison.Ordinal))
            {
                var lastMark = ipa.LastIndexOfAny(['ˈ', 'ˌ']);
                var lastVowel = ipa.Length - said.Length;
                if (lastMark < 0 || ipa[lastMark..lastVowel].Any(c => Vowels.Contains(c, StringComparison.Ordinal)))
                {
                    return $"a verb's -{spelled} without its secondary mark";
                }
            }
        }

        return null;
    }

    private static bool IsVowel(string phone) => Vowels.Contains(phone[0], StringComparison.Ordinal);

    private static List<string> Phones(string ipa)
    {
        var phones = new List<string>();
        for (var i = 0; i < ipa.Length;)
        {
            var two = i + 2 <= ipa.Length ? ipa.Substring(i, 2) : "";
            var phone = Diphthongs.Contains(two) || Affricates.Contains(two) ? two : ipa[i].ToString();
            i += phone.Length;
            if (IsVowel(phone) && i < ipa.Length && ipa[i] == 'ː')
            {
                phone += "ː";
                i++;
            }

            phones.Add(phone);
        }

        return phones;
    }
}
