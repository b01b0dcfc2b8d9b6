#!/usr/bin/env bash
# The game's footprint beside a plain MonoGame program: in one run, the whole process's CPU seconds per wall second
# (every thread, the software renderer's included, from /proc/PID/stat) and the frames it draws a second, on the
# main menu, during play (level 1) and unfocused during play, beside bench/FrameBaseline at MonoGame's default
# 60 Hz fixed step drawing the same sprites and texts (a recording of level 1's frame). Each phase settles for
# SETTLE seconds (default 8), then is measured for MEASURE_SECONDS (default 8; not SECONDS, which bash itself sets); the unfocused phase moves the focus after
# SETTLE and waits UNFOCUSED_SETTLE more (default 15). RUNS (default 3) rounds, medians printed.
# Under Xvfb (its own when DISPLAY is unset) with Mesa llvmpipe; needs xdotool to move the focus away.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
RUNS="${RUNS:-3}"
SETTLE="${SETTLE:-8}"
SECONDS_MEASURED="${MEASURE_SECONDS:-8}"
# After the focus moves away: the runtime's tiered compiler still recompiles hot methods on a background thread for
# the first twenty seconds or so of a run (0.05 s of CPU in 8 s, measured with perf), which is start-up, not the
# cost of a game left behind other windows.
UNFOCUSED_SETTLE="${UNFOCUSED_SETTLE:-15}"

# shellcheck source=bench/lib.sh
. "$ROOT/bench/lib.sh"
on_display "$@"

echo "Building (Release)..." >&2
dotnet build -c Release -v q -nologo "$ROOT/src/CrowdSleuth.Desktop/CrowdSleuth.Desktop.csproj" >&2
dotnet build -c Release -v q -nologo "$ROOT/bench/FrameBaseline/FrameBaseline.csproj" >&2
GAME="${GAME:-$ROOT/src/CrowdSleuth.Desktop/bin/Release/net10.0/CrowdSleuth}"
BASE="$ROOT/bench/FrameBaseline/bin/Release/net10.0/FrameBaseline"
ASSETS="$ROOT/src/CrowdSleuth.Desktop/bin/Release/net10.0/assets"
TICKS="$(getconf CLK_TCK)"

WORK="$(mktemp -d)"
cleanup() { kill "${PID:-}" 2>/dev/null || true; rm -rf "$WORK"; }
trap cleanup EXIT

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# The frames drawn a second: the sum of the "Frames drawn: N in S s" lines logged inside the measured window.
fps_between() {
    awk -v from="$2" -v to="$3" '/Frames drawn: / {
        n++; if (n > from && n <= to) { for (i = 1; i <= NF; i++) if ($i == "drawn:") { f += $(i + 1); s += $(i + 3) } }
    } END { if (s > 0) printf "%.1f\n", f / s; else print "nan" }' "$1"
}

# Runs "$@" in the background, settles, optionally moves the focus away, measures; prints "cores fps".
measure() {
    local log="$1" unfocus="$2"
    shift 2
    "$@" > "$log" 2>&1 &
    PID=$!
    sleep "$SETTLE"
    if [ "$unfocus" = yes ]; then
        root="$(xdotool search --maxdepth 0 --name '' | head -n 1)"
        xdotool windowfocus "$root"
        sleep "$UNFOCUSED_SETTLE"
    fi
    local before after lines_before lines_after
    before="$(cpu_ticks "$PID")"
    lines_before="$(grep -c "Frames drawn: " "$log" || true)"
    sleep "$SECONDS_MEASURED"
    after="$(cpu_ticks "$PID")"
    lines_after="$(grep -c "Frames drawn: " "$log" || true)"
    kill "$PID" 2>/dev/null || true
    wait "$PID" 2>/dev/null || true
    PID=
    awk -v a="$after" -v b="$before" -v t="$TICKS" -v s="$SECONDS_MEASURED" 'BEGIN { printf "%.3f ", (a - b) / t / s }'
    fps_between "$log" "$lines_before" "$lines_after"
}

# A returning player's data dir (nickname stored, consent given), so the menu comes up with no network wait.
prepare_returning_player "$GAME" "$WORK/prepared"
# What the baseline draws: one recorded frame of level 1.
"$GAME" --play-level 1 --window 540x960 --data-dir "$WORK/rec" --frame-stats "$WORK/stats.txt" > /dev/null 2>&1

fresh() { rm -rf "$WORK/data"; cp -a "$WORK/prepared" "$WORK/data"; rm -f "$WORK/data/instance.lock"; }
for i in $(seq "$RUNS"); do
    fresh
    measure "$WORK/menu.log" no "$GAME" --data-dir "$WORK/data" --window 540x960 --log-frame-rate >> "$WORK/menu.txt"
    fresh
    measure "$WORK/play.log" no "$GAME" --data-dir "$WORK/data" --window 540x960 --play-level 1 --log-frame-rate >> "$WORK/play.txt"
    fresh
    measure "$WORK/unfocused.log" yes "$GAME" --data-dir "$WORK/data" --window 540x960 --play-level 1 --log-frame-rate >> "$WORK/unfocused.txt"
    measure "$WORK/base.log" no "$BASE" "$WORK/stats.txt" "$ASSETS" 540x960 600 >> "$WORK/base.txt"
    measure "$WORK/baseunf.log" yes "$BASE" "$WORK/stats.txt" "$ASSETS" 540x960 600 >> "$WORK/baseunf.txt"
    printf 'run %d: menu %s | play %s | unfocused %s | baseline %s | baseline unfocused %s (cores fps)\n' "$i" \
        "$(tail -n1 "$WORK/menu.txt")" "$(tail -n1 "$WORK/play.txt")" "$(tail -n1 "$WORK/unfocused.txt")" \
        "$(tail -n1 "$WORK/base.txt")" "$(tail -n1 "$WORK/baseunf.txt")"
done

grep -m1 "Frames a second while focused" "$WORK/play.log" || true
echo "medians over $RUNS runs (CPU in cores = CPU seconds per wall second; frames drawn a second):"
for phase in menu play unfocused base baseunf; do
    printf '  %-10s cpu %6s  fps %6s\n' "$phase" "$(cut -d' ' -f1 < "$WORK/$phase.txt" | median)" "$(cut -d' ' -f2 < "$WORK/$phase.txt" | median)"
done
b="$(cut -d' ' -f1 < "$WORK/base.txt" | median)"
for phase in menu play; do
    awk -v g="$(cut -d' ' -f1 < "$WORK/$phase.txt" | median)" -v b="$b" -v p="$phase" 'BEGIN { printf "ratio %s cpu game/baseline: %.2f (goal <= 1.3)\n", p, g / b }'
done
echo "unfocused cpu: $(cut -d' ' -f1 < "$WORK/unfocused.txt" | median) cores (goal <= 0.05)"
