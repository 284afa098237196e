#!/usr/bin/env bash
# Makes the release archive lexiquill-<version>-linux-x64.tar.gz in OUTDIR (default: artifacts/ in the
# source tree): one folder holding the executable, its native libraries, the desktop entry, the icons,
# the install and uninstall scripts and a short README. Prints the archive's path.
#
# Usage: packaging/make-release.sh [OUTDIR]
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/../artifacts}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

staging="$(mktemp -d)"
trap 'rm -rf "$staging"' EXIT

bash "$here/publish.sh" "$staging/payload"
# The version is the one the game itself reports, so the name and the program always agree.
version="$("$staging/payload/lexiquill" --version)"
case "$version" in
  ''|*[!0-9A-Za-z.-]*) echo "lexiquill: unexpected version text '$version'" >&2; exit 1 ;;
esac

name="lexiquill-$version-linux-x64"
mv "$staging/payload" "$staging/$name"
tar -C "$staging" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz"
