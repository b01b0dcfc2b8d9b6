#!/usr/bin/env bash
# Daily replays judged a second beside signed uploads a second, in one run against one stand-alone
# server (Release, SQLite, every rate limit off): uploads alone, daily replays alone, then both at
# once, from LoadTool's `daily` mode. All traffic to 127.0.0.1.
# usage: bench/server/daily.sh     (PLAYERS seeded for uploads, DAILY daily players, SECONDS per phase,
#                                   WORKERS verification workers, 0 for one per processor; SYNC Full or Normal)
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
PLAYERS=${PLAYERS:-100000}
DAILY=${DAILY:-60000}
SECONDS_PER_PHASE=${SECONDS_PER_PHASE:-10}
WORKERS=${WORKERS:-0}
SYNC=${SYNC:-Full}
UPLOADS=${UPLOADS:-600000}
WORK=${WORK:-$(mktemp -d /tmp/cs-daily-bench.XXXXXX)}
PORT=${PORT:-3103}

dotnet build -c Release "$ROOT/src/CrowdSleuth.Server/CrowdSleuth.Server.csproj" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/server/LoadTool/CrowdSleuth.Server.LoadTool.csproj" -v q -nologo >/dev/null
SERVER="$ROOT/src/CrowdSleuth.Server/bin/Release/net10.0/CrowdSleuth.Server.dll"
TOOL="$ROOT/bench/server/LoadTool/bin/Release/net10.0/CrowdSleuth.Server.LoadTool.dll"
CONTENT="$ROOT/artifacts/assets"

echo "## machine: $(nproc) cpus; $(free -h | awk '/Mem:/ {print $2 " RAM"}'); $(uname -r)"
echo "## work dir $WORK; $PLAYERS seeded players; $DAILY daily players; $SECONDS_PER_PHASE s a phase"
mkdir -p "$WORK/data"
dotnet "$TOOL" seed --storage sqlite --data "$WORK/data" --players "$PLAYERS"
dotnet "$SERVER" --urls "http://127.0.0.1:$PORT" --Leaderboard:DataDir="$WORK/data" \
    --Leaderboard:Daily:ContentDir="$CONTENT" --Leaderboard:Daily:VerifyWorkers="$WORKERS" --Leaderboard:SqliteSync="$SYNC" \
    --Leaderboard:RateLimit:Enabled=false --Leaderboard:MaxScoreRisePerMinute=0 \
    --Logging:LogLevel:CrowdSleuth.Server.Requests=Warning --Logging:LogLevel:Default=Warning \
    >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
trap 'kill "$SERVER_PID" 2>/dev/null || true' EXIT
for _ in $(seq 1 300); do curl -sf "http://127.0.0.1:$PORT/health" >/dev/null && break; sleep 0.2; done
dotnet "$TOOL" uploads --players "$PLAYERS" --count "$UPLOADS" --out "$WORK/uploads.txt"
dotnet "$TOOL" daily --url "http://127.0.0.1:$PORT" --content "$CONTENT" --uploads "$WORK/uploads.txt" \
    --players "$DAILY" --seconds "$SECONDS_PER_PHASE"
