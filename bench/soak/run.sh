#!/usr/bin/env bash
# Soak: ROUNDS rounds of headless mixed autoplay, then MINUTES minutes of mixed autoplay in a real window.
# Prints the process's working set, GC heap, handles and threads at the start and the end of each run, from the
# game's own "Resources at" log lines (written once a game minute while the scripted player runs).
# Usage: bash bench/soak/run.sh [ROUNDS=1000] [MINUTES=30] [SEED=7]   (ROUNDS 0 or MINUTES 0 skips that run)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-1000}
minutes=${2:-30}
seed=${3:-7}
out=$(mktemp -d /tmp/crowdsleuth-soak.XXXXXX)
export SDL_VIDEODRIVER=x11 ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build -c Release src/CrowdSleuth.Desktop -v q -nologo >/dev/null
bin=src/CrowdSleuth.Desktop/bin/Release/net10.0/CrowdSleuth

summary() {
    local log=$1 label=$2
    local first warm last played
    first=$(grep -m1 'Resources at' "$log" | sed 's/.*Resources at/at/')
    # After the first five minutes every screen, sound and sprite has been loaded once: from there on it must stay flat.
    # awk reads the whole log (no early exit), so that with pipefail a large log cannot fail the pipe on SIGPIPE.
    warm=$(awk '/Resources at/ && !done { for (i = 1; i < NF; i++) if ($i == "at") { t = $(i + 1) + 0; break } if (t >= 300) { sub(/.*Resources at/, "at"); print; done = 1 } }' "$log")
    last=$(grep 'Resources at' "$log" | tail -1 | sed 's/.*Resources at/at/')
    played=$(grep -c 'AutoPlay: round ' "$log" || true)
    echo "$label: $played rounds"
    echo "  start:          $first"
    echo "  after warm-up:  ${warm:-(run shorter than 5 minutes)}"
    echo "  end:            $last"
}

if [ "$rounds" -gt 0 ]; then
    echo "Headless: $rounds rounds of mixed autoplay (seed $seed) ..."
    start=$(date +%s)
    "$bin" --headless --autoplay "mixed:$seed" --rounds "$rounds" --data-dir "$out/headless" > "$out/headless.log" 2>&1
    echo "  took $(( $(date +%s) - start )) s of wall time"
    summary "$out/headless.log" "Headless"
fi

if [ "$minutes" -gt 0 ]; then
    echo "Window: $minutes minutes of mixed autoplay (seed $seed) ..."
    cat > "$out/window.sh" <<RUN
#!/usr/bin/env bash
"$PWD/$bin" --autoplay "mixed:$seed" --quit-after $(( minutes * 60 )) --data-dir "$out/window" > "$out/window.log" 2>&1
RUN
    chmod +x "$out/window.sh"
    if [ -n "${DISPLAY:-}" ]; then "$out/window.sh"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$out/window.sh"; fi
    summary "$out/window.log" "Window"
fi
echo "Logs: $out"
