#!/usr/bin/env bash
# Removes what install.sh installed, exactly: the files listed in <prefix>/lib/lexiquill/installed-files,
# then the folders it made for them where they are empty now. The player's progress (prefs.db in the
# data folder) is never touched.
#
# Usage: uninstall.sh [--prefix PREFIX]
#   PREFIX defaults to the install this script belongs to (when run from <prefix>/lib/lexiquill),
#   else to ~/.local.
set -euo pipefail

die() { echo "lexiquill: $*" >&2; exit 1; }

here="$(cd "$(dirname "$0")" && pwd)"
prefix=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || die "--prefix needs a folder"; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; [ -n "$prefix" ] || die "--prefix needs a folder"; shift ;;
    -h|--help) sed -n '2,9s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) die "unknown option '$1' (try --help)" ;;
  esac
done

if [ -z "$prefix" ]; then
  if [ -f "$here/installed-files" ] && [ "$(basename "$here")" = lexiquill ]; then
    prefix="$(cd "$here/../.." && pwd)"
  else
    [ -n "${HOME:-}" ] || die "HOME is not set; name the install with --prefix"
    prefix="$HOME/.local"
  fi
fi
prefix="$(realpath -m -- "$prefix")"

manifest="$prefix/lib/lexiquill/installed-files"
[ -f "$manifest" ] || die "nothing installed under $prefix (no $manifest)"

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

folders=()
while IFS= read -r line || [ -n "$line" ]; do
  kind="${line%% *}"
  path="${line#* }"
  # The prefix itself may have been made by the install: it goes too, when nothing else is in it.
  if ! removable "$path" && ! { [ "$kind" = d ] && [ "$path" = "$prefix" ]; }; then
    echo "lexiquill: left alone (outside the install): $path" >&2
    continue
  fi
  case "$kind" in
    f) rm -f -- "$path" ;;
    d) folders+=("$path") ;;
    *) echo "lexiquill: skipped a line of $manifest it does not understand: $line" >&2 ;;
  esac
done < "$manifest"
rm -f -- "$manifest"

# Folders were listed parent first: remove the deepest first, and only where empty.
for (( i=${#folders[@]}-1; i>=0; i-- )); do
  rmdir -- "${folders[i]}" 2>/dev/null || true
done

echo "lexiquill: uninstalled from $prefix (progress in the data folder is kept)" >&2
