#!/usr/bin/env bash
# The frame during play in the real window beside a plain MonoGame program drawing the same sprites. Each run: the
# game plays level 1 (--play-level 1, 540x960, fresh data dir) and from 8 s of game time on measures 600 frames
# (update: input and the engine's frame; draw: rendering its draw list; both without the buffer swap) and the bytes
# the main thread allocates in them, then records one frame's sprite draws (--frame-stats). bench/FrameBaseline
# then draws exactly those draws with one SpriteBatch and measures itself the same way. The two run alternately
# RUNS times (default 5); the script prints each run, the medians and the ratio game/baseline. Under Xvfb (its
# own when DISPLAY is unset), Mesa llvmpipe: software rendering, so draw times include the rasteriser's work
# on the CPU. OTHER=path/to/CrowdSleuth measures a second build of the game in the same alternation (for a
# before/after comparison) and prints its medians and the ratio game/other.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
RUNS="${RUNS:-5}"
OTHER="${OTHER:-}"

# shellcheck source=bench/lib.sh
. "$ROOT/bench/lib.sh"
on_display "$@"
# GAME_ARGS: more options for the measured game only (e.g. "--max-fps 240", to match an older build's frame rate).
# Read after the re-exec above: an array is not passed on to a child's environment.
read -r -a game_args <<< "${GAME_ARGS:-}"

echo "Building (Release)..." >&2
dotnet build -c Release -v q -nologo "$ROOT/src/CrowdSleuth.Desktop/CrowdSleuth.Desktop.csproj" >&2
dotnet build -c Release -v q -nologo "$ROOT/bench/FrameBaseline/FrameBaseline.csproj" >&2
GAME="$ROOT/src/CrowdSleuth.Desktop/bin/Release/net10.0/CrowdSleuth"
BASE="$ROOT/bench/FrameBaseline/bin/Release/net10.0/FrameBaseline"
ASSETS="$ROOT/src/CrowdSleuth.Desktop/bin/Release/net10.0/assets"

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

field() { sed -n "s/.*[ ]$1 \([0-9.]*\).*/\1/p" | head -n 1; }

for i in $(seq "$RUNS"); do
    rm -rf "$WORK/data"
    "$GAME" --play-level 1 --window 540x960 --data-dir "$WORK/data" --frame-stats "$WORK/stats.txt" "${game_args[@]}" > "$WORK/game.log" 2>&1 \
        || { echo "game run failed" >&2; tail -n 20 "$WORK/game.log" >&2; exit 1; }
    game_line="$(grep -m1 "Frame stats:" "$WORK/game.log")"
    sprites="$(grep -vc '^# ' "$WORK/stats.txt" || true)"
    base_line="$("$BASE" "$WORK/stats.txt" "$ASSETS" 540x960 2>&1 | grep -m1 "Frame stats:")"
    for k in frame_p50_ms frame_p99_ms update_p50_ms update_p99_ms draw_p50_ms draw_p99_ms alloc_median_bytes alloc_max_bytes frames_allocating; do
        echo "$game_line" | field "$k" >> "$WORK/game.$k"
        echo "$base_line" | field "$k" >> "$WORK/base.$k"
    done
    if [ -n "$OTHER" ]; then
        rm -rf "$WORK/data"
        "$OTHER" --play-level 1 --window 540x960 --data-dir "$WORK/data" --frame-stats "$WORK/other-stats.txt" > "$WORK/other.log" 2>&1 \
            || { echo "other run failed" >&2; tail -n 20 "$WORK/other.log" >&2; exit 1; }
        other_line="$(grep -m1 "Frame stats:" "$WORK/other.log")"
        for k in frame_p50_ms frame_p99_ms update_p50_ms update_p99_ms draw_p50_ms draw_p99_ms alloc_median_bytes alloc_max_bytes frames_allocating; do
            echo "$other_line" | field "$k" >> "$WORK/other.$k"
        done
        printf 'run %d: other p50 %s p99 %s ms\n' "$i" "$(tail -n1 "$WORK/other.frame_p50_ms")" "$(tail -n1 "$WORK/other.frame_p99_ms")"
    fi
    printf 'run %d: %d sprite draws; game p50 %s p99 %s ms, %s B/frame (at most; %s of the frames allocate); baseline p50 %s p99 %s ms, %s B/frame\n' "$i" "$sprites" \
        "$(tail -n1 "$WORK/game.frame_p50_ms")" "$(tail -n1 "$WORK/game.frame_p99_ms")" "$(tail -n1 "$WORK/game.alloc_max_bytes")" "$(tail -n1 "$WORK/game.frames_allocating")" \
        "$(tail -n1 "$WORK/base.frame_p50_ms")" "$(tail -n1 "$WORK/base.frame_p99_ms")" "$(tail -n1 "$WORK/base.alloc_max_bytes")"
done

echo "medians over $RUNS runs (ms; update + draw = frame):"
for k in update_p50_ms update_p99_ms draw_p50_ms draw_p99_ms frame_p50_ms frame_p99_ms alloc_median_bytes alloc_max_bytes frames_allocating; do
    g="$(median < "$WORK/game.$k")"
    b="$(median < "$WORK/base.$k")"
    if [ -n "$OTHER" ]; then
        printf '  %-18s game %8s  other %8s  baseline %8s\n' "$k" "$g" "$(median < "$WORK/other.$k")" "$b"
    else
        printf '  %-18s game %8s  baseline %8s\n' "$k" "$g" "$b"
    fi
done
g99="$(median < "$WORK/game.frame_p99_ms")"; b99="$(median < "$WORK/base.frame_p99_ms")"
g50="$(median < "$WORK/game.frame_p50_ms")"; b50="$(median < "$WORK/base.frame_p50_ms")"
awk -v g="$g99" -v b="$b99" 'BEGIN { printf "ratio frame p99 game/baseline: %.2f (goal <= 1.5)\n", g / b }'
awk -v g="$g50" -v b="$b50" 'BEGIN { printf "ratio frame p50 game/baseline: %.2f\n", g / b }'
echo "game bytes allocated per steady frame (largest of any measured frame, median over runs): $(median < "$WORK/game.alloc_max_bytes") (goal 0)"
if [ -n "$OTHER" ]; then
    o99="$(median < "$WORK/other.frame_p99_ms")"; o50="$(median < "$WORK/other.frame_p50_ms")"
    awk -v g="$g99" -v o="$o99" 'BEGIN { printf "ratio frame p99 game/other: %.3f\n", g / o }'
    awk -v g="$g50" -v o="$o50" 'BEGIN { printf "ratio frame p50 game/other: %.3f\n", g / o }'
fi
