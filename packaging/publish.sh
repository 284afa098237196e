#!/usr/bin/env bash
# Builds what an install needs into DIR, from the source tree: the NativeAOT executable and its native
# libraries, its data (assets/), the icon at every size, the desktop entry, the install and uninstall scripts and the
# player's README. This is the layout of the release archive, and what install.sh installs from.
#
# Usage: packaging/publish.sh DIR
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
# The data the game reads from beside its executable.
rm -rf "$out/assets"
(cd "$staging/publish" && find assets -type f) | while IFS= read -r asset; do
  install -D -m 644 "$staging/publish/$asset" "$out/$asset"
done

echo "lexiquill: drawing the icons" >&2
rm -rf "$out/icons"
dotnet build "$here/IconWriter" -c Release -nodeReuse:false -v:quiet -o "$staging/icon-writer" >&2
dotnet "$staging/icon-writer/IconWriter.dll" "$out/icons/hicolor"

install -m 644 "$here/com.Marrowfen.Lexiquill.desktop" "$out/"
install -m 755 "$here/install.sh" "$here/uninstall.sh" "$out/"
install -m 644 "$here/README.release.md" "$out/README.md"
