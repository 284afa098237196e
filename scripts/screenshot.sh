#!/usr/bin/env bash
# Takes a screenshot of the game's window on a virtual display, read from the X server as a player
# sees it: the first question of a fixed seed, saved to docs/screenshot.png (or the file named by --out).
#
#   scripts/screenshot.sh [--out FILE] [--size WIDTHxHEIGHT] [--keys "KEY ..."] [GAME OPTIONS...]
#   scripts/screenshot.sh --docs      # the README's: portrait light and dark, landscape, and Review and
#                                     # Statistics in landscape
#
# --keys presses the X keys named, one by one, before the shot: "1 2 v" answers twice, then opens Review.
# e.g. scripts/screenshot.sh --out /tmp/dark.png --theme dark
#      scripts/screenshot.sh --out /tmp/small.png --size 270x480
#      scripts/screenshot.sh --out /tmp/wide.png --size 1600x900
# Needs Xvfb, xdotool and ImageMagick (apt-get install xvfb xdotool imagemagick) and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."

out="docs/screenshot.png"
size=""
keys=""
game_args=()
if [ "${1:-}" = "--docs" ]; then
  "$0" --out docs/screenshot.png
  "$0" --out docs/screenshot-dark.png --theme dark
  "$0" --out docs/screenshot-landscape.png --size 1280x720
  # A few answers first, some of them misses, so the screens have words and days to show.
  "$0" --out docs/screenshot-review-landscape.png --size 1400x700 --keys "1 2 2 1 2 1 1 2 v"
  "$0" --out docs/screenshot-statistics-landscape.png --size 1400x700 --keys "1 2 2 1 2 1 1 2 s"
  exit 0
fi
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    --keys) keys="$2"; shift 2 ;;
    *) game_args+=("$1"); shift ;;
  esac
done

for tool in Xvfb xdotool import dotnet; do
  command -v "$tool" >/dev/null || { echo "screenshot.sh: $tool is not installed" >&2; exit 1; }
done

work="$(mktemp -d "${TMPDIR:-/tmp}/lexiquill-shot.XXXXXX")"
xvfb_pid=""
game_pid=""
cleanup() {
  if [ -n "$game_pid" ]; then kill "$game_pid" 2>/dev/null || true; wait "$game_pid" 2>/dev/null || true; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# Waits up to $2 seconds for a line matching $1 in file $3.
wait_for() {
  local pattern="$1" seconds="$2" file="$3" i
  for ((i = 0; i < seconds * 10; i++)); do
    if grep -Eq "$pattern" "$file" 2>/dev/null; then return 0; fi
    if [ -n "$game_pid" ] && ! kill -0 "$game_pid" 2>/dev/null; then break; fi
    sleep 0.1
  done
  echo "screenshot.sh: gave up waiting for '$pattern'; the game wrote:" >&2
  cat "$work/err" >&2 || true
  return 1
}

echo "screenshot.sh: building" >&2
dotnet build src/Lexiquill -c Release -o "$work/bin" -nologo -v quiet >"$work/build.log" 2>&1 \
  || { cat "$work/build.log" >&2; exit 1; }

# A screen tall enough for the window to open at the full design size (540 x 960), and wide enough for
# a landscape window of 1600 x 900. Xvfb picks a free display number and writes it to the file
# descriptor given.
exec 3> "$work/display"
Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp -noreset >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
exec 3>&-
for ((i = 0; i < 100; i++)); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "screenshot.sh: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$work/display")"
unset WAYLAND_DISPLAY

mkdir -p "$work/data" "$work/shots"
XDG_DATA_HOME="$work/data" dotnet "$work/bin/lexiquill.dll" --log - --seed 7 --data-dir "$work/data" \
  --screenshot-dir "$work/shots" ${game_args[@]+"${game_args[@]}"} >"$work/out" 2>"$work/err" &
game_pid=$!

# With --log -, the game prints the answer slot, 0 or 1, of each question it builds.
wait_for '^[01]$' 60 "$work/out"
window="$(xdotool search --sync --onlyvisible --name '^Lexiquill$' | head -n1)"
# At the screen's corner, so a large window lies wholly on the screen the picture is read from.
xdotool windowmove "$window" 0 0
if [ -n "$size" ]; then
  xdotool windowsize "$window" "${size%x*}" "${size#*x}"
fi
# Keep the pointer off the buttons, so none shows its hover fill; give the banner time to load.
xdotool mousemove 0 0
sleep 1.5
# Each key after the last one's feedback has gone, so an answer lands on its own question.
for key in $keys; do
  xdotool key --window "$window" "$key"
  sleep 0.8
done
mkdir -p "$(dirname "$out")"
# The window's pixels as the X server shows them, not the game's own idea of its frame.
import -window "$window" "$work/shots/window.png"
cp "$work/shots/window.png" "$out"
echo "screenshot.sh: saved $out" >&2
