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
    becomes the t it stands for (d in a word spelt without t), and ɜː, which it writes without the r
    of American speech, becomes ɜːr.

    scripts/make-ipa-table.py            # writes the table
    scripts/make-ipa-table.py --check    # fails when the committed table differs from a fresh one
"""

import pathlib
import re
import subprocess
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
WORD_LIST = ROOT / "src" / "Lexiquill" / "quiz" / "WordList.cs"
TABLE = ROOT / "assets" / "ipa" / "pronunciations.tsv"

# Words the synthesiser transcribes wrongly, checked by ear and against dictionaries' American
# pronunciations, in the synthesiser's own notation (primary stress before the stressed vowel), so they
# pass through learner_form() like the rest. Fifteen were found reading the converted table (acumen,
# annex, antithesis, calumny, deracinate, derivative, interlocutor, maverick, neophyte, obdurate,
# pejorative, puerile, quandary, tenebrous, wanton): a wrong vowel, the noun's stress on a verb, or a
# stray secondary stress on a weak last syllable.
CORRECTIONS = {
    "abjure": "æbdʒˈʊɹ",
    "accretion": "ɐkɹˈiːʃən",
    "acumen": "ˈækjʊmən",
    "advocate": "ˈædvəkət",  # the noun, as the definition means it, not the verb
    "annex": "ɐnˈɛks",  # the verb, as the definition means it, not the noun
    "antithesis": "æntˈɪθəsɪs",
    "arboreal": "ɑːɹbˈoːɹiəl",
    "bibulous": "bˈɪbjʊləs",
    "braggadocio": "bɹˌæɡədˈoʊʃiˌoʊ",
    "calumny": "kˈæləmni",
    "candor": "kˈændɚ",
    "conduit": "kˈɑːnduːɪt",
    "deracinate": "diːɹˈæsɪnˌeɪt",
    "derivative": "dᵻɹˈɪvətɪv",
    "duress": "dʊɹˈɛs",
    "epistolary": "ɪpˈɪstəlˌɛɹi",
    "espouse": "ɪspˈaʊz",
    "execrable": "ˈɛksɪkɹəbəl",
    "forbearance": "fɔːɹbˈɛɹəns",
    "funambulist": "fjuːnˈæmbjʊlɪst",
    "grandiloquent": "ɡɹændˈɪləkwənt",
    "hegemony": "hɪdʒˈɛməni",
    "hypermnesia": "hˌaɪpɚmnˈiːʒə",
    "iconoclast": "aɪkˈɑːnəklˌæst",
    "inchoate": "ɪnkˈoʊət",
    "interlocutor": "ˌɪntɚlˈɑːkjətɚ",
    "inveterate": "ɪnvˈɛɾɚɹət",  # the adjective, not a verb in -ate
    "largesse": "lɑːɹʒˈɛs",
    "legerdemain": "lˌɛdʒɚdəmˈeɪn",
    "maverick": "mˈævɚɹɪk",
    "mores": "mˈɔːɹeɪz",
    "myrmidon": "mˈɜːmɪdˌɑːn",
    "nadir": "nˈeɪdɚ",
    "neophyte": "nˈiːəfˌaɪt",
    "noisome": "nˈɔɪsəm",
    "obdurate": "ˈɑːbdɚɹət",
    "oneiromancy": "oʊnˈaɪɹəmˌænsi",
    "pejorative": "pədʒˈɔːɹətɪv",
    "pellucid": "pəlˈuːsɪd",
    "penurious": "pənjˈʊɹiəs",
    "profligate": "pɹˈɑːflɪɡət",  # the adjective and noun, not a verb in -ate
    "protean": "pɹˈoʊtiən",
    "puerile": "pjˈʊɹəl",
    "quandary": "kwˈɑːndɚɹi",
    "regnant": "ɹˈɛɡnənt",
    "spurious": "spjˈʊɹiəs",
    "tenebrous": "tˈɛnəbɹəs",
    "terpsichorean": "tˌɜːpsɪkəɹˈiːən",
    "vicissitude": "vɪsˈɪsɪtˌuːd",
    "vituperate": "vaɪtˈuːpɚɹˌeɪt",
    "wanton": "wˈɑːntən",
    "winsome": "wˈɪnsəm",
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
        ipa = CORRECTIONS.get(word) or transcribe(word)
        if not ipa or "\t" in ipa or " " in ipa:
            sys.exit(f"make-ipa-table: no usable transcription for {word!r}: {ipa!r}")
        ipa = learner_form(word, ipa)
        lines.append(f"{word}\t{ipa}\n")
    return "".join(lines)


def main():
    fresh = table()
    if sys.argv[1:] == ["--check"]:
        if TABLE.read_text(encoding="utf-8") != fresh:
            sys.exit(f"make-ipa-table: {TABLE} differs from a fresh table; run scripts/make-ipa-table.py")
        return
    TABLE.parent.mkdir(parents=True, exist_ok=True)
    TABLE.write_text(fresh, encoding="utf-8")
    print(f"wrote {TABLE.relative_to(ROOT)}: {fresh.count(chr(10))} words")


if __name__ == "__main__":
    main()
