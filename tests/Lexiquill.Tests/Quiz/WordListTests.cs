using System.Text.RegularExpressions;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Quiz;

/// <summary>Holds the built-in word list to its fixed order and to the form every entry must keep.</summary>
public sealed partial class WordListTests
{
    // The words in index order, ten to a line (the last line holds entry 320 alone). Stored progress is
    // keyed by index, so any shift here hands a player's solved marks to another word.
    private static readonly string[] ExpectedWordLines =
    [
        "abject,abate,aberration,abjure,abnegation,abrogate,abscond,abstruse,accede,accost",
        "accretion,acumen,adamant,admonish,adumbrate,adverse,advocate,affluent,aggrandize,alacrity",
        "alias,ambivalent,amenable,amorphous,anachronistic,anathema,annex,antediluvian,antiseptic,apathetic",
        "antithesis,apocryphal,approbation,arbitrary,arboreal,arcane,archetypal,arrogate,ascetic,aspersion",
        "assiduous,atrophy,bane,bashful,beguile,bereft,blandishment,bibulous,bilk,bombastic",
        "cajole,callous,calumny,camaraderie,candor,capitulate,carouse,caucus,cavort,captious",
        "circumlocution,circumscribe,circumvent,clamor,cleave,cobbler,cogent,cognizant,commensurate,complement",
        "compunction,concomitant,conduit,conflagration,congruity,connive,consign,constituent,construe,contusion",
        "contrite,contentious,contravene,convivial,corpulence,covet,cupidity,dearth,debacle,debauch",
        "debunk,defunct,demagogue,denigrate,derivative,despot,diaphanous,didactic,dirge,disaffected",
        "discomfit,disparate,dispel,disrepute,divisive,dogmatic,dour,duplicity,duress,eclectic",
        "edict,ebullient,egregious,elegy,elicit,embezzlement,emend,emollient,empirical,emulate",
        "enervate,enfranchise,engender,ephemeral,epistolary,equanimity,equivocal,espouse,evanescent,evince",
        "exacerbate,exhort,execrable,exigent,expedient,expiate,expunge,extraneous,extol,extant",
        "expurgate,fallacious,fatuous,fetter,flagrant,foil,forbearance,fortuitous,fractious,funambulist",
        "garrulous,gourmand,grandiloquent,gratuitous,hapless,hegemony,heterogeneous,hypnopompic,iconoclast,impecunious",
        "impetuous,impinge,impute,indefatigable,inane,inchoate,incontrovertible,incumbent,inexorable,inimical",
        "injunction,inoculate,insidious,instigate,insurgent,interlocutor,intimation,inure,invective,intransigent",
        "inveterate,irreverence,knell,laconic,largesse,legerdemain,licentious,linchpin,litigant,magnanimous",
        "maelstrom,maudlin,maverick,mawkish,maxim,mendacious,modicum,morass,mores,munificent",
        "multifarious,nadir,negligent,neophyte,noisome,noxious,obdurate,obfuscate,obstreperous,officious",
        "onerous,ostensible,ostracism,palliate,panacea,paradigm,partisan,paucity,pejorative,pellucid",
        "penchant,penurious,pernicious,pertinacious,phlegmatic,platitude,plaudit,plenitude,plethora,potentate",
        "preclude,predilection,preponderance,presage,probity,proclivity,profligate,promulgate,proscribe,protean",
        "puerile,pugnacious,puissant,pule,punctilious,quaint,quixotic,quandary,recalcitrant,redoubtable",
        "relegate,remiss,reprieve,reprobate,rescind,requisition,rife,sanctimonious,sanguine,scurrilous",
        "serendipity,sobriety,solicitous,solipsism,sparge,spurious,staid,stolid,subjugate,surfeit",
        "surreptitious,tangential,tirade,tome,toady,torpid,travesty,trenchant,trite,truculent",
        "turpitude,ubiquitous,umbrage,upbraid,utilitarian,uxoricide,opsimath,veracity,vestige,vicissitude",
        "vilify,virtuoso,vitriolic,vituperate,vociferous,wanton,wily,winsome,zephyr,malapropism",
        "tenebrous,braggadocio,bruit,pabulum,parlay,pother,valetudinarian,cenacle,hypermnesia,legerdemain",
        "cantle,myrmidon,regnant,terpsichorean,clerisy,deracinate,fuliginous,oneiromancy,tatterdemalion,williwaw",
        "caitiff",
    ];

    private static readonly string[] ExpectedWords =
        [.. ExpectedWordLines.SelectMany(line => line.Split(','))];

    [Fact]
    public void Entries_hold_every_word_in_its_fixed_order()
    {
        // The expected list is counted first, so a word dropped from it by an edit is reported as
        // such and not as a fault in the word list.
        Assert.Equal(321, ExpectedWords.Length);
        // Equal counts keep the loop within range and catch an extra entry at the end, which the
        // loop alone would pass over.
        Assert.Equal(321, WordList.Entries.Count);
        for (var i = 0; i < ExpectedWords.Length; i++)
        {
            // A word inserted or removed in the middle fails at the first shifted index, and the
            // message shows both words there.
            Assert.True(ExpectedWords[i] == WordList.Entries[i].Word,
                $"entry {i} is '{WordList.Entries[i].Word}', expected '{ExpectedWords[i]}'");
        }
    }

    /// <summary>
    /// The first and last entries pin both ends of the list. The word legerdemain stands in it
    /// twice, at 185 and 309, and both are pinned: merging them would move every entry after 309
    /// down by one.
    /// </summary>
    [Theory]
    [InlineData(0, "abject", "of the most contemptible kind")]
    [InlineData(185, "legerdemain", "skilful use of one's hands when performing conjuring tricks.")]
    [InlineData(309, "legerdemain", "skilful use of one's hands when performing conjuring tricks.")]
    [InlineData(320, "caitiff", "a contemptible or cowardly person.")]
    public void Fixed_entries_are_kept_verbatim(int index, string word, string definition)
    {
        // The tuples are compared by value, so the word and the whole definition must match to the
        // character.
        Assert.Equal((word, definition), WordList.Entries[index]);
    }

    [Fact]
    public void Every_word_is_four_to_sixteen_lower_case_letters()
    {
        // WordShape takes only a to z, so a capital, a hyphen, a space or an accented letter makes
        // a word an offender.
        var offenders = Offenders(e => !WordShape().IsMatch(e.Word));
        Assert.True(offenders.Count == 0, "malformed words: " + string.Join("; ", offenders));
    }

    [Fact]
    public void Every_definition_has_the_displayed_form()
    {
        // An entry is bad if any one of the four conditions holds. The length may be 6 to 131,
        // both included, there may be no blank at either end, and DefinitionOpening must match.
        // The last condition admits printable ASCII except the double quote, so a line break, a
        // tab, a curly quote or a long dash fails.
        var offenders = Offenders(e =>
            e.Definition.Length is < 6 or > 131
            || e.Definition != e.Definition.Trim()
            || !DefinitionOpening().IsMatch(e.Definition)
            || e.Definition.Any(c => c is < ' ' or > '~' or '"'));
        Assert.True(offenders.Count == 0, "malformed definitions: " + string.Join("; ", offenders));
    }

    [Fact]
    public void Abate_completes_the_qualifier_it_was_given()
    {
        // The given words only qualify the meaning; on their own they tell a learner nothing about the verb.
        var (word, definition) = WordList.Entries[1];
        // The word is checked before the text, so a shifted list fails here with a clear cause and
        // not on the definition of some other word.
        Assert.Equal("abate", word);
        Assert.StartsWith("of something unpleasant or severe: ", definition);
        // The qualifier is 35 characters long, so the definition needs at least 56, which leaves
        // 21 or more for the meaning itself.
        Assert.True(definition.Length > "of something unpleasant or severe: ".Length + 20, definition);
    }

    /// <summary>
    /// The search ignores case and finds the letters anywhere in the definition, also inside a
    /// longer word. For capitulate it looks for "capit"; a word of four letters such as foil is
    /// searched whole, because Math.Min keeps the slice within the word.
    /// </summary>
    [Fact]
    public void No_definition_gives_away_its_word()
    {
        // The first five letters catch the stem and most near forms as well as the word itself.
        var offenders = Offenders(e =>
            e.Definition.Contains(e.Word[..Math.Min(5, e.Word.Length)], StringComparison.OrdinalIgnoreCase));
        Assert.True(offenders.Count == 0, "definitions giving away their word: " + string.Join("; ", offenders));
    }

    /// <summary>
    /// The patterns are built once and then tried on each definition. Distinct drops the second
    /// legerdemain, which would only report the same match twice. Word boundaries on both sides
    /// keep a short word from matching inside a longer one: foil is found in "foiled" but not in
    /// "trefoil".
    /// </summary>
    [Fact]
    public void No_definition_names_another_entry()
    {
        // A definition holding another entry's word, bare or inflected, points the player at that entry's button.
        var others = WordList.Entries.Select(e => e.Word).Distinct()
            .Select(w => (Word: w, Pattern: new Regex($@"\b{w}(s|es|d|ed|ing|ly)?\b", RegexOptions.IgnoreCase)))
            .ToArray();
        // Entries are told apart by word and not by index, so an entry is not reported for holding
        // its own word, which No_definition_gives_away_its_word covers, and the two legerdemain
        // entries do not count as rivals of each other.
        var offenders = WordList.Entries
            .Select((entry, index) => (entry, index))
            .SelectMany(x => others
                .Where(o => o.Word != x.entry.Word && o.Pattern.IsMatch(x.entry.Definition))
                .Select(o => $"{x.index} {x.entry.Word} names '{o.Word}': {x.entry.Definition}"))
            .ToList();
        Assert.True(offenders.Count == 0, "definitions naming other entries: " + string.Join("; ", offenders));
    }

    // Near forms that the first five letters miss: the word's root in everyday English, a common word
    // built on the same root, or the story the word comes from (the windmills, the Flood). None may begin a
    // word in any definition: in its own entry it gives the answer away, in another it points at the wrong
    // button. A form is a pattern where the bare letters would catch innocent words (pin, pink).
    [Theory]
    [InlineData("approbation", "approv")]
    [InlineData("approbation", "disapprov")]
    [InlineData("arrogate", "arrogan")]
    [InlineData("callous", "callus")]
    [InlineData("camaraderie", "comrade")]
    [InlineData("complement", "complet")]
    [InlineData("disrepute", "reput")]
    [InlineData("divisive", "divid")]
    [InlineData("grandiloquent", "grand")]
    [InlineData("indefatigable", "fatigu")]
    [InlineData("irreverence", "revere")]
    [InlineData("negligent", "neglect")]
    [InlineData("plaudit", "applau")]
    [InlineData("plenitude", "plent")]
    [InlineData("regnant", "reign")]
    [InlineData("sobriety", "sober")]
    [InlineData("tatterdemalion", "tatter")]
    [InlineData("vilify", "vile")]
    [InlineData("linchpin", @"pins?\b")]
    [InlineData("partisan", @"part(y|ies)\b")]
    [InlineData("duplicity", "doubl")]
    [InlineData("vociferous", "voic")]
    [InlineData("archetypal", "typ")]
    [InlineData("mores", "moral")]
    [InlineData("quixotic", "windmill")]
    [InlineData("antediluvian", "flood")]
    [InlineData("antediluvian", "noah")]
    [InlineData("antediluvian", "delug")]
    [InlineData("blandishment", "bland")]
    public void No_definition_uses_a_near_form_of_a_word(string word, string nearForm)
    {
        // The word serves only this check and the failure message, since the search below runs
        // over all entries. Without it, a row whose word was misspelt or removed from the list
        // would go on passing unnoticed.
        Assert.Contains(WordList.Entries, e => e.Word == word);
        // The form goes into the pattern unescaped, so a row may hold regex syntax and must escape
        // any sign it means literally. The boundary stands only in front: "approv" finds
        // "approval" but not "disapproval", which is why that one has a row of its own.
        var pattern = new Regex($@"\b{nearForm}", RegexOptions.IgnoreCase);
        var offenders = Offenders(e => pattern.IsMatch(e.Definition));
        Assert.True(offenders.Count == 0, $"definitions using '{nearForm}' (near '{word}'): " + string.Join("; ", offenders));
    }

    // Cues: wording that spells out the parts a word is built from (multi-, hyper-, circum-, hetero-, the
    // franchise that is a vote, the vitriol that is an acid), so a player can match the word by its look
    // without knowing it. A word's own definition says what it means in other terms.
    [Theory]
    [InlineData("multifarious", @"many sorts|\bmulti")]
    [InlineData("hypermnesia", @"remember\w* (far )?more|\bhyper")]
    [InlineData("enfranchise", @"right to vote|franchise")]
    [InlineData("relegate", @"sent down|league")]
    [InlineData("antiseptic", @"\bgerms?\b|infect|septic")]
    [InlineData("circumlocution", @"talk\w* a?round|roundabout")]
    [InlineData("circumvent", @"\b(get|go|way) a?round")]
    [InlineData("circumscribe", @"\ba?round\b|\bring\b|circle")]
    [InlineData("vitriolic", @"\bacid")]
    [InlineData("heterogeneous", @"parts that differ|differ\w* from one another")]
    public void No_definition_spells_out_the_parts_of_its_word(string word, string cue)
    {
        var definition = Definition(word);
        Assert.False(Regex.IsMatch(definition, cue, RegexOptions.IgnoreCase), $"{word} gives itself away by its parts: {definition}");
    }

    [Fact]
    public void Qualifiers_are_the_fourteen_given_in_parentheses_at_the_start()
    {
        // A qualifier says what the word is said of; written anywhere else, or in another form, it reads as
        // part of the meaning. Every other definition holds no parenthesis at all.
        string[] expected =
        [
            "amenable (of a person)", "antiseptic (of a substance)", "arboreal (chiefly of animals)",
            "cogent (of an argument or case)", "diaphanous (of fabric)", "fractious (of a person or animal)",
            "heterogeneous (of a group or mixture)", "inexorable (of a process or force)", "laconic (of a person or style)",
            "noisome (of a smell or place)", "pellucid (of water or prose)", "staid (of a person or place)",
            "trite (of a remark or idea)", "regnant (of a monarch)",
        ];
        var opening = new Regex(@"^\([^()]+\) ");
        Assert.Equal(expected, WordList.Entries
            .Where(e => opening.IsMatch(e.Definition))
            .Select(e => $"{e.Word} {opening.Match(e.Definition).Value.TrimEnd()}"));
        var offenders = Offenders(e => opening.Replace(e.Definition, "").IndexOfAny(['(', ')']) >= 0);
        Assert.True(offenders.Count == 0, "parentheses after the start: " + string.Join("; ", offenders));
    }

    [Fact]
    public void Fourteen_definitions_open_with_a_qualifier()
    {
        // This counts the bare opening sign and not the full pattern, so an opening that is
        // malformed, for example without the space after it, is counted here although the pattern
        // in the test above does not match it.
        Assert.Equal(14, WordList.Entries.Count(e => e.Definition.StartsWith('(')));
    }

    /// <summary>
    /// The same upper bound stands in Every_definition_has_the_displayed_form, so a change of the
    /// limit has to be made in both places. A definition of exactly 131 characters passes.
    /// </summary>
    [Fact]
    public void No_definition_is_longer_than_131_characters()
    {
        // The question window is laid out against this length; a longer one would overflow it.
        var offenders = Offenders(e => e.Definition.Length > 131);
        Assert.True(offenders.Count == 0, "definitions over 131 characters: " + string.Join("; ", offenders));
    }

    /// <summary>
    /// Single throws when the word is absent and also when it occurs twice, so legerdemain cannot
    /// be looked up this way.
    /// </summary>
    private static string Definition(string word) => WordList.Entries.Single(e => e.Word == word).Definition;

    /// <summary>
    /// The index is attached before the filter, so the number in a message is the entry's place in
    /// the whole list and not its place among the offenders. A clean list gives an empty result,
    /// which is what the callers test for; otherwise each item reads like "185 legerdemain: "
    /// followed by its definition.
    /// </summary>
    private static List<string> Offenders(Func<(string Word, string Definition), bool> isBad) =>
        [.. WordList.Entries
            .Select((entry, index) => (entry, index))
            .Where(x => isBad(x.entry))
            .Select(x => $"{x.index} {x.entry.Word}: {x.entry.Definition}")];

    /// <summary>
    /// \z matches only at the very end, whereas $ would also accept a word with a line break after
    /// it. Both 4 and 16 letters are allowed.
    /// </summary>
    [GeneratedRegex(@"^[a-z]{4,16}\z")]
    private static partial Regex WordShape();

    // A lower-case letter, or a parenthesised qualifier followed by a space.
    [GeneratedRegex(@"^([a-z]|\([^()]+\) )")]
    private static partial Regex DefinitionOpening();
}
