using System.Runtime.CompilerServices;
using Lexiquill.Engine.Platform;

namespace Lexiquill.Learning;

/// <summary>What kind of word a definition describes, read from its form: "to ..." a verb, "a/an/the ..." a noun, the rest.</summary>
public enum WordKind
{
    /// <summary>The definition starts "to ...".</summary>
    Verb,

    /// <summary>The definition starts "a ...", "an ..." or "the ...".</summary>
    Noun,

    /// <summary>Any other form: what qualifies a thing or an action.</summary>
    Other,
}

/// <summary>
/// The other word of a two-choice question in the learning rounds (practice, today's review): a word
/// that makes the player think. It is of the same kind as the right word (read from the definition's
/// form), close in meaning where the list has a near neighbour (the definitions share their content
/// words), and never a word whose definition could also fit: not the same word, not a known twin of it,
/// nor one whose definition says nearly the same. The quiz's own questions keep their own rule.
/// </summary>
public static class Lures
{
    /// <summary>The closeness (shared content words) from which a definition could fit both words: never a lure.</summary>
    public const double CouldAlsoFit = 0.4;

    // Of the near neighbours, one of the closest few is drawn, so a word is not always met with the same lure.
    private const int Closest = 4;

    /// <summary>Pairs of words close enough that a definition of one could be taken for the other: never each other's lure.</summary>
    public static IReadOnlyList<(string, string)> Twins { get; } =
    [
        ("ephemeral", "evanescent"), ("dearth", "paucity"), ("dearth", "modicum"), ("paucity", "modicum"), ("impecunious", "penurious"),
        ("fatuous", "inane"), ("fatuous", "puerile"), ("inane", "puerile"), ("abstruse", "arcane"), ("penchant", "predilection"),
        ("proclivity", "penchant"), ("proclivity", "predilection"), ("adamant", "intransigent"), ("intransigent", "obdurate"),
        ("adamant", "recalcitrant"), ("adamant", "obdurate"), ("admonish", "upbraid"), ("admonish", "exhort"), ("aspersion", "calumny"),
        ("scurrilous", "calumny"), ("invective", "tirade"), ("bombastic", "grandiloquent"), ("bombastic", "braggadocio"),
        ("despot", "potentate"), ("negligent", "remiss"), ("abrogate", "rescind"), ("recalcitrant", "truculent"),
        ("pugnacious", "truculent"), ("dour", "truculent"), ("puissant", "redoubtable"), ("vilify", "vituperate"), ("vilify", "denigrate"),
        ("noxious", "pernicious"), ("insidious", "pernicious"), ("noisome", "noxious"), ("maudlin", "mawkish"), ("egregious", "flagrant"),
        ("egregious", "execrable"), ("plethora", "surfeit"), ("plenitude", "plethora"), ("plenitude", "surfeit"), ("approbation", "plaudit"),
        ("dirge", "elegy"), ("extraneous", "tangential"), ("disparate", "heterogeneous"), ("phlegmatic", "stolid"), ("toady", "myrmidon"),
        ("trenchant", "vitriolic"), ("gratuitous", "wanton"), ("wanton", "licentious"), ("contentious", "divisive"),
        ("arbitrary", "fortuitous"), ("convivial", "bibulous"), ("presage", "adumbrate"), ("accede", "capitulate"),
        ("obstreperous", "fractious"), ("obstreperous", "vociferous"), ("consign", "relegate"), ("anachronistic", "antediluvian"),
        ("platitude", "maxim"), ("annex", "arrogate"), ("annex", "subjugate"), ("ubiquitous", "rife"), ("inchoate", "amorphous"),
        ("iconoclast", "maverick"),

        // Pairs that share a sense in WordNet, in some use or other.
        ("accede", "connive"), ("adamant", "inexorable"), ("advocate", "exhort"), ("advocate", "partisan"), ("arrogate", "requisition"),
        ("bilk", "foil"), ("bilk", "preclude"), ("callous", "inure"), ("construe", "elicit"), ("discomfit", "elicit"),
        ("discomfit", "enervate"), ("dour", "pertinacious"), ("foil", "preclude"), ("fractious", "recalcitrant"),
        ("inexorable", "intransigent"),
    ];

    private static readonly HashSet<string> Common =
    [
        "about", "after", "again", "against", "also", "another", "anything", "because", "been", "before", "being", "both", "could",
        "does", "done", "each", "even", "every", "from", "have", "into", "just", "kind", "less", "like", "made", "make", "many", "more",
        "most", "much", "must", "never", "often", "once", "only", "other", "others", "over", "people", "person", "quite", "rather",
        "same", "seem", "seems", "should", "some", "someone", "something", "such", "than", "that", "their", "them", "then", "there",
        "these", "they", "thing", "things", "this", "those", "though", "very", "what", "when", "where", "which", "while", "whom",
        "whose", "with", "without", "would", "your", "yourself", "usually", "especially", "being", "through", "under", "well",
    ];

    private static readonly ConditionalWeakTable<IReadOnlyList<(string Word, string Definition)>, Index> Indexes = [];

    /// <summary>The kind of word <paramref name="definition"/> describes, read from its form (a lead such as "of a storm: " or "(of a person) " set aside).</summary>
    public static WordKind KindOf(string definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var text = definition.TrimStart();
        if (text.StartsWith('(') && text.IndexOf(')', StringComparison.Ordinal) is var close and > 0)
        {
            text = text[(close + 1)..].TrimStart();
        }

        if (text.StartsWith("of ", StringComparison.OrdinalIgnoreCase) && text.IndexOf(": ", StringComparison.Ordinal) is var colon and > 0 and < 80)
        {
            text = text[(colon + 2)..];
        }

        return text.StartsWith("to ", StringComparison.OrdinalIgnoreCase) ? WordKind.Verb
            : text.StartsWith("a ", StringComparison.OrdinalIgnoreCase) || text.StartsWith("an ", StringComparison.OrdinalIgnoreCase) ||
              text.StartsWith("the ", StringComparison.OrdinalIgnoreCase) ? WordKind.Noun
            : WordKind.Other;
    }

    /// <summary>How close two entries' meanings are, from 0 (no content word shared) to 1 (the same words).</summary>
    public static double Closeness(IReadOnlyList<(string Word, string Definition)> words, int a, int b)
    {
        var index = IndexOf(words);
        return Closeness(index.Content[a], index.Content[b]);
    }

    /// <summary>True when <paramref name="b"/> may never stand beside <paramref name="a"/>: the same word, a twin, or a definition that could fit both.</summary>
    public static bool CouldBeTakenFor(IReadOnlyList<(string Word, string Definition)> words, int a, int b)
    {
        ArgumentNullException.ThrowIfNull(words);
        var index = IndexOf(words);
        var (x, y) = (words[a].Word, words[b].Word);
        return string.Equals(x, y, StringComparison.Ordinal) || index.Twins.Contains((x, y)) ||
               Closeness(index.Content[a], index.Content[b]) >= CouldAlsoFit;
    }

    /// <summary>The entry whose word stands beside <paramref name="entry"/>'s as the other choice, drawn from <paramref name="random"/>.</summary>
    public static int For(int entry, IReadOnlyList<(string Word, string Definition)> words, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(random);
        var index = IndexOf(words);
        var kind = index.Kinds[entry];
        var candidates = new List<(int Entry, double Closeness)>();
        for (var other = 0; other < words.Count; other++)
        {
            if (other != entry && index.Kinds[other] == kind && !CouldBeTakenFor(words, entry, other))
            {
                candidates.Add((other, Closeness(index.Content[entry], index.Content[other])));
            }
        }

        if (candidates.Count == 0)
        {
            // A kind of its own in the list: any word that cannot be taken for it.
            candidates.AddRange(Enumerable.Range(0, words.Count).Where(o => !CouldBeTakenFor(words, entry, o)).Select(o => (o, 0.0)));
        }

        if (candidates.Count == 0)
        {
            return (entry + 1) % words.Count;
        }

        var near = candidates.Where(c => c.Closeness > 0).OrderByDescending(c => c.Closeness).ThenBy(c => c.Entry).Take(Closest).ToList();
        var pool = near.Count > 0 ? near : candidates;
        return pool[random.Range(0, pool.Count)].Entry;
    }

    private static double Closeness(HashSet<string> a, HashSet<string> b)
    {
        if (a.Count == 0 || b.Count == 0)
        {
            return 0;
        }

        var shared = 0;
        foreach (var word in a)
        {
            shared += b.Contains(word) ? 1 : 0;
        }

        return shared / Math.Sqrt(a.Count * (double)b.Count);
    }

    private static Index IndexOf(IReadOnlyList<(string Word, string Definition)> words) => Indexes.GetValue(words, w => new Index(w));

    // The content words of a definition's lead (its meaning, before an example or a second sense), each
    // cut to a rough stem: no short or common words.
    private static HashSet<string> ContentOf(string definition)
    {
        var lead = definition.ToLowerInvariant();
        foreach (var end in (string[])["; ", ", as ", " as a ", " as an ", " as the ", ", like ", " like a ", ", such as "])
        {
            if (lead.IndexOf(end, StringComparison.Ordinal) is var at and > 12)
            {
                lead = lead[..at];
            }
        }

        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var token in lead.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.Length >= 4 && !Common.Contains(token))
            {
                words.Add(Stem(token));
            }
        }

        return words;
    }

    private static readonly char[] Separators = [' ', ',', '.', ';', ':', '(', ')', '"', '\'', '!', '?', '-', '\u2014', '\u2013'];

    private static string Stem(string word)
    {
        foreach (var end in (string[])["ing", "edly", "ed", "ly", "es", "s"])
        {
            if (word.Length - end.Length >= 4 && word.EndsWith(end, StringComparison.Ordinal))
            {
                return word[..^end.Length];
            }
        }

        return word;
    }

    private sealed class Index
    {
        public Index(IReadOnlyList<(string Word, string Definition)> words)
        {
            Kinds = [.. words.Select(w => KindOf(w.Definition))];
            Content = [.. words.Select(w => ContentOf(w.Definition))];
            Twins = [.. Lures.Twins, .. Lures.Twins.Select(t => (t.Item2, t.Item1))];
        }

        public WordKind[] Kinds { get; }

        public HashSet<string>[] Content { get; }

        public HashSet<(string, string)> Twins { get; }
    }
}
