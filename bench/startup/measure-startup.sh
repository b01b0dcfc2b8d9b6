#!/usr/bin/env bash
# Start-up time of the desktop game beside a blank MonoGame window: process start to the first presented frame,
# as each process reports it ("First frame presented N ms after process start"). Runs both alternately under X
# (its own Xvfb when DISPLAY is unset), RUNS times each, and prints the medians and their ratio.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
RUNS="${RUNS:-7}"

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "${BASH_SOURCE[0]}" "$@"
fi
export SDL_VIDEODRIVER="${SDL_VIDEODRIVER:-x11}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"

echo "Building (Release)..." >&2
dotnet build -c Release -v q -nologo "$ROOT/src/CrowdSleuth.Desktop/CrowdSleuth.Desktop.csproj" >&2
dotnet build -c Release -v q -nologo "$ROOT/bench/BlankWindow/BlankWindow.csproj" >&2
GAME="$ROOT/src/CrowdSleuth.Desktop/bin/Release/net10.0/CrowdSleuth"
BLANK="$ROOT/bench/BlankWindow/bin/Release/net10.0/BlankWindow"

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

first_frame_ms() {
    local out
    out="$("$@" 2>&1)" || { echo "run failed: $*" >&2; echo "$out" >&2; exit 1; }
    echo "$out" | sed -n 's/.*First frame presented \([0-9]*\) ms after process start.*/\1/p' | head -n 1
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

: > "$WORK/game.txt"
: > "$WORK/blank.txt"
# One warm-up run each, so both start from a warm file cache.
first_frame_ms "$BLANK" > /dev/null
first_frame_ms "$GAME" --data-dir "$WORK/data" --quit-after 0 > /dev/null
for i in $(seq "$RUNS"); do
    first_frame_ms "$BLANK" >> "$WORK/blank.txt"
    first_frame_ms "$GAME" --data-dir "$WORK/data" --quit-after 0 >> "$WORK/game.txt"
done

game_ms="$(median < "$WORK/game.txt")"
blank_ms="$(median < "$WORK/blank.txt")"
echo "runs each:         $RUNS"
echo "game runs (ms):    $(tr '\n' ' ' < "$WORK/game.txt")"
echo "blank runs (ms):   $(tr '\n' ' ' < "$WORK/blank.txt")"
echo "game median:       $game_ms ms"
echo "blank median:      $blank_ms ms"
awk -v g="$game_ms" -v b="$blank_ms" 'BEGIN { printf "ratio game/blank:  %.2f\n", g / b }'
