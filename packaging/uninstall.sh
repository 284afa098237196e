#!/usr/bin/env bash
# Removes what install.sh installed, exactly: the files listed in <prefix>/lib/lexiquill/installed-files,
# then the folders it made for them where they are empty now. The player's progress (prefs.db in the
# data folder) is never touched.
#
# Usage: [DESTDIR=STAGE] uninstall.sh [--prefix PREFIX] [--quiet]
#   PREFIX defaults to the install this script belongs to (when run from <prefix>/lib/lexiquill),
#   else to ~/.local.
#   --quiet  say nothing when all goes well (install.sh uses it when it replaces an install)
#   DESTDIR  remove a staged install from STAGE/PREFIX (see install.sh)
# Exit codes: 0 removed, 1 nothing to remove or it failed, 2 a bad option.
set -euo pipefail

die() { echo "lexiquill: $*" >&2; exit 1; }
usage_error() { echo "lexiquill: $* (try --help)" >&2; exit 2; }

here="$(cd "$(dirname "$0")" && pwd)"
prefix=""
quiet=false
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || usage_error "--prefix needs a folder"; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; [ -n "$prefix" ] || usage_error "--prefix needs a folder"; shift ;;
    --quiet) quiet=true; shift ;;
    -h|--help) sed -n '2,13s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) usage_error "unknown option '$1'" ;;
  esac
done
destdir="${DESTDIR:-}"
if [ -n "$destdir" ]; then
  destdir="$(realpath -m -- "$destdir")"
  [ "$destdir" != / ] || destdir=""
fi

if [ -z "$prefix" ]; then
  if [ -f "$here/installed-files" ] && [ "$(basename "$here")" = lexiquill ]; then
    prefix="$(cd "$here/../.." && pwd)"
  else
    [ -n "${HOME:-}" ] || die "HOME is not set; name the install with --prefix"
    prefix="$HOME/.local"
  fi
fi
prefix="$(realpath -m -- "$prefix")"

manifest="$destdir$prefix/lib/lexiquill/installed-files"
[ -f "$manifest" ] || die "nothing installed in $prefix (no $manifest)"

# Never below the data folders, whatever the list says.
data_home="${XDG_DATA_HOME:-${HOME:-/nonexistent}/.local/share}"
protected=("$(realpath -m -- "$data_home/lexiquill")" "$prefix/share/lexiquill")

removable() {
  local path="$1" keep
  case "$path" in
    "$prefix"/*) ;;
    *) return 1 ;;
  esac
  case "/$path/" in
    */../*|*/./*) return 1 ;;
  esac
  for keep in "${protected[@]}"; do
    case "$path/" in
      "$keep"/*) return 1 ;;
    esac
  done
  return 0
}

# True for the prefix and each folder above it.
above_or_prefix() {
  case "$1" in
    /*) ;;
    *) return 1 ;;
  esac
  case "$1/" in
    */../*|*/./*|*//*) return 1 ;;
  esac
  [ "$1" = "$prefix" ] || case "$prefix/" in "$1"/*) return 0 ;; *) return 1 ;; esac
}

folders=()
while IFS= read -r line || [ -n "$line" ]; do
  kind="${line%% *}"
  path="${line#* }"
  # The prefix itself, and the folders above it, may have been made by the install (a --prefix that
  # did not exist yet): they go too, each only when nothing else is in it.
  if ! removable "$path" && ! { [ "$kind" = d ] && above_or_prefix "$path"; }; then
    echo "lexiquill: left alone (outside the install): $path" >&2
    continue
  fi
  case "$kind" in
    f) rm -f -- "$destdir$path" ;;
    d) folders+=("$path") ;;
    *) echo "lexiquill: skipped a line of $manifest it does not understand: $line" >&2 ;;
  esac
done < "$manifest"
rm -f -- "$manifest"

# Earlier versions named the desktop entry com.Marrowfen.Lexiquill.desktop. One of that name left in
# this prefix that starts this prefix's launcher is this game's, and would be a second menu entry.
old_entry="$destdir$prefix/share/applications/com.Marrowfen.Lexiquill.desktop"
if [ -f "$old_entry" ] && grep -Fqx -e "Exec=\"$prefix/bin/lexiquill\"" -e "Exec=$prefix/bin/lexiquill" "$old_entry"; then
  rm -f -- "$old_entry"
fi

# Folders were listed parent first: remove the deepest first, and only where empty.
for (( i=${#folders[@]}-1; i>=0; i-- )); do
  rmdir -- "$destdir${folders[i]}" 2>/dev/null || true
done

$quiet || echo "lexiquill: uninstalled from $prefix (progress in the data folder is kept)" >&2
