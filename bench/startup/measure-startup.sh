#!/usr/bin/env bash
# Start-up time of the desktop game beside a blank MonoGame window. Two figures for the game, each as the process
# reports it: process start to its first presented frame ("First frame presented N ms after process start", also
# what the blank window reports) and process start to the main menu ("Main menu shown after N ms", logged where
# start-up opens it). The game starts as a returning player would: a data dir that already holds the nickname and
# the given consent (prepared once, copied fresh for every run), so start-up runs straight through to the menu
# with no network wait. Runs both alternately under X (its own Xvfb when DISPLAY is unset), RUNS times each
# (default 7), and prints the medians and their ratios.
#
#   bench/startup/measure-startup.sh                 # the Release build
#   GAME=artifacts/publish/CrowdSleuth-1.0.0-linux-x64/CrowdSleuth bench/startup/measure-startup.sh   # a package
#   OTHER=/tmp/before/CrowdSleuth bench/startup/measure-startup.sh   # a second build alternately (before/after)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
RUNS="${RUNS:-7}"

# shellcheck source=bench/lib.sh
. "$ROOT/bench/lib.sh"
on_display "$@"

echo "Building (Release)..." >&2
if [ -z "${GAME:-}" ]; then
    dotnet build -c Release -v q -nologo "$ROOT/src/CrowdSleuth.Desktop/CrowdSleuth.Desktop.csproj" >&2
    GAME="$ROOT/src/CrowdSleuth.Desktop/bin/Release/net10.0/CrowdSleuth"
fi
dotnet build -c Release -v q -nologo "$ROOT/bench/BlankWindow/BlankWindow.csproj" >&2
BLANK="$ROOT/bench/BlankWindow/bin/Release/net10.0/BlankWindow"

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

run_logged() {
    local out
    out="$("$@" 2>&1)" || { echo "run failed: $*" >&2; echo "$out" >&2; exit 1; }
    echo "$out"
}
ms_of() { sed -n "s/.*$1 \([0-9]*\) ms.*/\1/p" | head -n 1; }

prepare_returning_player "$GAME" "$WORK/prepared"

game_run() {
    rm -rf "$WORK/data"
    cp -a "$WORK/prepared" "$WORK/data"
    rm -f "$WORK/data/instance.lock"
    run_logged "$1" --data-dir "$WORK/data" --quit-after 2
}

: > "$WORK/game.txt"; : > "$WORK/menu.txt"; : > "$WORK/blank.txt"; : > "$WORK/other.txt"; : > "$WORK/othermenu.txt"
# One warm-up run each, so all start from a warm file cache.
run_logged "$BLANK" > /dev/null
game_run "$GAME" > /dev/null
[ -z "${OTHER:-}" ] || game_run "$OTHER" > /dev/null
for i in $(seq "$RUNS"); do
    run_logged "$BLANK" | ms_of "First frame presented" >> "$WORK/blank.txt"
    out="$(game_run "$GAME")"
    echo "$out" | ms_of "First frame presented" >> "$WORK/game.txt"
    echo "$out" | sed -n 's/.*Main menu shown after \([0-9]*\) ms.*/\1/p' | head -n 1 >> "$WORK/menu.txt"
    if [ -n "${OTHER:-}" ]; then
        out="$(game_run "$OTHER")"
        echo "$out" | ms_of "First frame presented" >> "$WORK/other.txt"
        echo "$out" | sed -n 's/.*Main menu shown after \([0-9]*\) ms.*/\1/p' | head -n 1 >> "$WORK/othermenu.txt"
    fi
done

blank_ms="$(median < "$WORK/blank.txt")"
game_ms="$(median < "$WORK/game.txt")"
echo "runs each:              $RUNS"
echo "blank runs (ms):        $(tr '\n' ' ' < "$WORK/blank.txt")"
echo "game first frame (ms):  $(tr '\n' ' ' < "$WORK/game.txt")"
echo "game main menu (ms):    $(tr '\n' ' ' < "$WORK/menu.txt")"
echo "blank median:           $blank_ms ms"
echo "game first-frame median: $game_ms ms"
awk -v g="$game_ms" -v b="$blank_ms" 'BEGIN { printf "ratio first frame/blank: %.2f\n", g / b }'
if [ -s "$WORK/menu.txt" ] && [ "$(grep -c . "$WORK/menu.txt")" = "$RUNS" ]; then
    menu_ms="$(median < "$WORK/menu.txt")"
    echo "game main-menu median:  $menu_ms ms"
    awk -v g="$menu_ms" -v b="$blank_ms" 'BEGIN { printf "ratio main menu/blank:   %.2f (goal <= 2)\n", g / b }'
else
    echo "game main menu:         not reached in every run (no \"Main menu shown\" line)"
fi
if [ -n "${OTHER:-}" ]; then
    echo "other first frame (ms): $(tr '\n' ' ' < "$WORK/other.txt")  median $(median < "$WORK/other.txt")"
    echo "other main menu (ms):   $(tr '\n' ' ' < "$WORK/othermenu.txt")  median $(median < "$WORK/othermenu.txt")"
fi
