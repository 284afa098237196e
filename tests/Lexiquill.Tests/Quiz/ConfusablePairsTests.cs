/*
 * Holds the definitions in WordList to a table of word pairs that are easily mixed up. Each row of
 * Pairs feeds two theories: one matches the phrases of each side against both definitions, the
 * other counts the word stems that the two leads have in common. A separate fact checks that the
 * words of the table are in the list at all. Definition looks a word up, Lead cuts out its main
 * meaning and ContentStems reduces that to comparable stems, so a change to a definition, a phrase
 * or the function words can turn a row from passing to failing.
 */
using System.Text.RegularExpressions;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Quiz;

/// <summary>
/// Words a player could confuse on the two buttons of one question: each pair is held to the rule a reader
/// would use to tell them apart, and the two definitions must not share their wording.
/// </summary>
/// <remarks>
/// A row names the rule in words (what sets the pair apart: the sense, the register, the usual construction
/// or the speaker's attitude), and for each word the phrasings by which its definition states its side of
/// that rule. Each definition must state its own side in its lead (before the first semicolon, where the
/// player reads the meaning) and neither side may turn up anywhere in the other's definition, or the
/// definition would fit both buttons. Only words of one part of speech are paired, since a question's two
/// answers are drawn alike.
/// </remarks>
public sealed class ConfusablePairsTests
{
    /// <summary>
    /// The sides are regular expression fragments, used unescaped: a bar separates alternatives,
    /// while spaces, commas and quotes stand for themselves. One alternative in a word's own lead
    /// is enough, but none may occur in the rival's definition, so each phrase added makes the
    /// first check easier and the second stricter. A word may state a different side against each
    /// rival: penchant has "fondness|habits" against predilection but only "fondness" against
    /// proclivity. Which word of a pair comes first makes no difference to the checks.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Pairs => new()
    {
        // word, its side, rival, the rival's side, the rule that tells them apart
        { "ephemeral", "soon over|forgotten", "evanescent", "fading", "how short a life it has, against how gently it fades away" },
        { "dearth", "lack of something people need", "paucity", "shortage in number|formal word", "a painful lack of a need, against a formal word for too small a number" },
        { "dearth", "lack", "modicum", "something good|enough to count", "too little of a need, against a little of something good that still counts" },
        { "paucity", "too few|too little", "modicum", "something good|enough to count", "not enough, against a small but welcome amount" },
        { "impecunious", "lightly|for the time being", "penurious", "hardship", "short of money for a while and said lightly, against poor enough to suffer" },
        { "fatuous", "self-satisfied|smug", "inane", "without any sense|pointless", "foolishly smug, against empty of sense" },
        { "fatuous", "self-satisfied", "puerile", "small child", "smug, against childish" },
        { "inane", "without any sense", "puerile", "small child", "empty, against childish" },
        { "abstruse", "hard to think through|expert", "arcane", "insiders|secret", "hard to reason through, against known only to insiders" },
        { "penchant", "fondness|habits", "predilection", "settled preference", "a fondness that shows in habits, against a settled preference of taste" },
        { "proclivity", "tendency to act", "penchant", "fondness", "a tendency to do, often bad, against a fondness for a thing" },
        { "proclivity", "tendency to act", "predilection", "preference", "a tendency to do, against a preference among things" },
        { "adamant", "insisting firmly", "intransigent", "compromise", "insisting that something is so, against refusing any compromise in a dispute" },
        { "intransigent", "compromise", "obdurate", "pity|pleading", "unyielding in a dispute, against unmoved by pity" },
        { "adamant", "insisting", "recalcitrant", "obey|those in charge", "firm in a claim, against defying those in charge" },
        { "adamant", "insisting", "obdurate", "pity", "firm in a claim, against hard of heart" },
        { "admonish", "calmly|warn", "upbraid", "harshly|already done", "a calm warning, against an angry scolding for what is done" },
        { "admonish", "doing wrong", "exhort", "stirring words to act", "telling of a wrong, against urging to act" },
        { "aspersion", "hint|casts doubt", "calumny", "false charge|lies", "a damaging hint, usually 'cast', against a deliberate lie" },
        { "invective", "language of abuse", "tirade", "long, angry speech|one go", "abusive language as a whole, against one long angry speech" },
        { "bombastic", "loud, inflated|empty", "grandiloquent", "elaborate|long, rare words", "loud and hollow, against ornate and stately" },
        { "despot", "cruelly", "potentate", "splendor|awe or mockery", "a cruel tyrant, against a grand figure of power, said with awe or mockery" },
        { "negligent", "law|harm results", "remiss", "politely|small duty", "failing in the care the law expects, against a polite word for a small lapse" },
        { "abrogate", "law, treaty or right|authority", "rescind", "made oneself", "an authority abolishing a law, against taking back one's own decision" },
        { "recalcitrant", "obey|those in charge", "truculent", "surly|sullen", "defying orders, against a surly, threatening manner" },
        { "pugnacious", "eager to start a fight", "truculent", "surly", "eager to fight, against surly and quick to take offense" },
        { "dour", "gloomy", "truculent", "threatening", "grim, against sullenly threatening" },
        { "puissant", "mighty", "redoubtable", "feared and respected|rival", "mighty, in a literary word, against a rival to fear and respect" },
        { "vilify", "in public|false picture", "vituperate", "face to face", "blackening a character before others, against abusing a person to their face" },
        { "vilify", "wicked", "denigrate", "belittle", "painting as evil, against making out to be of little worth" },
        { "noxious", "poisonous|breathe", "pernicious", "minds or society|by example", "bodily harm from a substance, against deep harm to lives and society" },
        { "insidious", "stealth|slowly", "pernicious", "minds or society", "harm by stealth, against deep harm whatever its speed" },
        { "noisome", "smell|disgusting", "noxious", "poisonous", "offensive to the senses, against harmful to the body" },
        { "maudlin", "sorry for oneself|drink", "mawkish", "syrupy|readers or viewers", "a person's tearful self-pity, against sickly feeling in a work" },
        { "egregious", "shocking degree|far worse", "flagrant", "openly|shamelessly", "how bad it is, against how openly it is done" },
        { "egregious", "shocking degree", "execrable", "worst quality", "a shocking wrong, against dreadful quality" },
        { "plethora", "oversupply|anyone needs", "surfeit", "sick of it", "too many of a thing, against too much, leaving one sick of it" },
        { "plenitude", "abundance|nothing is lacking", "plethora", "oversupply", "a welcome fullness, against more than is needed" },
        { "plenitude", "abundance", "surfeit", "sick of it", "a welcome fullness, against an excess that sickens" },
        { "approbation", "formal judgment|whose word counts", "plaudit", "plural|cheering", "formal approval from authority, against public praise, mostly plural" },
        { "dirge", "sung or played|lament", "elegy", "poem|read rather than sung", "music at a burial, against a poem of reflection" },
        { "extraneous", "not part of|left out|from elsewhere", "tangential", "loosely|wanders off", "not belonging at all, against loosely related" },
        { "disparate", "separate things|hardly belong together", "heterogeneous", "group or mixture|all sorts", "separate things too unlike to compare, against one whole of mixed parts" },
        { "phlegmatic", "temperament|keeping cool", "stolid", "little feeling or imagination|plodding", "calm in a crisis, against dull and unimaginative" },
        { "toady", "flatters", "myrmidon", "obey any order", "a flatterer, against a servant who carries out orders" },
        { "trenchant", "clear-sighted|to the point", "vitriolic", "spite|hatred", "sharp and fair, against spiteful" },
        { "gratuitous", "needless|uncalled for", "wanton", "cruelty", "needless, against cruel for its own sake" },
        { "wanton", "cruelty", "licentious", "sexual", "cruel, against unrestrained in desire" },
        { "contentious", "argument|quarrels", "divisive", "splitting|camps", "sure to start an argument, against splitting people into camps" },
        { "arbitrary", "whim", "fortuitous", "accident|luckily", "decided by whim, against happening by accident" },
        { "convivial", "company", "bibulous", "drink", "good company, against fond of drink" },
        { "presage", "sign", "adumbrate", "outline", "a sign of what is coming, against a first sketch" },
        { "accede", "say yes", "capitulate", "stop resisting|give in", "agreeing to terms, against giving in after resisting" },
        { "obstreperous", "rowdy|unruly", "fractious", "irritable", "noisy and unruly, against cross and restless" },
        { "obstreperous", "rowdy", "vociferous", "views", "disorderly, against loud in one's views" },
        { "consign", "hand something over", "relegate", "lower rank|less important", "handing over, against moving down" },
        { "anachronistic", "out of its proper time", "antediluvian", "absurdly old", "in the wrong period, against very old" },
        { "platitude", "stale|as if it were deep", "maxim", "rule for living", "an empty remark posing as wisdom, against a saying that gives a rule" },
        { "annex", "land", "arrogate", "power or title", "seizing territory, against claiming a right one lacks" },
        { "annex", "land", "subjugate", "conquer people", "seizing territory, against ruling a conquered people" },
        { "ubiquitous", "everywhere", "rife", "something bad", "found everywhere, against widespread and bad" },
        { "inchoate", "just begun", "amorphous", "outline|structure", "only just begun, against without a shape" },
        { "adverse", "unfavorable|plans or interests", "inimical", "followed by 'to'|formal word", "unfavorable to one's plans, against a formal word for harmful to a thing, with 'to'" },
        { "iconoclast", "tear down", "maverick", "free thinker|will not follow", "attacking what others revere, against going one's own way" },
    };

    /// <summary>
    /// Takes the first row as ephemeral against evanescent: the lead of ephemeral must contain
    /// "soon over" or "forgotten", the lead of evanescent must contain "fading", and neither
    /// definition may contain a phrase of the other's side, even after its semicolon.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_of_a_pair_states_its_own_side_of_the_rule_and_not_the_others(string word, string side, string rival, string rivalSide, string rule)
    {
        var own = Definition(word);
        var theirs = Definition(rival);
        // The group keeps the word boundary in force for each alternative; without it, only the
        // first would have to start at a word. There is no boundary at the end, so a phrase also
        // matches longer forms: "lack" finds "lacking" but not "black".
        var ownSide = new Regex($@"\b({side})", RegexOptions.IgnoreCase);
        var otherSide = new Regex($@"\b({rivalSide})", RegexOptions.IgnoreCase);
        // Only the lead counts for a word's own side, so a phrase that stands after the first
        // semicolon or in the opening parentheses does not satisfy this check. A definition
        // without a semicolon is all lead.
        Assert.True(ownSide.IsMatch(Lead(own)), $"{word} does not state its side of '{rule}' in its lead: {own}");
        Assert.True(otherSide.IsMatch(Lead(theirs)), $"{rival} does not state its side of '{rule}' in its lead: {theirs}");
        // Here the whole definition is searched, qualifier and later parts included, because a
        // rival's phrase misleads the player wherever it stands. A harmless mention fails too, so
        // a definition may need rewording to avoid the phrase altogether.
        Assert.False(otherSide.IsMatch(own), $"{word} has {rival}'s side of '{rule}', so it fits both: {own}");
        Assert.False(ownSide.IsMatch(theirs), $"{rival} has {word}'s side of '{rule}', so it fits both: {theirs}");
    }

    /// <summary>
    /// Both theories share the same rows of five columns, so this one must take five parameters
    /// although it needs only the two words.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_two_of_a_pair_share_no_frame_of_words(string word, string side, string rival, string rivalSide, string rule)
    {
        // Two definitions built on the same words (the same frame with a word swapped) read as one meaning,
        // whatever the rule says. Words are compared by their first five letters, so near forms meet.
        _ = (side, rivalSide, rule);
        // Both sides are sets, so a stem counts once however often a definition repeats it. Only
        // the leads are compared; words shared after the semicolon do not count.
        var shared = ContentStems(Lead(Definition(word))).Intersect(ContentStems(Lead(Definition(rival)))).ToList();
        // Two stems in common are allowed and a third fails the pair. The message lists stems cut
        // to five letters, so the full definitions follow to show which words they came from.
        Assert.True(shared.Count <= 2, $"{word} and {rival} share the words {string.Join(", ", shared)}:\n{Definition(word)}\n{Definition(rival)}");
    }

    /// <summary>
    /// Without this check, a pair's missing word would show up only as an exception from Definition
    /// that does not say which word was sought.
    /// </summary>
    [Fact]
    public void Every_word_of_a_pair_is_in_the_list()
    {
        // The comparison is exact, so a word in the table must match the list's spelling and case.
        var words = WordList.Entries.Select(e => e.Word).ToHashSet();
        // Columns 0 and 2 hold the two words. A word that stands in several rows is checked
        // several times, which changes nothing.
        Assert.All(Pairs.SelectMany(row => new[] { (string)row[0], (string)row[2] }), w => Assert.Contains(w, words));
    }

    // The part of a definition the player reads as its meaning: up to the first semicolon, without its
    // qualifier in parentheses.
    private static string Lead(string definition) => Regex.Replace(definition.Split(';')[0], @"^\([^()]*\) ", "");

    /// <summary>
    /// Words too common to show that two definitions are alike. They are compared whole and in
    /// lower case, so each form needs its own entry, such as "thing" and "things". Adding a word
    /// here loosens the stem check for all pairs, and removing one tightens it. The carriage return
    /// is among the separators because the raw string takes its line ends from the source text.
    /// </summary>
    private static readonly HashSet<string> FunctionWords =
    [
        .. """
        a an the of or and to in on at by for from with as into over than that this it its one one's
        someone someone's something be is are was were been being has have had do does not no so such very
        more most less all any some each other who whom whose which what when where while they them their
        he she we you can could may might must should will would there just only even both either nor if but
        often usually also like way kind thing things
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries),
    ];

    /// <summary>
    /// Function words are dropped before the cut to five letters. The other way round, "something"
    /// would become "somet" and slip past the list, while "therefore" would become "there" and be
    /// dropped by mistake. "Cruel" and "cruelty" meet as "cruel", but "abuse" and "abusive" stay
    /// apart as "abuse" and "abusi". A hyphen splits a word, so "self-satisfied" gives "self" and
    /// "satis". The minimum keeps words shorter than five letters whole, where a fixed cut would
    /// throw.
    /// </summary>
    private static HashSet<string> ContentStems(string text) =>
        [.. Regex.Matches(text.ToLowerInvariant(), "[a-z']+").Select(m => m.Value)
            .Where(w => !FunctionWords.Contains(w))
            .Select(w => w[..Math.Min(5, w.Length)])];

    /// <summary>
    /// Single throws when the word is missing and also when it is listed twice, so a pair is never
    /// judged by one of two competing definitions.
    /// </summary>
    private static string Definition(string word) => WordList.Entries.Single(e => e.Word == word).Definition;
}
