#!/usr/bin/env bash
# Makes the release archives in OUTDIR (default: artifacts/ in the source tree), named after the version,
# one per target the drawing library ships a native library for, and prints each archive's path:
#   linux-x64   lexiquill-<version>-linux-x64.tar.gz: one folder holding the NativeAOT executable, its
#               native libraries, the fonts, the desktop entry, the icons, the install and uninstall
#               scripts and a short README
#   win-x64     lexiquill-<version>-win-x64.zip (packaging/release-windows.sh)
#   osx-arm64   lexiquill-<version>-osx-arm64.zip, a zipped Lexiquill.app (packaging/release-macos.sh)
#   osx-x64     lexiquill-<version>-osx-x64.zip, the same for Intel Macs
#
# Usage: packaging/make-release.sh [--target RID]... [OUTDIR]   (no --target: all four)
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
all_targets=(linux-x64 win-x64 osx-arm64 osx-x64)
targets=()
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --target) [ $# -ge 2 ] || { echo "lexiquill: --target needs one of: ${all_targets[*]}" >&2; exit 2; }
      targets+=("$2"); shift 2 ;;
    --target=*) targets+=("${1#--target=}"); shift ;;
    -h|--help) sed -n '2,12s/^# \{0,1\}//p' "$0"; exit 0 ;;
    -*) echo "lexiquill: unknown option '$1' (try --help)" >&2; exit 2 ;;
    *) [ -z "$out" ] || { echo "lexiquill: one OUTDIR only" >&2; exit 2; }; out="$1"; shift ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=("${all_targets[@]}")
for target in "${targets[@]}"; do
  case " ${all_targets[*]} " in
    *" $target "*) ;;
    *) echo "lexiquill: no release for '$target' (one of: ${all_targets[*]})" >&2; exit 2 ;;
  esac
done

out="${out:-$here/../artifacts}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

release_linux() {
  local staging
  staging="$(mktemp -d)"
  trap 'rm -rf "$staging"' RETURN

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
}

for target in "${targets[@]}"; do
  case "$target" in
    linux-x64) release_linux ;;
    win-x64) bash "$here/release-windows.sh" "$out" ;;
    osx-*) bash "$here/release-macos.sh" "$target" "$out" ;;
  esac
done
