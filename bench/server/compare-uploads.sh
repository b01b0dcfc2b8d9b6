#!/usr/bin/env bash
# Signed-upload throughput of two builds of the SQLite server side by side on 10^6 seeded players,
# alternately, so that both meet the same machine load. OLD is the root of another checkout (for
# example `git archive <commit> | tar -x -C /tmp/old`); each build seeds its own board with its
# own load tool. Traffic to 127.0.0.1 only; every limit off on both.
# usage: bench/server/compare-uploads.sh OLD [ROUNDS]
set -euo pipefail
NEW=$(cd "$(dirname "$0")/../.." && pwd)
OLD=$(cd "$1" && pwd)
ROUNDS=${2:-2}
W=${WORK:-$(mktemp -d /tmp/cs-upcmp.XXXXXX)}
for root in "$OLD" "$NEW"; do
    dotnet build -c Release "$root/src/CrowdSleuth.Server/CrowdSleuth.Server.csproj" -v q -nologo >/dev/null
    dotnet build -c Release "$root/bench/server/LoadTool/CrowdSleuth.Server.LoadTool.csproj" -v q -nologo >/dev/null
done

run() { # label root port server-args...
    local label=$1 root=$2 port=$3; shift 3
    local tool=$root/bench/server/LoadTool/bin/Release/net10.0/CrowdSleuth.Server.LoadTool.dll
    local srv=$root/src/CrowdSleuth.Server/bin/Release/net10.0/CrowdSleuth.Server.dll
    mkdir -p "$W/$label"
    [ -f "$W/seeded-$label" ] || { dotnet "$tool" seed --storage sqlite --data "$W/$label" --players 1000000 >/dev/null; touch "$W/seeded-$label"; }
    dotnet "$tool" uploads --players 1000000 --count 600000 --seed $RANDOM --out "$W/up-$label.txt"
    dotnet "$tool" uploads --players 1000000 --count 600000 --seed $RANDOM --out "$W/warm-$label.txt"
    dotnet "$srv" --urls "http://127.0.0.1:$port" --Leaderboard:DataDir="$W/$label" --Logging:LogLevel:Default=Warning "$@" >"$W/srv-$label.log" 2>&1 &
    local pid=$!
    for _ in $(seq 1 300); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
    wrk -t4 -c128 -d5s -s "$NEW/bench/server/paths.lua" "http://127.0.0.1:$port" -- "$W/warm-$label.txt" 4 >/dev/null 2>&1
    echo "== $label"
    wrk -t4 -c128 -d10s --latency -s "$NEW/bench/server/paths.lua" "http://127.0.0.1:$port" -- "$W/up-$label.txt" 4 2>&1 | grep -E "50%|99%|Requests/sec|Non-2xx"
    kill "$pid"
    wait "$pid" 2>/dev/null || true
}

for _ in $(seq 1 "$ROUNDS"); do
    # The old build predates RateLimit:Enabled=false reaching every limit; raising its bucket is its way.
    run old "$OLD" 3201 --Leaderboard:RateLimit:PermitsPerSecond=100000000 --Leaderboard:RateLimit:Burst=100000000
    run new "$NEW" 3202 --Leaderboard:RateLimit:Enabled=false --Leaderboard:MaxScoreRisePerMinute=0 --Leaderboard:MaxConnectionsPerClient=100000
done
