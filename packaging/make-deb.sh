#!/usr/bin/env bash
# Makes the Debian package lexiquill_<version>_amd64.deb in OUTDIR (default: artifacts/ in the source
# tree) with dpkg-deb, from a staged install under /usr (install.sh with DESTDIR). Prints its path.
#
# The package depends on the system libraries the game loads at run time: the C library, GL, and the
# X11 libraries the window host opens (see README.md, "For packagers"). Like the release archive, it
# stamps its files with $SOURCE_DATE_EPOCH, else the time of the last commit.
#
# Usage: packaging/make-deb.sh [--payload DIR] [OUTDIR]
#   --payload DIR  package DIR, made by publish.sh earlier, instead of building afresh
# Exit codes: 0 made, 1 the build or the packing failed, 2 a bad command line.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=package-lib.sh
source "$here/package-lib.sh"
payload=""
out=""
while [ $# -gt 0 ]; do
  take_shared_argument "$@"
  shift "$taken"
done
command -v dpkg-deb >/dev/null 2>&1 || die "making the package needs dpkg-deb (apt-get install dpkg)"
out="$(output_folder "$out")"
stamp="$(source_stamp)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

if [ -n "$payload" ]; then
  check_payload "$payload"
  payload="$(cd "$payload" && pwd)"
else
  bash "$here/publish.sh" "$work/payload"
  payload="$work/payload"
fi
# The version the game itself reports ("lexiquill 1.0.0"), so the package and the program always agree.
version="$("$payload/lexiquill" --version)"
version="${version#lexiquill }"
case "$version" in
  ''|*[!0-9A-Za-z.+~-]*) die "unexpected version text '$version'" ;;
esac

root="$work/root"
DESTDIR="$root" bash "$payload/install.sh" --prefix /usr
# dpkg keeps the list of the package's files and removes them itself: the install's own list and
# uninstaller have no place in a package.
rm -f "$root/usr/lib/lexiquill/installed-files" "$root/usr/lib/lexiquill/uninstall.sh"
gzip -9 -n "$root/usr/share/man/man6/lexiquill.6"

# Debian keeps each package's licence in /usr/share/doc/<package>/copyright.
doc="$root/usr/share/doc/lexiquill"
install -d -m 755 "$doc"
{
  echo "Lexiquill is under the MIT licence:"
  echo
  cat "$payload/LICENSE"
  echo
  echo "The parts of other projects that ship with it, and their licences, are listed in"
  echo "/usr/lib/lexiquill/THIRD-PARTY-NOTICES, with the licence texts in /usr/lib/lexiquill/licenses/."
} > "$doc/copyright"
chmod 644 "$doc/copyright"

# The oldest C library the executable and its libraries ask for, from their versioned symbols.
glibc=""
if command -v objdump >/dev/null 2>&1; then
  glibc="$(objdump -T "$root/usr/lib/lexiquill/lexiquill" "$root"/usr/lib/lexiquill/*.so 2>/dev/null \
    | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n1)"
fi
libc="libc6${glibc:+ (>= $glibc)}"

install -d -m 755 "$root/DEBIAN"
size="$(du -sk --exclude=DEBIAN "$root" | cut -f1)"
cat > "$root/DEBIAN/control" <<CONTROL
Package: lexiquill
Version: $version
Architecture: amd64
Maintainer: the Lexiquill authors <lexiquill@marrowfen.example>
Installed-Size: $size
Depends: $libc, libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libxxf86vm1
Recommends: libgl1-mesa-dri, libasound2t64 | libasound2 | libpulse0
Section: games
Priority: optional
Description: vocabulary quiz: pick the word that the definition describes
 Lexiquill shows the definition of a hard English word and two answer
 buttons; pick the word that the definition describes. A right answer marks
 that word solved for good; solve all 321 words to complete the game.
CONTROL

find "$root" -exec touch --no-dereference --date="@$stamp" {} +
deb="$out/lexiquill_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb"
