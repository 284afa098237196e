#!/usr/bin/env bash
# Installs Lexiquill for the current user: the executable and its native libraries in
# <prefix>/lib/lexiquill/, a launcher <prefix>/bin/lexiquill, the desktop entry
# <prefix>/share/applications/com.Marrowfen.Lexiquill.desktop and the icon under
# <prefix>/share/icons/hicolor/. What it installs is listed in <prefix>/lib/lexiquill/installed-files,
# which uninstall.sh reads to remove exactly that. Run from the source tree, it builds the game first
# (needs the .NET SDK); run from the unpacked release archive, it installs what is there.
#
# Usage: install.sh [--prefix PREFIX] [--uninstall]
#   --prefix PREFIX  install under PREFIX instead of ~/.local
#   --uninstall      remove an install instead (same as uninstall.sh)
set -euo pipefail

die() { echo "lexiquill: $*" >&2; exit 1; }

here="$(cd "$(dirname "$0")" && pwd)"
prefix=""
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || die "--prefix needs a folder"; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; [ -n "$prefix" ] || die "--prefix needs a folder"; shift ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) sed -n '2,13s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) die "unknown option '$1' (try --help)" ;;
  esac
done

if [ -z "$prefix" ]; then
  [ -n "${HOME:-}" ] || die "HOME is not set; name a folder with --prefix"
  prefix="$HOME/.local"
fi
case "$prefix" in
  *$'\n'*|*$'\t'*|*'"'*|*'`'*|*'$'*|*'\'*|*'%'*) die "--prefix cannot hold a newline, tab, quote, backquote, \$, \\ or %" ;;
esac
prefix="$(realpath -m -- "$prefix")"

if $uninstall; then
  exec bash "$here/uninstall.sh" --prefix "$prefix"
fi

lib="$prefix/lib/lexiquill"
bin="$prefix/bin"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"
desktop_name="com.Marrowfen.Lexiquill.desktop"
icon_name="com.Marrowfen.Lexiquill"

# Where the files come from: the unpacked archive, or a fresh build of the source tree.
work="$(mktemp -d)"
manifest_draft="$work/installed-files"
: > "$manifest_draft"
finished=false
cleanup() {
  if ! $finished && [ -s "$manifest_draft" ]; then
    echo "lexiquill: install failed; removing what it had put in place" >&2
    mkdir -p "$lib" && cp "$manifest_draft" "$lib/installed-files" && bash "$here/uninstall.sh" --prefix "$prefix" || true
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
if [ -f "$lib/installed-files" ]; then
  echo "lexiquill: replacing the earlier install under $prefix" >&2
  bash "$payload/uninstall.sh" --prefix "$prefix"
fi

[ -d "$payload/assets" ] || die "$payload has no assets folder; publish the game again"
targets=("$lib/lexiquill" "$lib/uninstall.sh" "$bin/lexiquill" "$apps/$desktop_name")
for library in "$payload"/*.so; do targets+=("$lib/$(basename "$library")"); done
while IFS= read -r asset; do targets+=("$lib/${asset#"$payload/"}"); done < <(find "$payload/assets" -type f | sort)
while IFS= read -r png; do targets+=("$icons/${png#"$payload/icons/hicolor/"}"); done \
  < <(find "$payload/icons/hicolor" -name "$icon_name.png" | sort)
for target in "${targets[@]}"; do
  [ ! -e "$target" ] && [ ! -L "$target" ] || die "$target exists and was not installed by this script; move it away first"
done

# Makes a folder and each missing parent, listing the ones it made.
make_folder() {
  local folder="$1"
  [ -d "$folder" ] && return 0
  make_folder "$(dirname "$folder")"
  mkdir -- "$folder"
  echo "d $folder" >> "$manifest_draft"
}

# Puts one file in place with the given mode, listing it.
place() {
  local mode="$1" source="$2" target="$3"
  make_folder "$(dirname "$target")"
  echo "f $target" >> "$manifest_draft"
  install -m "$mode" -- "$source" "$target"
}

make_folder "$lib"
place 755 "$payload/lexiquill" "$lib/lexiquill"
for library in "$payload"/*.so; do place 644 "$library" "$lib/$(basename "$library")"; done
while IFS= read -r asset; do place 644 "$asset" "$lib/${asset#"$payload/"}"; done < <(find "$payload/assets" -type f | sort)
place 755 "$payload/uninstall.sh" "$lib/uninstall.sh"

# The launcher runs the executable where it lies, so that its native libraries are found beside it.
printf '#!/bin/sh\nexec %q "$@"\n' "$lib/lexiquill" > "$work/launcher"
place 755 "$work/launcher" "$bin/lexiquill"

while IFS= read -r png; do
  place 644 "$png" "$icons/${png#"$payload/icons/hicolor/"}"
done < <(find "$payload/icons/hicolor" -name "$icon_name.png" | sort)

# The icon by name where the desktop looks for icons (a data folder it searches), else by its path.
icon="$icons/256x256/apps/$icon_name.png"
IFS=: read -r -a data_dirs <<< "${XDG_DATA_HOME:-$HOME/.local/share}:${XDG_DATA_DIRS:-/usr/local/share:/usr/share}"
for dir in "${data_dirs[@]}"; do
  if [ -n "$dir" ] && [ "$(realpath -m -- "$dir")" = "$prefix/share" ]; then icon="$icon_name"; fi
done
sed_safe() { local text="${1//&/\\&}"; printf '%s' "${text//|/\\|}"; }
sed -e "s|^Exec=.*|Exec=\"$(sed_safe "$bin/lexiquill")\"|" -e "s|^Icon=.*|Icon=$(sed_safe "$icon")|" \
  "$payload/$desktop_name" > "$work/$desktop_name"
place 644 "$work/$desktop_name" "$apps/$desktop_name"

make_folder "$lib"
install -m 644 "$manifest_draft" "$lib/installed-files"
finished=true

echo "lexiquill: installed under $prefix; start it from the applications menu or with $bin/lexiquill" >&2
case ":${PATH:-}:" in
  *":$bin:"*) ;;
  *) echo "lexiquill: $bin is not on your PATH; add it to start the game by typing lexiquill" >&2 ;;
esac
