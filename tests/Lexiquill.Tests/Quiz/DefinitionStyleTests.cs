using System.Text.RegularExpressions;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Quiz;

/// <summary>
/// Holds the game's own definitions to one house style: American spelling and words, a full stop at the
/// end, one way of saying "a person who", examples that need no gender, and plain words for idioms.
/// </summary>
/// <remarks>
/// The definitions given with the list from the start (entries 0, 185, 309 and 320) are kept word for word
/// and stand outside these rules: 185 and 309 spell "skilful", 0 has no full stop.
/// </remarks>
public sealed class DefinitionStyleTests
{
    private static readonly int[] GivenEntries = [0, 185, 309, 320];

    private static IEnumerable<(int Index, string Word, string Definition)> OwnDefinitions =>
        WordList.Entries
            .Select((e, i) => (i, e.Word, e.Definition))
            .Where(e => !GivenEntries.Contains(e.i));

    // British forms and what American English writes instead. A pattern is matched as a whole word (or
    // phrase) in any letter case.
    [Theory]
    [InlineData("spilt", "spilled")]
    [InlineData("learnt|burnt|dreamt|leapt|spelt|spoilt", "learned, burned, ...")]
    [InlineData("mobile phones?", "cell phone")]
    [InlineData("rubbish", "garbage, trash")]
    [InlineData("sweets", "candy")]
    [InlineData("holidays?", "vacation")]
    [InlineData("pupils?", "student")]
    [InlineData("half-time", "halftime")]
    [InlineData("(the|a) bin", "the trash")]
    [InlineData("towards|backwards|forwards|afterwards|upwards|downwards", "toward, backward, ...")]
    [InlineData("whilst|amongst|amidst", "while, among, amid")]
    [InlineData("programmes?|centres?|theatres?|metres?|litres?|fibres?", "program, center, ...")]
    [InlineData("grey", "gray")]
    [InlineData("defence|offence|pretence|licence", "defense, offense, ...")]
    [InlineData("cheques?|tyres?|kerbs?|jewellery|aluminium|storeys?|ploughs?", "check, tire, ...")]
    [InlineData("judgement|ageing|sceptic\\w*|manoeuvre\\w*", "judgment, aging, skeptic, maneuver")]
    [InlineData("travell\\w*|cancell\\w*|modell\\w*|labell\\w*|signall\\w*|fuell\\w*|quarrell\\w*|levell\\w*|marvell\\w*|counsellors?|rivall\\w*|channell\\w*|dialled|woollen", "traveled, canceled, ...")]
    [InlineData("fulfil|enrol|skilful|wilful|instalment", "fulfill, enroll, skillful, ...")]
    [InlineData("analys(e|ed|es|ing)|paralys(e|ed|es|ing)|catalogue|dialogue", "analyze, catalog, ...")]
    [InlineData("maths|mum|mums|autumn|fortnight|lorry|lorries|motorway|pavement|car park|queue", "math, mom, fall, ...")]
    [InlineData("axe|mould\\w*|smoulder\\w*|moustache|pyjamas|cosy|sceptre|mediaeval|aeroplanes?|draughts?|gaol|practis(e|ed|es|ing)", "ax, mold, ...")]
    [InlineData("petrol|nappy|nappies|pram|high street|trousers|jumper|trainers|postcode|crisps|biscuits?|cinema|flat mate", "gas, diaper, ...")]
    [InlineData("football fans?|football match", "sports fans, game")]
    [InlineData("shops?|stall", "store, stand")]
    [InlineData("in hand", "at hand")]
    [InlineData("(a|the) films?", "movie")]
    [InlineData("(ring|chain|wall|fence) round|round (a|the|its|one's|someone)", "around")]
    public void Definitions_use_American_spelling_and_words(string british, string american)
    {
        var pattern = new Regex($@"\b({british})\b", RegexOptions.IgnoreCase);
        var offenders = OwnDefinitions
            .Where(e => pattern.IsMatch(e.Definition))
            .Select(e => $"{e.Index} {e.Word}: '{pattern.Match(e.Definition).Value}' ({american}): {e.Definition}")
            .ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [Fact]
    public void No_definition_spells_our_or_ise_the_British_way()
    {
        // Every word in -our but these few is British (colour, favour, behaviour, rumour, neighbour); every
        // -ise, -ised, -ising or -isation outside these is the British spelling of an -ize word.
        string[] our = ["our", "four", "your", "hour", "pour", "sour", "tour", "flour", "devour", "detour", "contour", "amour", "paramour", "velour", "troubadour"];
        string[] ise = ["wise", "rise", "arise", "otherwise", "likewise", "clockwise", "advise", "surprise", "exercise", "promise", "compromise",
            "enterprise", "despise", "devise", "revise", "supervise", "televise", "disguise", "expertise", "franchise", "enfranchise",
            "disenfranchise", "merchandise", "premise", "noise", "praise", "raise", "poise", "cruise", "bruise", "concise", "precise",
            "paradise", "treatise", "chastise", "incise", "excise", "comprise", "surmise", "improvise", "demise", "guise", "valise",
            "reprise", "apprise", "porpoise", "tortoise", "turquoise", "anise", "mortise", "cerise", "circumcise"];
        var word = new Regex(@"\b[a-z]+\b", RegexOptions.IgnoreCase);
        var offenders = OwnDefinitions
            .SelectMany(e => word.Matches(e.Definition).Select(m => (e.Index, e.Word, Found: m.Value.ToLowerInvariant())))
            .Where(x => IsBritishOur(x.Found, our) || IsBritishIse(x.Found, ise))
            .Select(x => $"{x.Index} {x.Word}: '{x.Found}'")
            .ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    private static bool IsBritishOur(string found, string[] allowed)
    {
        var m = Regex.Match(found, "^(.*our)(s|ed|ing|ite|ites|able|ably|ful|less|hood)?$");
        return m.Success && !allowed.Contains(m.Groups[1].Value);
    }

    private static bool IsBritishIse(string found, string[] allowed)
    {
        var m = Regex.Match(found, "^(.*is)(e|ed|es|ing|ation|ations|er|ers)$");
        // A compound keeps its last part's spelling: sunrise, otherwise.
        return m.Success && m.Groups[1].Value.Length > 3 && !allowed.Any(a => (m.Groups[1].Value + "e").EndsWith(a, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_definition_of_the_games_own_ends_with_a_full_stop()
    {
        // Entry 1 counts: its opening words were given, its meaning and its full stop are the game's own.
        var offenders = OwnDefinitions.Where(e => !e.Definition.EndsWith('.')).Select(e => $"{e.Index} {e.Word}: {e.Definition}").ToList();
        Assert.True(offenders.Count == 0, "definitions without a full stop:\n" + string.Join("\n", offenders));
        Assert.False(WordList.Entries[0].Definition.EndsWith('.'), "entry 0 keeps its given text, which has no full stop");
    }

    [Fact]
    public void A_person_is_always_a_person_who_never_someone_who()
    {
        // One of the two phrasings throughout; "a person who" also keeps a noun's definition opening as a noun.
        var offenders = OwnDefinitions.Where(e => Regex.IsMatch(e.Definition, @"\bsomeone who\b", RegexOptions.IgnoreCase))
            .Select(e => $"{e.Index} {e.Word}: {e.Definition}").ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    // Words that give a person a gender, and the only entries whose meaning needs one.
    [Theory]
    [InlineData("he|him|his|himself", "uxoricide")]
    [InlineData("she|her|hers|herself", "")]
    [InlineData("man|men|woman|women|boy|boys|girl|girls", "uxoricide")]
    [InlineData("husband|husbands|wife|wives", "uxoricide")]
    [InlineData("king|kings|queen|queens|emperor|empress|prince|princess|lord|lady|sultan", "")]
    [InlineData("bride|groom|uncle|aunt|mother|father|son|daughter|brother|sister", "")]
    [InlineData("craftsman|henchman|henchmen|spokesman|chairman|fireman|policeman|fisherman|salesman|businessman|waiter|waitress|cowboys?|actress|hostess|monk|nun", "")]
    public void Examples_name_no_gender_where_none_is_needed(string gendered, string allowed)
    {
        var pattern = new Regex($@"\b({gendered})('s)?\b", RegexOptions.IgnoreCase);
        var offenders = OwnDefinitions
            .Where(e => !allowed.Split(' ').Contains(e.Word) && pattern.IsMatch(e.Definition))
            .Select(e => $"{e.Index} {e.Word}: '{pattern.Match(e.Definition).Value}': {e.Definition}")
            .ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    // Idioms a learner of English may not know, which the second edition used; the meaning goes in plain words.
    [Theory]
    [InlineData("talked round|talk (someone|them|one) round|(coax|win|bring) (someone|them) round")]
    [InlineData("say-so")]
    [InlineData("give an inch")]
    [InlineData("under (one's|their|its) heel")]
    [InlineData("to the skies")]
    [InlineData("just so")]
    [InlineData("owns? up")]
    [InlineData("answers? back")]
    [InlineData("shut (its|their) doors")]
    [InlineData("at the wheel")]
    [InlineData("looking the other way|turns? a blind eye")]
    [InlineData("past all hope")]
    [InlineData("fawns?( on)?")]
    [InlineData("hems? (something|someone|it|them)? ?in")]
    [InlineData("head on|blacken \\w+ name|tall tales?")]
    public void Definitions_say_in_plain_words_what_an_idiom_would(string idiom)
    {
        var pattern = new Regex($@"\b({idiom})\b", RegexOptions.IgnoreCase);
        var offenders = OwnDefinitions.Where(e => pattern.IsMatch(e.Definition))
            .Select(e => $"{e.Index} {e.Word}: '{pattern.Match(e.Definition).Value}': {e.Definition}").ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    // The words whose definitions state a verb's or a noun's meaning; every other word is an adjective. A
    // definition opens as its part of speech does, so the game can tell them apart by form alone: a verb
    // with "to", a noun with "a", "an" or "the", an adjective with neither. Entry 1's given opening ("of
    // something unpleasant or severe: ") stands before its "to", and the given text of 185 and 309
    // ("skilful use of ...") is a noun without an article; both are read past those given words.
    private static readonly string[] Verbs =
    [
        .. """
        abate abjure abrogate abscond accede accost admonish adumbrate aggrandize annex arrogate beguile bilk
        cajole capitulate carouse cavort circumscribe circumvent cleave connive consign construe contravene
        covet debauch debunk denigrate discomfit dispel elicit emend emulate enervate enfranchise engender
        espouse evince exacerbate exhort expiate expunge extol expurgate foil impinge impute inoculate
        instigate inure obfuscate palliate preclude presage promulgate proscribe pule relegate rescind sparge
        subjugate upbraid vilify vituperate bruit parlay deracinate
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries),
    ];

    private static readonly string[] Nouns =
    [
        .. """
        aberration abnegation accretion acumen advocate alacrity alias anathema antithesis approbation
        aspersion atrophy bane blandishment calumny camaraderie candor caucus circumlocution clamor cobbler
        complement compunction conduit conflagration congruity constituent contusion corpulence cupidity
        dearth debacle demagogue despot dirge disrepute duplicity duress edict elegy embezzlement equanimity
        fetter forbearance funambulist gourmand hegemony iconoclast incumbent injunction insurgent
        interlocutor intimation invective irreverence knell largesse legerdemain linchpin litigant maelstrom
        maverick maxim modicum morass mores nadir neophyte ostracism panacea paradigm paucity penchant
        platitude plaudit plenitude plethora potentate predilection preponderance probity proclivity quandary
        reprieve reprobate requisition serendipity sobriety solipsism surfeit tirade tome toady travesty
        turpitude umbrage uxoricide opsimath veracity vestige vicissitude virtuoso zephyr malapropism
        braggadocio pabulum pother valetudinarian cenacle hypermnesia cantle myrmidon clerisy oneiromancy
        williwaw caitiff
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries),
    ];

    [Fact]
    public void Every_definition_opens_as_its_part_of_speech_does()
    {
        var words = WordList.Entries.Select(e => e.Word).ToHashSet();
        Assert.All(Verbs.Concat(Nouns), w => Assert.Contains(w, words));
        var offenders = WordList.Entries
            .Select((e, i) => (Index: i, e.Word, e.Definition))
            .Where(e => e.Index is not (185 or 309))
            .Select(e => (e.Index, e.Word, e.Definition, Opening: Opening(e.Definition)))
            .Where(e => Verbs.Contains(e.Word) ? !e.Opening.StartsWith("to ", StringComparison.Ordinal)
                : Nouns.Contains(e.Word) ? !Regex.IsMatch(e.Opening, "^(a|an|the) ")
                : Regex.IsMatch(e.Opening, "^(to|a|an|the) "))
            .Select(e => $"{e.Index} {e.Word} ({(Verbs.Contains(e.Word) ? "verb" : Nouns.Contains(e.Word) ? "noun" : "adjective")}): {e.Definition}")
            .ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    private static string Opening(string definition) =>
        Regex.Replace(definition, @"^(\([^()]*\) |of something unpleasant or severe: )", "");

    // Literary and old words, and literary and old senses, carry the same label wherever they stand: a
    // whole word ends "; a literary word." (or "a formal word."), a sense is brought in by "in old use" or
    // "in literary use". No other definition uses these labels.
    [Theory]
    [InlineData("puissant", "; a literary word.")]
    [InlineData("pule", "; a literary word.")]
    [InlineData("bruit", "; a literary word.")]
    [InlineData("pother", "; a literary word.")]
    [InlineData("tenebrous", "; a literary word.")]
    [InlineData("zephyr", "; a literary word.")]
    [InlineData("paucity", "; a formal word.")]
    [InlineData("plenitude", "; a formal word.")]
    [InlineData("terpsichorean", "; a formal word.")]
    [InlineData("inimical", "; a formal word.")]
    [InlineData("bane", "; also, in old use, ")]
    [InlineData("enfranchise", "; also, in old use, ")]
    [InlineData("cleave", "; also, in literary use, ")]
    public void Literary_and_old_words_carry_one_label(string word, string label)
    {
        var definition = WordList.Entries.Single(e => e.Word == word).Definition;
        Assert.True(label.EndsWith('.') ? definition.EndsWith(label, StringComparison.Ordinal) : definition.Contains(label, StringComparison.Ordinal),
            $"{word} lacks '{label}': {definition}");
    }

    [Fact]
    public void No_other_definition_carries_a_register_label()
    {
        string[] labelled = ["puissant", "pule", "bruit", "pother", "tenebrous", "zephyr", "paucity", "plenitude", "terpsichorean", "inimical", "bane", "enfranchise", "cleave"];
        var label = new Regex(@"\b(literary|old use|old poems|archaic|formal word|poetic|dated|old-fashioned word)\b", RegexOptions.IgnoreCase);
        var offenders = OwnDefinitions.Where(e => !labelled.Contains(e.Word) && label.IsMatch(e.Definition))
            .Select(e => $"{e.Index} {e.Word}: {e.Definition}").ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }
}
