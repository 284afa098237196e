#!/usr/bin/env bash
# Makes the Windows release archive lexiquill-<version>-win-x64.zip in OUTDIR: one folder holding the
# game (lexiquill.exe, a windowed program with its icon, and the .NET runtime beside it), its fonts
# under assets\, the licences and a short README. Prints the archive's path.
#
# Usage: packaging/release-windows.sh OUTDIR
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=release-lib.sh
source "$here/release-lib.sh"

[ $# -eq 1 ] && [ -n "$1" ] || { echo "usage: $0 OUTDIR" >&2; exit 2; }
mkdir -p "$1"
out="$(cd "$1" && pwd)"
staging="$(mktemp -d)"
trap 'rm -rf "$staging"' EXIT

version="$(game_version)"
name="lexiquill-$version-win-x64"
publish_self_contained win-x64 "$staging/$name"
[ -f "$staging/$name/lexiquill.exe" ] || { echo "lexiquill: the publish made no lexiquill.exe" >&2; exit 1; }
# Windows tools show plain text best with CRLF line ends.
sed 's/$/\r/' "$here/README.windows.txt" > "$staging/$name/README.txt"
add_licences "$staging/$name"
zip_folder "$staging" "$name" "$out/$name.zip"
echo "$out/$name.zip"
