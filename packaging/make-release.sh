#!/usr/bin/env bash
# Makes the release archives in OUTDIR (default: artifacts/ in the source tree), named after the version,
# one per target the drawing library ships a native library for, and prints each archive's path:
#   linux-x64   lexiquill-<version>-linux-x64.tar.gz: one folder holding the NativeAOT executable, its
#               native libraries, its fonts, the licence and third-party notices, the desktop entry, the
#               metainfo, the man page, the icons, the install and uninstall scripts and a short README
#   win-x64     lexiquill-<version>-win-x64.zip (packaging/release-windows.sh) and the installer
#               lexiquill-<version>-win-x64.msi made from it (packaging/make-msi.sh, with wixl)
#   osx-arm64   lexiquill-<version>-osx-arm64.zip, a zipped Lexiquill.app (packaging/release-macos.sh)
#   osx-x64     lexiquill-<version>-osx-x64.zip, the same for Intel Macs
#
# The archives are reproducible: the same files give the same bytes. Entries are sorted by name, with
# normalised owners and modes, and all stamped with one time: $SOURCE_DATE_EPOCH when set, else the
# time of the source tree's last commit.
#
# Usage: packaging/make-release.sh [--target RID]... [--payload DIR] [OUTDIR]
#   --target RID   make this archive (linux-x64, win-x64, osx-arm64 or osx-x64); may be repeated;
#                  without it all four (only linux-x64 with --payload)
#   --payload DIR  pack DIR, made by publish.sh earlier, as the linux-x64 archive instead of building afresh
# Exit codes: 0 made, 1 the build or the packing failed, 2 a bad command line.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=package-lib.sh
source "$here/package-lib.sh"
all_targets=(linux-x64 win-x64 osx-arm64 osx-x64)
targets=()
payload=""
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --target) [ $# -ge 2 ] && [ -n "$2" ] || usage_error "--target needs one of: ${all_targets[*]}"; targets+=("$2"); shift 2 ;;
    --target=*) targets+=("${1#--target=}"); shift ;;
    *) take_shared_argument "$@"; shift "$taken" ;;
  esac
done
# A payload is a Linux build: with one and no --target, only the linux-x64 archive is made.
if [ ${#targets[@]} -eq 0 ]; then
  if [ -n "$payload" ]; then targets=(linux-x64); else targets=("${all_targets[@]}"); fi
fi
for target in "${targets[@]}"; do
  case " ${all_targets[*]} " in
    *" $target "*) ;;
    *) usage_error "no release for '$target' (one of: ${all_targets[*]})" ;;
  esac
done
out="$(output_folder "$out")"
stamp="$(source_stamp)"
export SOURCE_DATE_EPOCH="$stamp"

staging="$(mktemp -d)"
trap 'rm -rf "$staging"' EXIT

release_linux() {
  if [ -n "$payload" ]; then
    check_payload "$payload"
    cp -R "$payload" "$staging/payload"
  else
    bash "$here/publish.sh" "$staging/payload"
  fi
  # The version is the one the game itself reports, so the name and the program always agree.
  local version name
  version="$("$staging/payload/lexiquill" --version)"
  version="${version#lexiquill }"
  case "$version" in
    ''|*[!0-9A-Za-z.-]*) die "unexpected version text '$version'" ;;
  esac

  name="lexiquill-$version-linux-x64"
  mv "$staging/payload" "$staging/$name"
  # gzip -n leaves out the name and time of the file it packs, which would differ between runs.
  tar -C "$staging" --sort=name --format=gnu --owner=0 --group=0 --numeric-owner --mtime="@$stamp" \
    --mode='u+rwX,go+rX,go-w' -cf - "$name" | gzip -9 -n > "$out/$name.tar.gz"
  echo "$out/$name.tar.gz"
}

for target in "${targets[@]}"; do
  case "$target" in
    linux-x64) release_linux ;;
    # The installer beside the zip, made from it: the same files either way.
    win-x64) zip="$(bash "$here/release-windows.sh" "$out" | tail -n1)"; echo "$zip"; bash "$here/make-msi.sh" --archive "$zip" "$out" ;;
    osx-*) bash "$here/release-macos.sh" "$target" "$out" ;;
  esac
done
