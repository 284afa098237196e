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
# The version resource comes from the managed assembly, which names itself lexiquill.dll; Windows shows
# OriginalFilename and InternalName for the program (its properties, the installer's file list), so
# they name the program. The two names are of one length, so the resource keeps its layout.
command -v perl >/dev/null 2>&1 || { echo "lexiquill: the Windows build needs perl" >&2; exit 1; }
LC_ALL=C perl -0777 -pi -e 's/l\0e\0x\0i\0q\0u\0i\0l\0l\0\.\0d\0l\0l\0\0\0/l\0e\0x\0i\0q\0u\0i\0l\0l\0.\0e\0x\0e\0\0\0/g' "$staging/$name/lexiquill.exe"
# Windows tools show plain text best with CRLF line ends.
sed 's/$/\r/' "$here/README.windows.txt" > "$staging/$name/README.txt"
add_licences "$staging/$name"
zip_folder "$staging" "$name" "$out/$name.zip"
echo "$out/$name.zip"
