#!/usr/bin/env bash
# Makes the release archive lexiquill-<version>-linux-x64.tar.gz in OUTDIR (default: artifacts/ in the
# source tree): one folder holding the executable, its native libraries, the licence and third-party
# notices, the desktop entry, the metainfo, the man page, the icons, the install and uninstall scripts
# and a short README. Prints the archive's path.
#
# The archive is reproducible: the same files give the same bytes. Entries are sorted by name, owned by
# root, with normalised modes, and all stamped with one time: $SOURCE_DATE_EPOCH when set, else the
# time of the source tree's last commit.
#
# Usage: packaging/make-release.sh [--payload DIR] [OUTDIR]
#   --payload DIR  pack DIR, made by publish.sh earlier, instead of building afresh
# Exit codes: 0 made, 1 the build or the packing failed, 2 a bad command line.
set -euo pipefail

usage_error() { echo "lexiquill: $* (try --help)" >&2; exit 2; }

here="$(cd "$(dirname "$0")" && pwd)"
payload=""
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --payload) [ $# -ge 2 ] && [ -n "$2" ] || usage_error "--payload needs a folder"; payload="$2"; shift 2 ;;
    --payload=*) payload="${1#--payload=}"; [ -n "$payload" ] || usage_error "--payload needs a folder"; shift ;;
    -h|--help) sed -n '2,14s/^# \{0,1\}//p' "$0"; exit 0 ;;
    -*) usage_error "unknown option '$1'" ;;
    *) [ -z "$out" ] || usage_error "unexpected argument '$1'"; out="$1"; shift ;;
  esac
done
out="${out:-$here/../artifacts}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

if [ -n "${SOURCE_DATE_EPOCH:-}" ]; then
  stamp="$SOURCE_DATE_EPOCH"
elif stamp="$(git -C "$here" log -1 --format=%ct 2>/dev/null)" && [ -n "$stamp" ]; then
  :
else
  echo "lexiquill: not in a git checkout; set SOURCE_DATE_EPOCH to the time to stamp the files with" >&2
  exit 1
fi
case "$stamp" in
  ''|*[!0-9]*) echo "lexiquill: SOURCE_DATE_EPOCH must be seconds since 1970, not '$stamp'" >&2; exit 1 ;;
esac

staging="$(mktemp -d)"
trap 'rm -rf "$staging"' EXIT

if [ -n "$payload" ]; then
  [ -x "$payload/lexiquill" ] || { echo "lexiquill: $payload holds no lexiquill executable (make it with publish.sh)" >&2; exit 1; }
  cp -R "$payload" "$staging/payload"
else
  bash "$here/publish.sh" "$staging/payload"
fi
# The version is the one the game itself reports, so the name and the program always agree.
version="$("$staging/payload/lexiquill" --version)"
case "$version" in
  ''|*[!0-9A-Za-z.-]*) echo "lexiquill: unexpected version text '$version'" >&2; exit 1 ;;
esac

name="lexiquill-$version-linux-x64"
mv "$staging/payload" "$staging/$name"
# gzip -n leaves out the name and time of the file it packs, which would differ between runs.
tar -C "$staging" --sort=name --format=gnu --owner=0 --group=0 --numeric-owner --mtime="@$stamp" \
  --mode='u+rwX,go+rX,go-w' -cf - "$name" | gzip -9 -n > "$out/$name.tar.gz"
echo "$out/$name.tar.gz"
