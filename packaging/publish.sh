#!/usr/bin/env bash
# Builds what an install needs into DIR, from the source tree: the NativeAOT executable, its native
# libraries and its fonts (assets/), the licence, the third-party notices and their licence texts, the
# icon at every size and as SVG, the desktop entry, the AppStream metainfo, the man page, the install
# and uninstall scripts and the player's README. This is the layout of the release archive, and what install.sh installs from.
#
# Usage: packaging/publish.sh DIR
# Exit codes: 0 built, 1 the build failed, 2 a bad command line.
set -euo pipefail

if [ $# -ne 1 ] || [ -z "$1" ]; then
  echo "usage: $0 DIR" >&2
  exit 2
fi

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
out="$1"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# No build servers left behind: this may run inside another build or a test run.
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0

staging="$(mktemp -d)"
trap 'rm -rf "$staging"' EXIT

# The game project links with gcc where clang is missing (see its PublishAot settings).
echo "lexiquill: publishing the executable (NativeAOT, takes a minute or two)" >&2
dotnet publish "$root/src/Lexiquill" -c Release -r linux-x64 -p:PublishAot=true \
  -nodeReuse:false -v:quiet -o "$staging/publish" >&2

install -m 755 "$staging/publish/lexiquill" "$out/lexiquill"
for library in "$staging/publish"/*.so; do
  install -m 644 "$library" "$out/"
done
# The native libraries stripped as a distribution strips them (the notes, with the build id, are kept):
# the window host knows the drawing library's functions by its build id, not from its symbol table.
# The compiler's comment section goes from the executable too.
if command -v strip >/dev/null 2>&1 && command -v objcopy >/dev/null 2>&1; then
  for library in "$out"/*.so; do
    strip --strip-unneeded --remove-section=.comment "$library"
  done
  objcopy --remove-section=.comment "$out/lexiquill"
fi

echo "lexiquill: drawing the icons" >&2
rm -rf "$out/icons"
dotnet build "$here/IconWriter" -c Release -nodeReuse:false -v:quiet -o "$staging/icon-writer" >&2
dotnet "$staging/icon-writer/IconWriter.dll" "$out/icons/hicolor"

# Assets the game loads from beside itself, when the build put any there.
if [ -d "$staging/publish/assets" ]; then
  rm -rf "$out/assets"
  cp -R "$staging/publish/assets" "$out/assets"
fi

install -m 644 "$root/LICENSE" "$root/THIRD-PARTY-NOTICES" "$out/"
rm -rf "$out/licenses"
install -d -m 755 "$out/licenses"
install -m 644 "$here"/licenses/* "$out/licenses/"
install -m 644 "$here/com.marrowfen.lexiquill.desktop" "$here/com.marrowfen.lexiquill.metainfo.xml" "$here/lexiquill.6" "$out/"
install -m 755 "$here/install.sh" "$here/uninstall.sh" "$out/"
install -m 644 "$here/README.release.md" "$out/README.md"
