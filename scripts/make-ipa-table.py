#!/usr/bin/env python3
"""Writes assets/ipa/pronunciations.tsv: one line per word-list entry, in entry order, "word<TAB>IPA".

The transcriptions come from the speech synthesiser (`espeak-ng -q --ipa -v en-us WORD`, Debian package
espeak-ng), run once per word with the word as its one argument and no shell. Its letter-to-sound rules
get a few of these rare words wrong; CORRECTIONS below replaces those, so running the script again gives
the same table. Needs only Python 3 and espeak-ng.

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
# pronunciations, in the synthesiser's own notation (primary stress before the stressed vowel).
CORRECTIONS = {
    "abjure": "æbdʒˈʊɹ",
    "accretion": "ɐkɹˈiːʃən",
    "advocate": "ˈædvəkət",  # the noun, as the definition means it, not the verb
    "arboreal": "ɑːɹbˈoːɹiəl",
    "bibulous": "bˈɪbjʊləs",
    "braggadocio": "bɹˌæɡədˈoʊʃiˌoʊ",
    "candor": "kˈændɚ",
    "conduit": "kˈɑːnduːɪt",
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
    "inveterate": "ɪnvˈɛɾɚɹət",  # the adjective, not a verb in -ate
    "largesse": "lɑːɹʒˈɛs",
    "legerdemain": "lˌɛdʒɚdəmˈeɪn",
    "mores": "mˈɔːɹeɪz",
    "myrmidon": "mˈɜːmɪdˌɑːn",
    "nadir": "nˈeɪdɚ",
    "noisome": "nˈɔɪsəm",
    "oneiromancy": "oʊnˈaɪɹəmˌænsi",
    "pellucid": "pəlˈuːsɪd",
    "penurious": "pənjˈʊɹiəs",
    "profligate": "pɹˈɑːflɪɡət",  # the adjective and noun, not a verb in -ate
    "protean": "pɹˈoʊtiən",
    "regnant": "ɹˈɛɡnənt",
    "spurious": "spjˈʊɹiəs",
    "terpsichorean": "tˌɜːpsɪkəɹˈiːən",
    "vicissitude": "vɪsˈɪsɪtˌuːd",
    "vituperate": "vaɪtˈuːpɚɹˌeɪt",
    "winsome": "wˈɪnsəm",
}

ENTRY = re.compile(r'^\s*\("([^"]+)",', re.MULTILINE)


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
        if not ipa or "\t" in ipa:
            sys.exit(f"make-ipa-table: no usable transcription for {word!r}: {ipa!r}")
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
