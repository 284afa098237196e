#!/usr/bin/env bash
# Makes the macOS release archive lexiquill-<version>-RID.zip (RID: osx-arm64 or osx-x64) in OUTDIR:
# a folder holding Lexiquill.app, the licences and a short README. The bundle: Contents/Info.plist,
# Contents/MacOS (the executable, the .NET runtime and the native libraries), Contents/Resources (the
# icon and the fonts under assets/). Not signed with a developer certificate: the README says how to
# open it. Prints the archive's path.
#
# Usage: packaging/release-macos.sh RID OUTDIR
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=release-lib.sh
source "$here/release-lib.sh"

[ $# -eq 2 ] && [ -n "$2" ] || { echo "usage: $0 osx-arm64|osx-x64 OUTDIR" >&2; exit 2; }
rid="$1"
case "$rid" in
  osx-arm64) arch="Apple silicon"; chip="a Mac with Apple silicon (M1 or later)" ;;
  osx-x64) arch="Intel"; chip="an Intel Mac" ;;
  *) echo "lexiquill: no macOS release for '$rid' (osx-arm64 or osx-x64)" >&2; exit 2 ;;
esac
mkdir -p "$2"
out="$(cd "$2" && pwd)"
staging="$(mktemp -d)"
trap 'rm -rf "$staging"' EXIT

version="$(game_version)"
name="lexiquill-$version-$rid"
contents="$staging/$name/Lexiquill.app/Contents"
publish_self_contained "$rid" "$contents/MacOS"
[ -f "$contents/MacOS/lexiquill" ] || { echo "lexiquill: the publish made no lexiquill executable" >&2; exit 1; }
mkdir -p "$contents/Resources"
# What the game reads goes where a bundle keeps it; the window host looks there too.
mv "$contents/MacOS/assets" "$contents/Resources/assets"
# The bundle says what its libraries need: the newest macOS that any Mach-O file in it asks for in its
# minimum-version load command (LC_BUILD_VERSION, or the older LC_VERSION_MIN_MACOSX), read here
# rather than written by hand, so the two cannot drift apart.
minimum="$(find "$contents/MacOS" -type f \( -name lexiquill -o -name '*.dylib' \) -print0 | xargs -0 perl "$here/macos/minimum-macos.pl")"
case "$minimum" in
  [0-9]*.[0-9]*) ;;
  *) echo "lexiquill: could not read the minimum macOS of the bundle's libraries ('$minimum')" >&2; exit 1 ;;
esac
sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM@/$minimum/g" "$here/macos/Info.plist" > "$contents/Info.plist"
printf 'APPL????' > "$contents/PkgInfo"

echo "lexiquill: drawing the icon" >&2
dotnet build "$here/IconWriter" -c Release -nodeReuse:false -v:quiet -o "$staging/icon-writer" >&2
dotnet "$staging/icon-writer/IconWriter.dll" --icns "$contents/Resources/lexiquill.icns"
rm -rf "$staging/icon-writer"

sed -e "s/@ARCH@/$arch/" -e "s/@CHIP@/$chip/" -e "s/@MINIMUM@/$minimum/" "$here/README.macos.txt" > "$staging/$name/README.txt"
add_licences "$staging/$name"
chmod 755 "$contents/MacOS/lexiquill"
zip_folder "$staging" "$name" "$out/$name.zip"
echo "$out/$name.zip"
