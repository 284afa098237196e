#!/usr/bin/env bash
# Makes the Debian package lexiquill_<version>_amd64.deb in OUTDIR (default: artifacts/ in the source
# tree) with dpkg-deb, from a staged install under /usr (install.sh with DESTDIR). Prints its path.
#
# The package depends on the system libraries the game loads at run time: the C library, GL, the X11
# libraries the window host opens, SQLite and the typeface (see README.md, "For packagers"). The
# program and its drawing library go to /usr/lib/games/lexiquill, what is the same on every
# architecture to /usr/share/games/lexiquill. Like the release archive, it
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
command -v strip >/dev/null 2>&1 && command -v objcopy >/dev/null 2>&1 \
  || die "making the package needs strip and objcopy (apt-get install binutils)"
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

# Debian's place for a game: the command in /usr/games, the program and the libraries it loads beside
# itself in /usr/lib/games/lexiquill.
games_lib=/usr/lib/games/lexiquill
install -d -m 755 "$root/usr/lib/games" "$root/usr/games"
mv "$root/usr/lib/lexiquill" "$root$games_lib"
rm -f "$root/usr/bin/lexiquill"
rmdir "$root/usr/bin"
printf '#!/bin/sh\nexec %s/lexiquill "$@"\n' "$games_lib" > "$root/usr/games/lexiquill"
chmod 755 "$root/usr/games/lexiquill"
entry="$root/usr/share/applications/com.marrowfen.lexiquill.desktop"
sed -i 's|^Exec=.*|Exec=/usr/games/lexiquill|' "$entry"
gzip -9 -n "$root/usr/share/man/man6/lexiquill.6"

# What is the same on every architecture (the pronunciation table, the typeface's links) lives in
# /usr/share/games/lexiquill; the program finds it through the link assets beside itself.
games_data=/usr/share/games/lexiquill
install -d -m 755 "$root/usr/share/games" "$root$games_data"
mv "$root$games_lib/assets" "$root$games_data/assets"
ln -s "$(realpath -m -s --relative-to="$games_lib" "$games_data/assets")" "$root$games_lib/assets"

# The typeface is Debian's own (fonts-dejavu-core, a Depends): links in place of copies. The game opens
# the files through the links as it would the copies.
for font in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
  [ -f "$root$games_data/assets/fonts/$font" ] || continue
  rm "$root$games_data/assets/fonts/$font"
  ln -s "$(realpath -m -s --relative-to="$games_data/assets/fonts" "/usr/share/fonts/truetype/dejavu/$font")" \
    "$root$games_data/assets/fonts/$font"
done

# Debian keeps each package's licences in /usr/share/doc/<package>/copyright, in its machine-readable
# form (DEP-5): which files hold whose work under which licence, then each licence's text once. The
# texts come from the payload's own licence files, so the notices and the package never differ.
doc="$root/usr/share/doc/lexiquill"
install -d -m 755 "$doc"
# A text as a field's continuation lines: each line indented by one space, an empty line as " .".
field() { sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /'; }
# The text of a licence file from its first line that starts with $2 on.
from_line() { sed -n "/^$2/,\$p" "$1"; }
{
  echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
  echo "Upstream-Name: Lexiquill"
  echo "Upstream-Contact: the Lexiquill authors <lexiquill@marrowfen.example>"
  echo
  echo "Files: *"
  echo "Copyright: 2026 the Lexiquill authors"
  echo "License: Expat"
  echo
  echo "Files: usr/lib/games/lexiquill/lexiquill"
  echo "Copyright: 2026 the Lexiquill authors"
  echo "           .NET Foundation and Contributors"
  echo "           2018-2025 raylib-cs team"
  echo "           the SQLitePCLRaw authors"
  echo "License: Expat and Zlib and Apache-2.0"
  echo "Comment: The NativeAOT executable holds, compiled in, the .NET runtime and class"
  echo " libraries with Microsoft.Data.Sqlite and System.IO.Hashing (Expat), the Raylib-cs"
  echo " bindings (Zlib) and SQLitePCLRaw's managed bindings (Apache-2.0). The parts of"
  echo " other projects inside the .NET runtime, with their notices:"
  echo " ."
  field < "$payload/licenses/dotnet-third-party-notices.txt"
  echo
  echo "Files: usr/lib/games/lexiquill/libraylib.so"
  echo "Copyright: 2013-2024 Ramon Santamaria (@raysan5)"
  echo "           2002-2006 Marcus Geelnard"
  echo "           2006-2021 Camilla Löwy"
  echo "License: Zlib"
  echo "Comment: raylib 5.5, with GLFW built in."
  echo
  echo "Files: usr/share/games/lexiquill/assets/fonts/*"
  echo "Copyright: 2003 Bitstream, Inc."
  echo "License: bitstream-vera"
  echo "Comment: Links to the files of fonts-dejavu-core. The DejaVu changes are in the"
  echo " public domain."
  echo
  echo "License: Expat"
  from_line "$payload/LICENSE" "Permission" | field
  echo
  echo "License: Zlib"
  from_line "$payload/licenses/raylib-cs.txt" "This software" | field
  echo
  echo "License: Apache-2.0"
  echo " On Debian systems, the full text of the Apache License, Version 2.0 is in"
  echo " /usr/share/common-licenses/Apache-2.0."
  echo
  echo "License: bitstream-vera"
  from_line "$payload/assets/fonts/LICENSE-DejaVu.txt" "Permission" | field
} > "$doc/copyright"
rm -rf "$root$games_lib/licenses"
rm -f "$root$games_lib/LICENSE" "$root$games_lib/THIRD-PARTY-NOTICES" "$root$games_data/assets/fonts/LICENSE-DejaVu.txt"
for notes in fonts ipa; do
  if [ -f "$root$games_data/assets/$notes/README.md" ]; then
    mv "$root$games_data/assets/$notes/README.md" "$doc/README.$notes.md"
  fi
done
# The package's history, in Debian's changelog form; its top entry must be this version.
changelog="$here/debian/changelog"
[ -f "$changelog" ] || changelog="$payload/debian/changelog"
[ -f "$changelog" ] || die "no Debian changelog (packaging/debian/changelog)"
top="$(sed -n '1s/^lexiquill (\([^)]*\)).*/\1/p' "$changelog")"
[ "$top" = "$version" ] || die "packaging/debian/changelog starts with version '$top', not $version"
gzip -9 -n -c "$changelog" > "$doc/changelog.gz"

# SQLite is Debian's own (libsqlite3-0, a Depends) rather than a copy of it: the game opens its
# database library by the name libe_sqlite3.so beside itself, which becomes a link to the system's.
# The game uses only SQLite's long-standing calls, and Debian 12's 3.40 has all of them (STRICT tables
# came in 3.37).
rm "$root$games_lib/libe_sqlite3.so"
ln -s "$(realpath -m -s --relative-to="$games_lib" /usr/lib/x86_64-linux-gnu/libsqlite3.so.0)" "$root$games_lib/libe_sqlite3.so"

# Only the C library and the loaders need the symbol tables; the drawing library's are kept in the
# program (by the library's build id; see the window host's README), so both libraries are stripped as
# a packager's strip step would, and the notes (the build id) are kept.
for library in "$root$games_lib"/*.so; do
  # Never through a link: that would be the system's own library.
  [ -L "$library" ] && continue
  strip --strip-unneeded --remove-section=.comment "$library"
done
objcopy --remove-section=.comment "$root$games_lib/lexiquill"

# The oldest C library the executable and its libraries ask for, from their versioned symbols.
glibc=""
if command -v objdump >/dev/null 2>&1; then
  glibc="$(find "$root$games_lib" -maxdepth 1 -type f \( -name lexiquill -o -name '*.so' \) -exec objdump -T {} + 2>/dev/null \
    | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n1)"
fi
libc="libc6${glibc:+ (>= $glibc)}"

install -d -m 755 "$root/DEBIAN"
# Modes do not depend on the umask of the machine that builds.
chmod -R u+rwX,go+rX,go-w "$root"
# The size as dpkg-gencontrol counts it: each file in whole KiB, and one for each other entry, so that
# it does not depend on the file system the package is built on.
size="$(find "$root" -path "$root/DEBIAN" -prune -o -mindepth 1 -printf '%y %s\n' \
  | awk '{ if ($1 == "f") total += int(($2 + 1023) / 1024); else total += 1 } END { print total }')"
cat > "$root/DEBIAN/control" <<CONTROL
Package: lexiquill
Version: $version
Architecture: amd64
Maintainer: the Lexiquill authors <lexiquill@marrowfen.example>
Installed-Size: $size
Depends: $libc, fonts-dejavu-core, libsqlite3-0 (>= 3.40), libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libxxf86vm1
Recommends: libgl1-mesa-dri, libasound2t64 | libasound2 | libpulse0
Section: games
Priority: optional
Description: vocabulary quiz: pick the word that the definition describes
 Lexiquill shows the definition of a hard English word and two answer
 buttons; pick the word that the definition describes. A right answer marks
 that word solved for good; solve all 321 words to complete the game.
CONTROL

# dpkg's check of what it unpacked: the MD5 sum of every file (not of links), by its path in the package.
(cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\n' | LC_ALL=C sort | xargs -r -d '\n' md5sum) \
  > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/md5sums" "$root/DEBIAN/control"

find "$root" -exec touch --no-dereference --date="@$stamp" {} +
deb="$out/lexiquill_${version}_amd64.deb"
# dpkg-deb stamps the ar members, and the files it packs, no later than SOURCE_DATE_EPOCH.
SOURCE_DATE_EPOCH="$stamp" dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb"
