#!/usr/bin/env bash
# Installs Lexiquill for the current user: the executable, its native libraries, its fonts, its licence and the
# third-party notices in <prefix>/lib/lexiquill/, a launcher <prefix>/bin/lexiquill, the desktop entry
# <prefix>/share/applications/com.marrowfen.lexiquill.desktop, the icons under
# <prefix>/share/icons/hicolor/, the AppStream metainfo under <prefix>/share/metainfo/ and the man page
# <prefix>/share/man/man6/lexiquill.6. What it installs is listed in <prefix>/lib/lexiquill/installed-files,
# which uninstall.sh reads to remove exactly that. Run from the source tree, it builds the game first
# (needs the .NET SDK); run from the unpacked release archive, it installs what is there.
#
# Usage: [DESTDIR=STAGE] install.sh [--prefix PREFIX] [--uninstall]
#   --prefix PREFIX  install under PREFIX instead of ~/.local
#   --uninstall      remove an install instead (same as uninstall.sh)
#   DESTDIR          stage the files under STAGE/PREFIX for a package, while the launcher, the desktop
#                    entry and the list of installed files name PREFIX, where the package puts them
# Exit codes: 0 installed, 1 the install failed (nothing of it is left), 2 a bad option.
set -euo pipefail

die() { echo "lexiquill: $*" >&2; exit 1; }
usage_error() { echo "lexiquill: $* (try --help)" >&2; exit 2; }

here="$(cd "$(dirname "$0")" && pwd)"
prefix=""
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || usage_error "--prefix needs a folder"; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; [ -n "$prefix" ] || usage_error "--prefix needs a folder"; shift ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) sed -n '2,16s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) usage_error "unknown option '$1'" ;;
  esac
done

if [ -z "$prefix" ]; then
  [ -n "${HOME:-}" ] || die "HOME is not set; name a folder with --prefix"
  prefix="$HOME/.local"
fi
case "$prefix" in
  *$'\n'*|*$'\t'*|*'"'*|*'`'*|*'$'*|*'\'*|*'%'*) usage_error "--prefix cannot hold a newline, tab, quote, backquote, \$, \\ or %" ;;
esac
prefix="$(realpath -m -- "$prefix")"
destdir="${DESTDIR:-}"
if [ -n "$destdir" ]; then
  destdir="$(realpath -m -- "$destdir")"
  [ "$destdir" != / ] || destdir=""
fi

if $uninstall; then
  exec bash "$here/uninstall.sh" --prefix "$prefix"
fi

# Final places, as the installed files name them; the files themselves go under $destdir.
lib="$prefix/lib/lexiquill"
bin="$prefix/bin"
share="$prefix/share"
apps="$share/applications"
icons="$share/icons/hicolor"
desktop_name="com.marrowfen.lexiquill.desktop"
metainfo_name="com.marrowfen.lexiquill.metainfo.xml"
icon_name="com.marrowfen.lexiquill"

# Where the files come from: the unpacked archive, or a fresh build of the source tree.
work="$(mktemp -d)"
manifest_draft="$work/installed-files"
: > "$manifest_draft"
finished=false
cleanup() {
  if ! $finished && [ -s "$manifest_draft" ]; then
    echo "lexiquill: install failed; removing what it had put in place" >&2
    mkdir -p "$destdir$lib" && cp "$manifest_draft" "$destdir$lib/installed-files" \
      && DESTDIR="$destdir" bash "$here/uninstall.sh" --quiet --prefix "$prefix" || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

if [ -x "$here/lexiquill" ] && [ -d "$here/icons/hicolor" ]; then
  payload="$here"
elif [ -f "$here/../src/Lexiquill/Lexiquill.csproj" ]; then
  command -v dotnet >/dev/null 2>&1 || die "building from source needs the .NET SDK (dotnet) on the PATH"
  payload="$work/payload"
  bash "$here/publish.sh" "$payload"
else
  die "found neither the game ($here/lexiquill) nor the source tree beside this script"
fi

# An earlier install under the same prefix goes first, so nothing of an older version stays behind.
if [ -f "$destdir$lib/installed-files" ]; then
  echo "lexiquill: replacing the install in $prefix" >&2
  DESTDIR="$destdir" bash "$payload/uninstall.sh" --quiet --prefix "$prefix"
fi
# Earlier versions named the desktop entry com.Marrowfen.Lexiquill.desktop: one of that name that
# starts this prefix's launcher, left by an install whose list is gone, would be a second menu entry.
old_entry="$destdir$apps/com.Marrowfen.Lexiquill.desktop"
if [ -f "$old_entry" ] && grep -Fqx -e "Exec=\"$bin/lexiquill\"" -e "Exec=$bin/lexiquill" "$old_entry"; then
  rm -f -- "$old_entry"
fi

# What goes where: mode, source, final path. The launcher and the desktop entry are written below.
plan=()
add() { plan+=("$1" "$2" "$3"); }
add 755 "$payload/lexiquill" "$lib/lexiquill"
for library in "$payload"/*.so; do add 644 "$library" "$lib/$(basename "$library")"; done
add 755 "$payload/uninstall.sh" "$lib/uninstall.sh"
add 644 "$payload/LICENSE" "$lib/LICENSE"
add 644 "$payload/THIRD-PARTY-NOTICES" "$lib/THIRD-PARTY-NOTICES"
# Whole folders beside the executable: the licence texts, and assets the game loads from beside itself.
for folder in licenses assets; do
  [ -d "$payload/$folder" ] || continue
  while IFS= read -r file; do add 644 "$file" "$lib/${file#"$payload/"}"; done < <(find "$payload/$folder" -type f | LC_ALL=C sort)
done
while IFS= read -r file; do add 644 "$file" "$icons/${file#"$payload/icons/hicolor/"}"; done \
  < <(find "$payload/icons/hicolor" -type f \( -name "$icon_name.png" -o -name "$icon_name.svg" \) | LC_ALL=C sort)
add 644 "$payload/$metainfo_name" "$share/metainfo/$metainfo_name"
add 644 "$payload/lexiquill.6" "$share/man/man6/lexiquill.6"
add 755 "$work/launcher" "$bin/lexiquill"
add 644 "$work/$desktop_name" "$apps/$desktop_name"

for (( i = 2; i < ${#plan[@]}; i += 3 )); do
  target="$destdir${plan[i]}"
  [ ! -e "$target" ] && [ ! -L "$target" ] || die "$target exists and was not installed by this script; move it away first"
done

# The launcher runs the executable where it lies, so that its native libraries are found beside it.
printf '#!/bin/sh\nexec %q "$@"\n' "$lib/lexiquill" > "$work/launcher"

# The icon by name where the desktop looks for icons (a data folder it searches), else by its path.
# A staged install is for a package, which puts it where the desktop looks.
icon="$icons/256x256/apps/$icon_name.png"
on_data_dirs=false
IFS=: read -r -a data_dirs <<< "${XDG_DATA_HOME:-${HOME:-/nonexistent}/.local/share}:${XDG_DATA_DIRS:-/usr/local/share:/usr/share}"
for dir in "${data_dirs[@]}"; do
  if [ -n "$dir" ] && [ "$(realpath -m -- "$dir")" = "$share" ]; then on_data_dirs=true; fi
done
if $on_data_dirs || [ -n "$destdir" ]; then icon="$icon_name"; fi
sed_safe() { local text="${1//&/\\&}"; printf '%s' "${text//|/\\|}"; }
sed -e "s|^Exec=.*|Exec=\"$(sed_safe "$bin/lexiquill")\"|" -e "s|^Icon=.*|Icon=$(sed_safe "$icon")|" \
  "$payload/$desktop_name" > "$work/$desktop_name"

# Makes a folder and each missing parent, listing the ones it made by their final paths.
make_folder() {
  local folder="$1"
  [ -d "$destdir$folder" ] && return 0
  # The staging folder itself is the packager's, not the install's: made, but not listed.
  if [ "$folder" = / ]; then mkdir -p -- "$destdir"; return 0; fi
  make_folder "$(dirname "$folder")"
  mkdir -- "$destdir$folder"
  echo "d $folder" >> "$manifest_draft"
}

for (( i = 0; i < ${#plan[@]}; i += 3 )); do
  mode="${plan[i]}" source="${plan[i + 1]}" target="${plan[i + 2]}"
  make_folder "$(dirname "$target")"
  echo "f $target" >> "$manifest_draft"
  install -m "$mode" -- "$source" "$destdir$target"
done

make_folder "$lib"
install -m 644 "$manifest_draft" "$destdir$lib/installed-files"
finished=true

if [ -n "$destdir" ]; then
  echo "lexiquill: staged the install for $prefix in $destdir" >&2
  exit 0
fi
if $on_data_dirs; then
  echo "lexiquill: installed in $prefix; start it from the applications menu or with $bin/lexiquill" >&2
else
  echo "lexiquill: installed in $prefix; start it with $bin/lexiquill" >&2
  echo "lexiquill: the applications menu will not list it: $share is not on XDG_DATA_DIRS" >&2
fi
case ":${PATH:-}:" in
  *":$bin:"*) ;;
  *) echo "lexiquill: $bin is not on your PATH; add it to start the game by typing lexiquill" >&2 ;;
esac
