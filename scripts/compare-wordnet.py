#!/usr/bin/env python3
"""Compares every definition in the word list with WordNet's glosses and reports the words they share.

For each entry it finds, among the glosses of the entry's own word (every sense, every part of speech):
  run   the longest run of words the definition shares with one gloss, word for word;
  near  the longest stretch that differs from a gloss by at most one word (one word swapped, added or
        left out), counting the words that match.
It also looks for any run of five words shared with the gloss of any other WordNet word, which catches a
definition copied from a synonym's entry (there, three of the words must be words of content, since stock
phrases such as "in a court of law" fill many glosses). A run counts only when it holds at least two words of content:
runs of function words ("of the", "the state of being a") say nothing about copying. The report shows
each run so a reader can judge it.

    scripts/compare-wordnet.py              # entries at or over the limit, then a summary
    scripts/compare-wordnet.py --all        # every entry
    scripts/compare-wordnet.py --limit 4    # flag shorter runs too
    exit status 1 when any entry is at or over the limit (five words by default)

Needs Python 3 and WordNet's data files (Debian package wordnet-base, pulled in by wordnet).
"""

import argparse
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
WORD_LIST = ROOT / "src" / "Lexiquill" / "quiz" / "WordList.cs"
WORDNET = pathlib.Path("/usr/share/wordnet")
PARTS = ("noun", "verb", "adj", "adv")

ENTRY = re.compile(r'^\s*\("([a-z]+)", "((?:[^"\\]|\\.)*)"\),', re.MULTILINE)
WORD = re.compile(r"[a-z0-9]+(?:'[a-z]+)?")

# Words that carry no content of their own: a run made only of these is not a sign of copying.
FUNCTION_WORDS = set("""
a an the of or and to in on at by for from with as into onto over under than then that this these those
it its it's one one's someone's someone something anything be is are was were been being being has have
had do does did not no so such very more most less least all any some each other others who whom whose
which what when where while until who's they them their themselves he him his she her we us our you your
i me my up out off about own same too also often usually way kind thing things can could may might must
shall should will would there here just only even still yet both either neither nor if but because
state quality act person people having make makes made manner someone's
""".split())


def entries():
    text = WORD_LIST.read_text(encoding="utf-8")
    found = [(w, d.replace('\\"', '"')) for w, d in ENTRY.findall(text)]
    if not found:
        sys.exit(f"compare-wordnet: no entries found in {WORD_LIST}")
    return found


def words(text):
    return WORD.findall(text.lower())


def load_wordnet():
    """Returns {lemma: [gloss, ...]} for every lemma, and the list of every (lemmas, gloss)."""
    if not (WORDNET / "data.noun").exists():
        sys.exit(f"compare-wordnet: WordNet's data files are not in {WORDNET} (install the wordnet package)")
    by_lemma = {}
    every = []
    for part in PARTS:
        with open(WORDNET / f"data.{part}", encoding="utf-8", errors="replace") as data:
            for line in data:
                if line.startswith("  ") or "|" not in line:
                    continue
                head, gloss = line.split("|", 1)
                fields = head.split()
                count = int(fields[3], 16)
                lemmas = [re.sub(r"\(.*\)$", "", fields[4 + 2 * i]).lower() for i in range(count)]
                gloss = gloss.strip()
                every.append((lemmas, gloss))
                for lemma in lemmas:
                    by_lemma.setdefault(lemma, []).append(gloss)
    return by_lemma, every


def substantive(run):
    """A run says something about copying only when it holds two words of content."""
    return sum(w not in FUNCTION_WORDS for w in run) >= 2


def longest_run(a, b):
    """The longest run of words of a found word for word in b, ignoring runs of function words only."""
    best = []
    for i in range(len(a)):
        for j in range(len(b)):
            k = 0
            while i + k < len(a) and j + k < len(b) and a[i + k] == b[j + k]:
                k += 1
            if k > len(best) and substantive(a[i:i + k]):
                best = a[i:i + k]
    return best


def extend(a, b, i, j):
    k = 0
    while i + k < len(a) and j + k < len(b) and a[i + k] == b[j + k]:
        k += 1
    return k


def near_run(a, b):
    """The stretch of a matching b but for one word (swapped, added or dropped) with the most matched words.

    Returns (matched words, the stretch of a as text with the odd word in brackets)."""
    best = (0, "")
    for i in range(len(a)):
        for j in range(len(b)):
            first = extend(a, b, i, j)
            if first == 0 and not (i < len(a) and j < len(b)):
                continue
            # After the first exact part, allow one edit and then match on.
            options = []
            ai, bj = i + first, j + first
            if ai < len(a) and bj < len(b):
                options.append((1, 1, extend(a, b, ai + 1, bj + 1)))   # one word swapped
            if ai < len(a):
                options.append((1, 0, extend(a, b, ai + 1, bj)))       # one word added
            if bj < len(b):
                options.append((0, 1, extend(a, b, ai, bj + 1)))       # one word left out
            for da, _, second in options or [(0, 0, 0)]:
                matched = first + second
                stretch = a[i:ai] + a[ai + da:ai + da + second]
                if matched > best[0] and substantive(stretch):
                    odd = " ".join(a[ai:ai + da])
                    shown = " ".join(a[i:ai] + ([f"[{odd}]"] if da else ["[-]"]) + a[ai + da:ai + da + second])
                    best = (matched, shown)
    return best


def ngrams(tokens, n):
    return {tuple(tokens[i:i + n]) for i in range(len(tokens) - n + 1)}


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--all", action="store_true", help="report every entry, not only those over the limit")
    parser.add_argument("--limit", type=int, default=5, help="shared words that count as too close (default 5)")
    args = parser.parse_args()

    by_lemma, every = load_wordnet()
    n = args.limit
    index = {}
    for lemmas, gloss in every:
        for gram in ngrams(words(gloss), n):
            if substantive(gram):
                index.setdefault(gram, set()).add(lemmas[0])

    flagged = 0
    seen = set()
    for number, (word, definition) in enumerate(entries()):
        if (word, definition) in seen:
            continue
        seen.add((word, definition))
        mine = words(definition)
        glosses = by_lemma.get(word, [])
        run, near, closest = [], (0, ""), ""
        for gloss in glosses:
            theirs = words(gloss)
            r = longest_run(mine, theirs)
            if len(r) > len(run):
                run, closest = r, gloss
            m = near_run(mine, theirs)
            if m[0] > near[0]:
                near = m
        # Stock phrases ("in a court of law") turn up in many glosses: another word's gloss counts only
        # when the run shared with it holds three words of content.
        elsewhere = sorted({f"{' '.join(g)} ({', '.join(sorted(index[g])[:3])})"
                            for g in ngrams(mine, n)
                            if g in index and word not in index[g] and sum(w not in FUNCTION_WORDS for w in g) >= 3})
        over = len(run) >= n or near[0] >= n or elsewhere
        flagged += bool(over)
        if over or args.all:
            print(f"{number:3} {word}: run {len(run)}, near {near[0]}{'  <-- too close' if over else ''}")
            print(f"      ours: {definition}")
            if run:
                print(f"      run:  {' '.join(run)}   (gloss: {closest})")
            if near[0] > len(run):
                print(f"      near: {near[1]}")
            for e in elsewhere:
                print(f"      also: {e}")
            if not glosses:
                print("      (no WordNet entry for this word)")
    print(f"{flagged} entries share {n} or more words with a WordNet gloss")
    return 1 if flagged else 0


if __name__ == "__main__":
    sys.exit(main())
