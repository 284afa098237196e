#!/usr/bin/env python3
"""Compares every definition in the word list with WordNet's and GCIDE's glosses and reports the words they share.

GCIDE is the free dictionary built on Webster's of 1913 (Debian package dict-gcide, read straight from its
files, no server). For each entry it finds, among the glosses of the entry's own word in either dictionary
(every sense, every part of speech):
  run   the longest run of words the definition shares with one gloss, word for word;
  near  the longest stretch that differs from a gloss by at most one word (one word swapped, added or
        left out), counting the words that match;
  frame a stretch of the definition that keeps a gloss's frame with a word or two swapped: three fifths
        of the gloss's words at least, and three, in the same order within a stretch no more than two
        words longer ("something causing misery or death" kept as "something that keeps causing misery
        or trouble"), or a gloss of two words of content turned about ("defiantly aggressive" read as
        "aggressively defiant"). Words are compared by their first four letters, so near forms meet.
It also looks for any run of five words shared with the gloss of any other WordNet word, or of another
word of the list in GCIDE, which catches a definition copied from a synonym's entry (there, three of the
words must be words of content, since stock phrases such as "in a court of law" fill many glosses). A run
counts only when it holds at least two words of content: runs of function words ("of the", "the state of
being a") say nothing about copying. The report shows each run and frame so a reader can judge it.

    scripts/compare-wordnet.py              # entries at or over the limit, then a summary
    scripts/compare-wordnet.py --all        # every entry
    scripts/compare-wordnet.py --limit 4    # flag shorter runs too
    scripts/compare-wordnet.py --only gcide # one dictionary (wordnet or gcide)
    exit status 1 when any entry is at or over the limit (five words by default) or keeps a gloss's frame

Needs Python 3, WordNet's data files (Debian package wordnet-base, pulled in by wordnet) and GCIDE's
(dict-gcide).
"""

import argparse
import gzip
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
WORD_LIST = ROOT / "src" / "Lexiquill" / "quiz" / "WordList.cs"
WORDNET = pathlib.Path("/usr/share/wordnet")
GCIDE = pathlib.Path("/usr/share/dictd")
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


BASE64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"


def base64_number(text):
    """The dictd index writes offsets and lengths as base-64 numbers."""
    number = 0
    for c in text:
        number = number * 64 + BASE64.index(c)
    return number


def gcide_glosses(entry):
    """The glosses of one GCIDE article: its senses, without the headword line, etymology, quotations and sources."""
    lines = entry.split("\n")[1:]
    kept = []
    for line in lines:
        # Quotations stand indented under their sense; the source marks ("[1913 Webster]") carry no meaning.
        if line.startswith(" " * 9) or re.fullmatch(r"\s*\[[^]]*(Webster|PJC|WordNet|Century)[^]]*\]\s*", line):
            kept.append("")
            continue
        kept.append(line.strip())
    text = "\n".join(kept)
    # An etymology in square brackets may open the article, and usage notes in square brackets follow senses.
    text = re.sub(r"\[[^]]*\]", " ", text)
    text = re.sub(r'"[^"]*"\s*--[^.]*\.?', " ", text)
    text = re.sub(r"--[A-Z][^.]*\.", " ", text)
    text = text.replace("{", "").replace("}", "")
    glosses = []
    for part in re.split(r"\n\s*\n|(?:^|\s)\d+\.\s|\(\w\)\s", text):
        part = " ".join(part.split())
        if len(words(part)) >= 2:
            glosses.append(part)
    return glosses


def load_gcide(wanted):
    """Returns {headword: [gloss, ...]} for the words in wanted, read from GCIDE's dictd files."""
    index, data = GCIDE / "gcide.index", GCIDE / "gcide.dict.dz"
    if not index.exists() or not data.exists():
        sys.exit(f"compare-wordnet: GCIDE's files are not in {GCIDE} (install the dict-gcide package)")
    # The .dz file is gzip with an index of its own for random access; read whole, it is plain gzip.
    text = gzip.open(data).read()
    found = {}
    with open(index, encoding="utf-8") as lines:
        for line in lines:
            fields = line.rstrip("\n").split("\t")
            if len(fields) != 3 or fields[0].lower() not in wanted:
                continue
            start, length = base64_number(fields[1]), base64_number(fields[2])
            article = text[start:start + length].decode("utf-8", errors="replace")
            found.setdefault(fields[0].lower(), []).extend(gcide_glosses(article))
    return found


def stems(tokens):
    """Each word cut to its first four letters, so near forms meet ("defiant", "defiantly"; "cause", "causing")."""
    return [t[:4] for t in tokens]


def common(a, b):
    """How many words of b come back in a in the same order (a longest common subsequence)."""
    lengths = [[0] * (len(b) + 1) for _ in range(len(a) + 1)]
    for i in range(len(a) - 1, -1, -1):
        for j in range(len(b) - 1, -1, -1):
            lengths[i][j] = lengths[i + 1][j + 1] + 1 if a[i] == b[j] else max(lengths[i + 1][j], lengths[i][j + 1])
    return lengths[0][0]


def frame(mine, gloss):
    """The stretch of a definition that keeps a gloss's frame, or None.

    A gloss (each part between semicolons on its own) has three words at least, two of content. Its frame
    is kept when a stretch of the definition no more than two words longer holds three fifths of its words,
    and three at least, in the same order ("something causing misery or death", "something that keeps
    causing misery or trouble"). A gloss of two words of content is kept when the definition holds both
    side by side in either order ("defiantly aggressive", "aggressively defiant")."""
    a = stems(mine)
    for part in gloss.split(";"):
        theirs = words(part)
        b = stems(theirs)
        content = [t[:4] for t in theirs if t not in FUNCTION_WORDS]
        if len(content) < 2:
            continue
        if len(theirs) == 2 and len(content) == 2:
            for i in range(len(a) - 1):
                if sorted(a[i:i + 2]) == sorted(b):
                    return " ".join(mine[i:i + 2]), part.strip()
            continue
        if len(b) < 3:
            continue
        ours_content = {t[:4] for t in mine if t not in FUNCTION_WORDS}
        if len(ours_content & set(content)) < 2:
            continue
        for i in range(len(a)):
            window = a[i:i + len(b) + 2]
            matched = common(window, b)
            if matched >= 3 and matched >= 0.6 * len(b):
                return " ".join(mine[i:i + len(b) + 2]), part.strip()
    return None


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
    parser.add_argument("--only", choices=("wordnet", "gcide"), help="compare with one dictionary only")
    args = parser.parse_args()

    listed = entries()
    n = args.limit
    sources = []  # (name, {word: [gloss]}, {n-gram: {word}})
    if args.only in (None, "wordnet"):
        by_lemma, every = load_wordnet()
        index = {}
        for lemmas, gloss in every:
            for gram in ngrams(words(gloss), n):
                if substantive(gram):
                    index.setdefault(gram, set()).add(lemmas[0])
        sources.append(("WordNet", by_lemma, index))
    if args.only in (None, "gcide"):
        by_head = load_gcide({word for word, _ in listed})
        index = {}
        for head, glosses in by_head.items():
            for gloss in glosses:
                for gram in ngrams(words(gloss), n):
                    if substantive(gram):
                        index.setdefault(gram, set()).add(head)
        sources.append(("GCIDE", by_head, index))

    flagged = 0
    seen = set()
    for number, (word, definition) in enumerate(listed):
        if (word, definition) in seen:
            continue
        seen.add((word, definition))
        mine = words(definition)
        report = []
        over = False
        for name, glosses_of, index in sources:
            glosses = glosses_of.get(word, [])
            run, near, closest = [], (0, ""), ""
            frames = []
            for gloss in glosses:
                theirs = words(gloss)
                r = longest_run(mine, theirs)
                if len(r) > len(run):
                    run, closest = r, gloss
                m = near_run(mine, theirs)
                if m[0] > near[0]:
                    near = m
                kept = frame(mine, gloss)
                if kept:
                    frames.append(f"{kept[0]}   (gloss: {kept[1]})")
            # Stock phrases ("in a court of law") turn up in many glosses: another word's gloss counts only
            # when the run shared with it holds three words of content.
            elsewhere = sorted({f"{' '.join(g)} ({', '.join(sorted(index[g])[:3])})"
                                for g in ngrams(mine, n)
                                if g in index and word not in index[g] and sum(w not in FUNCTION_WORDS for w in g) >= 3})
            too_close = len(run) >= n or near[0] >= n or bool(elsewhere) or bool(frames)
            over = over or too_close
            if too_close or args.all:
                report.append(f"      {name}: run {len(run)}, near {near[0]}{'  <-- too close' if too_close else ''}")
                if run:
                    report.append(f"        run:   {' '.join(run)}   (gloss: {closest})")
                if near[0] > len(run):
                    report.append(f"        near:  {near[1]}")
                for f in frames:
                    report.append(f"        frame: {f}")
                for e in elsewhere:
                    report.append(f"        also:  {e}")
                if not glosses:
                    report.append(f"        (no {name} entry for this word)")
        flagged += over
        if over or args.all:
            print(f"{number:3} {word}: {definition}")
            print("\n".join(report))
    print(f"{flagged} entries share {n} or more words with a gloss, or keep a gloss's frame")
    return 1 if flagged else 0


if __name__ == "__main__":
    sys.exit(main())
