#!/bin/sh
# Writes tests/Lexiquill.Tests/Learning/Memory/memory-fixture.json: graded answer sequences with the
# state the reference scheduler (the npm package ts-fsrs 5.4.2, default weights, no fuzz, no learning or
# relearning steps, short-term stability on) gives after each answer. The package is installed into a temporary folder and used only here, as the test's oracle;
# nothing of it goes into the game. Needs Node.js and npm.
#
#     scripts/make-memory-fixture.sh            # writes the fixture
#     scripts/make-memory-fixture.sh --check    # fails when the committed fixture differs from a fresh one
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
fixture="$root/tests/Lexiquill.Tests/Learning/Memory/memory-fixture.json"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cd "$work"
npm init -y >/dev/null
npm install --no-save --no-audit --no-fund --ignore-scripts ts-fsrs@5.4.2 >/dev/null
# Run from the temporary folder, so that the package is found there.
cp "$root/scripts/memory-fixture.cjs" "$work/"
node "$work/memory-fixture.cjs" >"$work/fixture.json"
if [ "${1:-}" = "--check" ]; then
    cmp "$work/fixture.json" "$fixture"
else
    cp "$work/fixture.json" "$fixture"
fi
