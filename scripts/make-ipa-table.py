#!/usr/bin/env python3
"""Writes assets/ipa/pronunciations.tsv: one line per word-list entry, in entry order, "word<TAB>IPA".

The transcriptions come from the speech synthesiser (`espeak-ng -q --ipa -v en-us WORD`, Debian package
espeak-ng), run once per word with the word as its one argument and no shell. Its letter-to-sound rules
get a few of these rare words wrong; CORRECTIONS below replaces those, so running the script again gives
the same table. Needs only Python 3 and espeak-ng.

The synthesiser's notation is not the one a learner's dictionary prints, so learner_form() rewrites it:
  - a stress mark moves from before the stressed vowel to before its syllable, the syllable starting
    with the longest run of consonants before the vowel that English lets a syllable begin with
    (ONSETS; "maximal onset"): /ɐbˈeɪt/ becomes /əˈbeɪt/, /ɛkstɹˈeɪniəs/ becomes /ɛkˈstreɪniəs/;
  - a word of one syllable carries no stress mark;
  - the synthesiser's own symbols become the usual ones: ɐ and ᵻ (its reduced vowels) become ə and ɪ,
    ɹ becomes r, ɚ becomes ər, oː (only ever before r) and the short ɔ of "lost" become ɔː, the flap ɾ
    becomes the t it stands for (d in a word spelled without t), and ɜː, which it writes without the r
    of American speech, becomes ɜːr;
  - then the table's own conventions, the same for every word (house_style()): short i and u for an
    unstressed long vowel and for ɪ before a vowel, ə for an unstressed ʊ but before r, ər for an
    unstressed ɜːr, n rather than ŋ at the end of a syllable before k or ɡ.

Every word was then checked against the CMU Pronouncing Dictionary, its ARPAbet written in the same
notation (cmu_form()), and words CMU lacks against the stress GCIDE marks; CMU_DISAGREEMENTS records
each difference the table keeps and why, and `--cmu` fails on any other. `--cmu` installs the npm package
cmu-pronouncing-dictionary into a temporary folder (its scripts off, its data read as text), so it needs
npm; the dictionary never becomes part of the project.

    scripts/make-ipa-table.py            # writes the table
    scripts/make-ipa-table.py --check    # fails when the committed table differs from a fresh one
    scripts/make-ipa-table.py --cmu      # fails on a difference from CMU that has no recorded reason
    scripts/make-ipa-table.py --cmu PATH # the same with the package's index.js already at PATH
"""

import gzip
import pathlib
import re
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parent.parent
WORD_LIST = ROOT / "src" / "Lexiquill" / "quiz" / "WordList.cs"
TABLE = ROOT / "assets" / "ipa" / "pronunciations.tsv"

# Words the synthesiser transcribes wrongly, checked by ear and against dictionaries' American
# pronunciations, in the synthesiser's own notation (primary stress before the stressed vowel), so they
# pass through learner_form() like the rest. A pair gives two forms, shown in that order. Fifteen were found reading the converted table (acumen,
# annex, antithesis, calumny, deracinate, derivative, interlocutor, maverick, neophyte, obdurate,
# pejorative, puerile, quandary, tenebrous, wanton): a wrong vowel, the noun's stress on a verb, or a
# stray secondary stress on a weak last syllable. Forty-one more came from the check against CMU (see
# CMU_DISAGREEMENTS): the American /ɪ/ of unstressed ex-, em- and en-, stress on the wrong syllable
# (circumvent, the first of extant), a lost secondary stress (anachronistic, utilitarian, conflagration)
# and full vowels the synthesiser reduced (abscond, bombastic, despot, probity).
CORRECTIONS = {
    "abjure": "æbdʒˈʊɹ",
    "abscond": "æbskˈɑːnd",
    "accretion": "ɐkɹˈiːʃən",
    "acumen": "ˈækjʊmən",
    "admonish": "ædmˈɑːnɪʃ",
    "advocate": "ˈædvəkət",  # the noun, as the definition means it, not the verb
    "aggrandize": "əɡɹˈændˌaɪz",
    "anachronistic": "ənˌækɹənˈɪstɪk",
    "annex": "ɐnˈɛks",  # the verb, as the definition means it, not the noun
    "antithesis": "æntˈɪθəsɪs",
    "arboreal": "ɑːɹbˈoːɹiəl",
    "assiduous": "əsˈɪdʒuːəs",
    "bibulous": "bˈɪbjʊləs",
    "bombastic": "bɑːmbˈæstɪk",
    "braggadocio": "bɹˌæɡədˈoʊʃiˌoʊ",
    "calumny": "kˈæləmni",
    "camaraderie": "kˌɑːməɹˈɑːdəɹi",
    "candor": "kˈændɚ",
    "circumvent": "sˌɜːkəmvˈɛnt",
    "conduit": "kˈɑːnduːɪt",
    "conflagration": "kˌɑːnfləɡɹˈeɪʃən",
    "congruity": "kənɡɹˈuːɪti",
    "debacle": "dɪbˈɑːkəl",
    "deracinate": "diːɹˈæsɪnˌeɪt",
    "derivative": "dᵻɹˈɪvətɪv",
    "despot": "dˈɛspət",
    "didactic": "daɪdˈæktɪk",
    "duress": "dʊɹˈɛs",
    "ebullient": "ɪbˈʊljənt",
    "embezzlement": "ɪmbˈɛzəlmənt",
    "empirical": "ɪmpˈɪɹɪkəl",
    "enfranchise": "ɪnfɹˈæntʃˌaɪz",
    "engender": "ɪndʒˈɛndɚ",
    "epistolary": "ɪpˈɪstəlˌɛɹi",
    "espouse": "ɪspˈaʊz",
    "exacerbate": "ɪɡzˈæsɚbˌeɪt",
    "execrable": "ˈɛksɪkɹəbəl",
    "exhort": "ɪɡzˈɔːɹt",
    "expedient": "ɪkspˈiːdiənt",
    "expunge": "ɪkspˈʌndʒ",
    "extant": ("ˈɛkstənt", "ɛkstˈænt"),  # the American stress first, then the other
    "extol": "ɪkstˈoʊl",
    "extraneous": "ɪkstɹˈeɪniəs",
    "fallacious": "fəlˈeɪʃəs",
    "forbearance": "fɔːɹbˈɛɹəns",
    "fuliginous": "fjuːlˈɪdʒɪnəs",
    "funambulist": "fjuːnˈæmbjʊlɪst",
    "grandiloquent": "ɡɹændˈɪləkwənt",
    "gratuitous": "ɡɹətˈuːɪtəs",
    "hegemony": "hɪdʒˈɛməni",
    "hypermnesia": "hˌaɪpɚmnˈiːʒə",
    "iconoclast": "aɪkˈɑːnəklˌæst",
    "inchoate": "ɪnkˈoʊət",
    "interlocutor": "ˌɪntɚlˈɑːkjətɚ",
    "inveterate": "ɪnvˈɛɾɚɹət",  # the adjective, not a verb in -ate
    "laconic": "ləkˈɑːnɪk",
    "largesse": "lɑːɹʒˈɛs",
    "legerdemain": "lˌɛdʒɚdəmˈeɪn",
    "linchpin": "lˈɪntʃpˌɪn",
    "maelstrom": "mˈeɪlstɹəm",
    "maverick": "mˈævɚɹɪk",
    "morass": "məɹˈæs",
    "mores": "mˈɔːɹˌeɪz",
    "myrmidon": "mˈɜːmɪdˌɑːn",
    "nadir": "nˈeɪdɚ",
    "neophyte": "nˈiːəfˌaɪt",
    "noisome": "nˈɔɪsəm",
    "obdurate": "ˈɑːbdɚɹət",
    "oneiromancy": "oʊnˈaɪɹəmˌænsi",
    "partisan": "pˈɑːɹtɪzən",
    "pejorative": "pədʒˈɔːɹətɪv",
    "pellucid": "pəlˈuːsɪd",
    "penchant": "pˈɛntʃənt",
    "penurious": "pənjˈʊɹiəs",
    "probity": "pɹˈoʊbɪti",
    "proclivity": "pɹoʊklˈɪvɪti",
    "profligate": "pɹˈɑːflɪɡət",  # the adjective and noun, not a verb in -ate
    "proscribe": "pɹoʊskɹˈaɪb",
    "protean": "pɹˈoʊtiən",
    "puerile": "pjˈʊɹəl",
    "quandary": "kwˈɑːndɚɹi",
    "regnant": "ɹˈɛɡnənt",
    "requisition": "ɹˌɛkwɪzˈɪʃən",
    "spurious": "spjˈʊɹiəs",
    "subjugate": "sˈʌbdʒɪɡˌeɪt",
    "surreptitious": "sˌɜːɹəptˈɪʃəs",
    "tenebrous": "tˈɛnəbɹəs",
    "terpsichorean": "tˌɜːpsɪkəɹˈiːən",
    "utilitarian": "juːtˌɪlɪtˈɛɹiən",
    "vicissitude": "vɪsˈɪsɪtˌuːd",
    "vituperate": "vaɪtˈuːpɚɹˌeɪt",
    "wanton": "wˈɑːntən",
    "winsome": "wˈɪnsəm",
}

# Where the table and the CMU Pronouncing Dictionary (`--cmu`) still differ after every word was checked
# against it, and why the table keeps its form. Each was decided by hand, with American dictionaries
# beside CMU; where CMU was right the table was corrected instead (CORRECTIONS above: anachronistic,
# utilitarian, circumvent, extant, the ex- and en- words' /ɪ/, conflagration's secondary stress and
# others). Words CMU lacks are checked against GCIDE's marks of stress (its headword "Pu"is*sant") and
# need a line here only where those differ.
MARRY = "CMU writes the vowel of 'marry' before r as that of 'merry' (ɛ), as many Americans say it; the table keeps the æ learner's dictionaries print"
GLIDE = "CMU writes the w between u and a following vowel as a syllable of its own (/ˈfætʃəwəs/); the table writes /uə/, the same speech"
CMU_DISAGREEMENTS = {
    "abnegation": "CMU gives the weak second syllable a full ɛ; dictionaries give /ɪ/, and the table follows them",
    "accede": "dictionaries give the reduced first vowel first (/əkˈsiːd/, /ɪk-/) and /æk-/ second; CMU only the latter",
    "acumen": "two American stresses; dictionaries give /ˈækjəmən/ first, CMU only /əˈkjuːmən/",
    "archetypal": "CMU drops the middle syllable and puts two primary stresses (/ˈɑːrkˈtaɪpəl/); the word has four syllables",
    "arrogate": "CMU's full oʊ in the weak middle syllable; dictionaries give /ˈærəˌɡeɪt/",
    "assiduous": "CMU's /dw/ is /dʒu/ said fast (GLIDE); the table gives the American /dʒ/ of dictionaries, not the British /dj/",
    "capitulate": "CMU has no secondary stress on -late and a full u before it; dictionaries give /kəˈpɪtʃəˌleɪt/, like the table's other verbs in -ate",
    "circumscribe": "CMU stresses the end; dictionaries give the first syllable (/ˈsɜːrkəmˌskraɪb/) first, unlike circumvent",
    "concomitant": "CMU's full first vowel (/kɑːn-/) beside a secondary stress; dictionaries give the reduced /kən-/ first",
    "contravene": "CMU stresses the first syllable; the verb is stressed on -vene (/ˌkɑːntrəˈviːn/)",
    "duress": "CMU stresses the first syllable; the word is stressed on the second (/dʊˈrɛs/) in every dictionary",
    "ebullient": "CMU's /ʌ/ in the stressed syllable is the second American form; dictionaries give /ʊ/ first",
    "elegy": "CMU puts a secondary stress on the weak last vowel; no dictionary does",
    "execrable": "CMU reads it as ex-ECR-able with /ɡz/; the word is stressed on the first syllable (/ˈɛksɪkrəbəl/)",
    "fatuous": GLIDE,
    "garrulous": MARRY,
    "heterogeneous": "CMU runs -neous into one syllable (/-njəs/); dictionaries give /-niəs/ first",
    "impetuous": GLIDE,
    "incontrovertible": "CMU's full oʊ in the weak -tro-; dictionaries give /-trə-/",
    "insidious": "CMU puts a secondary stress on the weak -di-; no dictionary does",
    "largesse": "CMU gives only a hard g; dictionaries give /ʒ/ first (and /dʒ/)",
    "licentious": "CMU writes the t that may be heard between n and ʃ; dictionaries print it as optional, the table leaves it out",
    "ostracism": "CMU writes the vowel of 'caught' (ɔː); the table and dictionaries give that of 'lot' (ɑː), as in the other words in o-",
    "paradigm": MARRY,
    "paucity": "CMU puts a secondary stress on the weak final -ty; no dictionary does, and the table's other words in -ity have none",
    "penurious": "CMU's long uː before r; dictionaries give /ʊ/ before r, as the table does in abjure and inure",
    "preponderance": "CMU leaves out the weak vowel of -der-; dictionaries give it, as an optional vowel",
    "profligate": "CMU reads it as a verb in -ate; the word is an adjective and a noun (/ˈprɑːflɪɡət/), as the definition means it",
    "promulgate": "CMU gives the second American form (/proʊˈmʌlɡeɪt/); dictionaries give /ˈprɑːməlˌɡeɪt/ first",
    "puerile": "CMU stresses the end (/pjuˈriːl/); American dictionaries stress the first syllable (/ˈpjʊrəl/)",
    "pugnacious": "CMU reduces the first vowel; dictionaries give it a full /ʌ/ under a light secondary stress, which the table leaves unmarked beside the primary",
    "punctilious": "as pugnacious: dictionaries give a full /ʌ/ in the first syllable, CMU the reduced ə",
    "reprobate": "CMU's full ɔː in the weak middle syllable and no secondary stress on -bate; dictionaries give /ˈrɛprəˌbeɪt/",
    "upbraid": "CMU stresses the first syllable; the verb is stressed on -braid in every dictionary",
    "vicissitude": "CMU reduces the last syllable and stresses the first; dictionaries give /vɪˈsɪsɪˌtuːd/",
    "virtuoso": "dictionaries give a secondary stress on the first syllable (/ˌvɜːrtʃuˈoʊsoʊ/); CMU reduces it",
    "myrmidon": "CMU reduces the last syllable; dictionaries give /ˈmɜːrmɪˌdɑːn/ first",
    "embezzlement": "CMU's full ɛ in the unstressed em-; American dictionaries give /ɪ/ first, as for the table's other em-, en- and ex- words",
    "empirical": "as embezzlement: CMU's full ɛ in the unstressed em-, where dictionaries give /ɪ/ first",
    "extraneous": "as embezzlement: CMU's full ɛ in the unstressed ex-, where dictionaries give /ɪ/ first",
    "laconic": "CMU's full ɑː in the unstressed first syllable; dictionaries give /ləˈkɑːnɪk/",
    "adumbrate": "not in CMU; GCIDE stresses the second syllable, as in 1913; American dictionaries give /ˈædəmˌbreɪt/ first",
    "hypnopompic": "in neither CMU nor GCIDE; stressed on -pomp- like its kin hypnagogic's -gog-, as dictionaries give it",
    "opsimath": "in neither CMU nor GCIDE; checked against dictionaries: stressed on the first syllable, a secondary on -math",
    "cenacle": "in neither CMU nor GCIDE; checked against dictionaries: stressed on the first syllable",
    "hypermnesia": "in neither CMU nor GCIDE; checked against dictionaries: stressed on -ne-, as amnesia is",
    "enervate": "not in CMU; GCIDE stresses the second syllable, as in 1913; American dictionaries now give /ˈɛnərˌveɪt/",
    "solipsism": "not in CMU; GCIDE stresses the second syllable; American dictionaries give the first (/ˈsɑːlɪpˌsɪzəm/)",
}

ENTRY = re.compile(r'^\s*\("([^"]+)",', re.MULTILINE)

STRESS = "ˈˌ"
# Vowels, the two-letter diphthongs first; a length mark belongs to the vowel before it.
DIPHTHONGS = ("eɪ", "aɪ", "ɔɪ", "aʊ", "oʊ")
VOWELS = set("iɪeɛæaɑɒɔoʊuʌəɜ")
AFFRICATES = ("tʃ", "dʒ")
# The consonant clusters an English syllable can begin with (besides any single consonant but ŋ).
ONSETS = {
    *(c + "r" for c in ("p", "b", "t", "d", "k", "ɡ", "f", "θ", "ʃ")),
    *(c + "l" for c in ("p", "b", "k", "ɡ", "f", "s")),
    *(c + "w" for c in ("t", "d", "k", "ɡ", "s", "θ")),
    *(c + "j" for c in ("p", "b", "k", "ɡ", "m", "n", "f", "v", "h")),
    "sp", "st", "sk", "sm", "sn", "sf",
    "spr", "str", "skr", "spl", "skw", "spj", "skj",
}


def phones(ipa):
    """Splits a transcription into stress marks, vowels (with any length mark) and consonants."""
    out, i = [], 0
    while i < len(ipa):
        two = ipa[i:i + 2]
        if two in DIPHTHONGS or two in AFFRICATES:
            out.append(two)
            i += 2
        else:
            out.append(ipa[i])
            i += 1
        if out[-1][0] in VOWELS and ipa[i:i + 1] == "ː":
            out[-1] += "ː"
            i += 1
    return out


def is_vowel(phone):
    return phone[0] in VOWELS


def legal_onset(consonants):
    return len(consonants) == 0 or (len(consonants) == 1 and consonants[0] != "ŋ") or "".join(consonants) in ONSETS


def learner_form(word, ipa):
    """Rewrites the synthesiser's notation as a learner's dictionary prints it (see the top of the file)."""
    flap = "d" if "t" not in word else "t"
    ipa = re.sub("ɔ(?![ːɪ])", "ɔː", ipa)  # its short ɔ, as in "lost", is the long one a learner reads
    ipa = (ipa.replace("ɚɹ", "əɹ").replace("ɚ", "əɹ").replace("ɐ", "ə").replace("ᵻ", "ɪ")
           .replace("oː", "ɔː").replace("ɾ", flap))
    ipa = re.sub("ɜː(?!ɹ)", "ɜːɹ", ipa).replace("ɹ", "r")
    return house_style(word, place_stress(word, ipa))


def place_stress(word, ipa):
    """Moves each stress mark from before its vowel to before its syllable; a word of one syllable has none."""
    marks, plain = {}, []
    for phone in phones(ipa):
        if phone in STRESS:
            marks[len(plain)] = phone
        else:
            plain.append(phone)
    nuclei = [k for k, phone in enumerate(plain) if is_vowel(phone)]
    for at in marks:
        if at not in nuclei:
            sys.exit(f"make-ipa-table: a stress mark in {word!r} ({ipa}) does not stand before a vowel")
    if len(nuclei) < 2:
        return "".join(plain)
    starts = {}
    for at, mark in marks.items():
        before = [k for k in nuclei if k < at]
        start = 0
        if before:
            start = at
            while start - 1 > before[-1] and legal_onset(plain[start - 1:at]):
                start -= 1
        starts[start] = mark
    return "".join(starts.get(k, "") + phone for k, phone in enumerate(plain))


def house_style(word, ipa):
    """The table's own conventions, the same for every word whatever wrote its first form:
      - an unstressed long i or u is written short (i, u), as a learner's dictionary writes the last
        vowel of "happy" and the first of "influence": /ˈæfluənt/, /diˈbʌŋk/, never /uːə/; so is an
        unstressed ɪ before another vowel: /kənˈvɪviəl/, /ˈpæliˌeɪt/, never /ɪə/;
      - an unstressed ʊ is ə, as in /ˈɛmjəˌleɪt/, /ˈbɪbjələs/ and /kəˈpɪtʃəˌleɪt/, but before r (/dʊˈrɛs/);
      - an unstressed ɜːr is ər: /pərˈnɪʃəs/;
      - n stays n before k or ɡ where a syllable ends in it (con-, in-: /kənˈkɑːmɪtənt/, /ɪnˈkʌmbənt/), and
        is ŋ inside a syllable (/ˈsæŋɡwɪn/, /kəmˈpʌŋkʃən/).
    A vowel counts as stressed when its syllable carries a mark, or when it is a word's only vowel."""
    out, stressed = [], False
    items = phones(ipa)
    if sum(map(is_vowel, items)) < 2:
        return ipa
    for k, phone in enumerate(items):
        if phone in STRESS:
            stressed = True
            out.append(phone)
            continue
        following = next((p for p in items[k + 1:] if p not in STRESS), "")
        if is_vowel(phone):
            if not stressed:
                phone = {"iː": "i", "uː": "u"}.get(phone, phone)
                if phone == "ɪ" and following and is_vowel(following):
                    phone = "i"
                if phone == "ʊ" and following != "r":
                    phone = "ə"
                if phone == "ɜː" and following == "r":
                    phone = "ə"
            stressed = False
        elif phone == "ŋ" and k + 1 < len(items) and items[k + 1] in STRESS:
            phone = "n"
        out.append(phone)
    return "".join(out)


# The CMU Pronouncing Dictionary's ARPAbet and what each symbol is in the table's notation. A vowel
# carries its stress as a digit (1 primary, 2 secondary, 0 none); the unstressed forms differ where a
# learner's dictionary writes them so (the reduced ə, the short i and u, ər).
CMU_VOWELS = {
    "AA": "ɑː", "AE": "æ", "AH": "ʌ", "AO": "ɔː", "AW": "aʊ", "AY": "aɪ", "EH": "ɛ", "ER": "ɜːr",
    "EY": "eɪ", "IH": "ɪ", "IY": "iː", "OW": "oʊ", "OY": "ɔɪ", "UH": "ʊ", "UW": "uː",
}
CMU_UNSTRESSED = {"AH": "ə", "ER": "ər"}
CMU_CONSONANTS = {
    "B": "b", "CH": "tʃ", "D": "d", "DH": "ð", "F": "f", "G": "ɡ", "HH": "h", "JH": "dʒ", "K": "k",
    "L": "l", "M": "m", "N": "n", "NG": "ŋ", "P": "p", "R": "r", "S": "s", "SH": "ʃ", "T": "t",
    "TH": "θ", "V": "v", "W": "w", "Y": "j", "Z": "z", "ZH": "ʒ",
}


def cmu_form(word, arpabet):
    """A CMU pronunciation ("AH0 B EY1 T") in the table's notation (/əˈbeɪt/)."""
    ipa = []
    for symbol in arpabet.split():
        if symbol[-1].isdigit():
            vowel, stress = symbol[:-1], symbol[-1]
            ipa.append({"1": "ˈ", "2": "ˌ"}.get(stress, ""))
            ipa.append(CMU_UNSTRESSED.get(vowel, CMU_VOWELS[vowel]) if stress == "0" else CMU_VOWELS[vowel])
        else:
            ipa.append(CMU_CONSONANTS[symbol])
    text = "".join(ipa).replace("ɜːrr", "ɜːr").replace("ərr", "ər")
    return house_style(word, place_stress(word, text))


CMU_PACKAGE = "cmu-pronouncing-dictionary@3.0.0"


def cmu_dictionary(path=None):
    """{word: [ARPAbet, ...]} from the CMU Pronouncing Dictionary's npm package.

    Without a path the package is installed into a temporary folder, never into the project, with its
    install scripts off: its index.js is read as text, not run. npm must be on PATH."""
    if path is None:
        with tempfile.TemporaryDirectory(prefix="lexiquill-cmu-") as folder:
            subprocess.run(["npm", "install", "--prefix", folder, "--no-save", "--no-audit", "--no-fund",
                            "--ignore-scripts", "--loglevel=error", CMU_PACKAGE], check=True, stdout=subprocess.DEVNULL)
            return cmu_dictionary(pathlib.Path(folder) / "node_modules" / "cmu-pronouncing-dictionary" / "index.js")
    found = {}
    for m in re.finditer(r'^\s*"([^"(]+)(?:\(\d+\))?": "([A-Z0-9 ]+)",?$', pathlib.Path(path).read_text(encoding="utf-8"), re.M):
        found.setdefault(m.group(1), []).append(m.group(2))
    if len(found) < 100000:
        sys.exit(f"make-ipa-table: {path} does not look like the CMU Pronouncing Dictionary ({len(found)} words)")
    return found


def heard_alike(ipa):
    """What a comparison with CMU looks at: the table's form with the distinctions CMU does not draw as a
    learner's dictionary does folded away.
      - The reduced vowels: CMU writes AH0 or IH0 for the weak vowel of "-ity" and "de-" by its own habit,
        where learner's dictionaries differ among themselves (ɪ, ə, i); every unstressed ɪ, ə, i is one here.
      - A secondary stress on the syllable right before another stress: CMU marks the prefix of
        "incumbent" and "inane" (IH2), which no one hears as stressed and no learner's dictionary prints.
    Everything else counts: the consonants, every stressed vowel, the unstressed full vowels, and which
    syllables carry a primary or a secondary stress."""
    items = phones(ipa)
    out = []
    for k, phone in enumerate(items):
        if phone == "ˌ":
            rest = items[k + 1:]
            first = next((j for j, p in enumerate(rest) if is_vowel(p)), None)
            after = rest[first + 1:] if first is not None else []
            following = next((p for p in after if is_vowel(p) or p in STRESS), None)
            if following is not None and following in STRESS:
                continue
        out.append(phone)
    stressed, folded = False, []
    for phone in out:
        if phone in STRESS:
            stressed = True
        elif is_vowel(phone):
            if not stressed and phone in ("ɪ", "ə", "i"):
                phone = "ə"
            stressed = False
        folded.append(phone)
    return "".join(folded)


def gcide_stress(wanted):
    """{word: (syllables, the primary stressed one, from 0)} from GCIDE's headwords ("Pu"is*sant":
    syllables parted by *, the stressed one followed by " and a secondary by `), for the words given."""
    index, data = pathlib.Path("/usr/share/dictd/gcide.index"), pathlib.Path("/usr/share/dictd/gcide.dict.dz")
    if not index.exists():
        sys.exit("make-ipa-table: GCIDE's files are not in /usr/share/dictd (install the dict-gcide package)")
    text = gzip.open(data).read()
    digits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"
    number = lambda field: sum(digits.index(c) * 64 ** k for k, c in enumerate(reversed(field)))
    found = {}
    for line in index.read_text(encoding="utf-8").splitlines():
        fields = line.split("\t")
        if len(fields) != 3 or fields[0].lower() not in wanted or fields[0].lower() in found:
            continue
        start = number(fields[1])
        article = text[start:start + number(fields[2])].decode("utf-8", errors="replace")
        head = re.match(r"[^\\\n]*\\([^\\]*)\\", article)
        if head and '"' not in head.group(1) and not re.search("[*`]", head.group(1)):
            found[fields[0].lower()] = (1, 0)  # a word of one syllable
        elif head and '"' in head.group(1):
            parts = re.split(r'([*"`])', head.group(1).lower())
            syllables = [parts[k] for k in range(0, len(parts), 2) if parts[k]]
            marks = [parts[k + 1] if k + 1 < len(parts) else "" for k in range(0, len(parts), 2) if parts[k]]
            found[fields[0].lower()] = (len(syllables), max(k for k, m in enumerate(marks) if m == '"'))
    return found


def table_stress(ipa):
    """(syllables, the primary stressed one, from 0) of a table form."""
    syllables, primary, marked = 0, 0, False
    for phone in phones(ipa):
        if phone == "ˈ":
            marked = True
        elif is_vowel(phone):
            if marked:
                primary, marked = syllables, False
            syllables += 1
    return syllables, primary


def compare_with_cmu(path=None):
    """Reports every word whose table form CMU does not share, unless CMU_DISAGREEMENTS gives the reason."""
    cmu = cmu_dictionary(path)
    rows = [line.split("\t") for line in TABLE.read_text(encoding="utf-8").splitlines()]
    open_questions, stale = [], []
    table_forms = dict(rows)
    gcide = gcide_stress({word for word in table_forms if word not in cmu})
    for word, ipa in table_forms.items():
        forms = [cmu_form(word, arpabet) for arpabet in cmu.get(word, [])]
        ours = [heard_alike(variant) for variant in ipa.split(", ")]
        agrees = any(heard_alike(f) in ours for f in forms)
        if not forms and word in gcide:
            # A word CMU lacks is held to GCIDE's stress: the primary on the same syllable.
            agrees = table_stress(ipa)[1] == gcide[word][1]
            forms = [f"GCIDE's stress on syllable {gcide[word][1] + 1} of {gcide[word][0]}"]
        reason = CMU_DISAGREEMENTS.get(word)
        if agrees and reason:
            stale.append(f"{word}: /{ipa}/ now agrees with CMU; drop its line from CMU_DISAGREEMENTS")
        elif not agrees and not reason:
            theirs = ", ".join(f if f.startswith("GCIDE") else f"/{f}/" for f in forms) or "(in neither CMU nor GCIDE)"
            open_questions.append(f"{word}: table /{ipa}/, CMU {theirs}")
    for line in open_questions + stale:
        print(line)
    print(f"{len(rows)} words: {len(open_questions)} disagreements without a reason, {len(stale)} reasons no longer needed")
    return 1 if open_questions or stale else 0


def words():
    found = ENTRY.findall(WORD_LIST.read_text(encoding="utf-8"))
    if not found:
        sys.exit(f"make-ipa-table: no entries found in {WORD_LIST}")
    return found


def transcribe(word):
    result = subprocess.run(
        ["espeak-ng", "-q", "--ipa", "-v", "en-us", word],
        capture_output=True, text=True, check=True, encoding="utf-8")
    # Several lines come back only for several clauses; a word gives one.
    return " ".join(result.stdout.split())


def table():
    lines = []
    for word in words():
        forms = CORRECTIONS.get(word) or transcribe(word)
        forms = (forms,) if isinstance(forms, str) else forms
        for ipa in forms:
            if not ipa or "\t" in ipa or " " in ipa:
                sys.exit(f"make-ipa-table: no usable transcription for {word!r}: {ipa!r}")
        lines.append(f"{word}\t{', '.join(learner_form(word, ipa) for ipa in forms)}\n")
    return "".join(lines)


def main():
    if sys.argv[1:2] == ["--cmu"]:
        return compare_with_cmu(sys.argv[2] if len(sys.argv) > 2 else None)
    fresh = table()
    if sys.argv[1:] == ["--check"]:
        if TABLE.read_text(encoding="utf-8") != fresh:
            sys.exit(f"make-ipa-table: {TABLE} differs from a fresh table; run scripts/make-ipa-table.py")
        return
    TABLE.parent.mkdir(parents=True, exist_ok=True)
    TABLE.write_text(fresh, encoding="utf-8")
    print(f"wrote {TABLE.relative_to(ROOT)}: {fresh.count(chr(10))} words")


if __name__ == "__main__":
    sys.exit(main())
