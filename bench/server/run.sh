#!/usr/bin/env bash
# Leaderboard throughput and latency, all on this machine, all traffic to 127.0.0.1:
# a bare Kestrel plaintext endpoint, then the leaderboard on SQLite and on Redis with PLAYERS
# seeded players (get_rank, get_ranklist/99, signed update_score), redis-benchmark, and the
# get_rank latency at BIG_PLAYERS players for comparison.
# usage: bench/server/run.sh            (PLAYERS, BIG_PLAYERS, DURATION, CONNS, THREADS override)
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
PLAYERS=${PLAYERS:-1000000}
BIG_PLAYERS=${BIG_PLAYERS:-10000000}
DURATION=${DURATION:-15s}
WARMUP=${WARMUP:-5s}
CONNS=${CONNS:-128}
THREADS=${THREADS:-4}
UPLOADS=${UPLOADS:-2000000}
WORK=${WORK:-$(mktemp -d /tmp/cs-bench.XXXXXX)}
PLAIN_PORT=${PLAIN_PORT:-3101}
PORT=${PORT:-3102}

command -v wrk >/dev/null || { echo "wrk is missing (apt-get install wrk)" >&2; exit 1; }
source "$ROOT/.ci/redis.sh"

dotnet build -c Release "$ROOT/src/CrowdSleuth.Server/CrowdSleuth.Server.csproj" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/server/LoadTool/CrowdSleuth.Server.LoadTool.csproj" -v q -nologo >/dev/null
SERVER="$ROOT/src/CrowdSleuth.Server/bin/Release/net10.0/CrowdSleuth.Server.dll"
TOOL="$ROOT/bench/server/LoadTool/bin/Release/net10.0/CrowdSleuth.Server.LoadTool.dll"

PIDS=()
cleanup() {
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
    stop_redis
}
trap cleanup EXIT

wait_http() {
    for _ in $(seq 1 600); do
        curl -sf "$1" >/dev/null 2>&1 && return 0
        sleep 0.1
    done
    echo "no answer from $1" >&2
    return 1
}

# Each measurement follows a WARMUP run of the same kind, so that the JIT has settled.
bench() { # label, url
    echo "### $1"
    wrk -t"$THREADS" -c"$CONNS" -d"$WARMUP" "$2" >/dev/null 2>&1
    wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency "$2" 2>&1 | grep -v '^\s*$'
}
# paths.lua needs the thread count as its second argument.
bench_paths() { # label, base url, file, [warm-up file]
    echo "### $1"
    wrk -t"$THREADS" -c"$CONNS" -d"$WARMUP" -s "$ROOT/bench/server/paths.lua" "$2" -- "${4:-$3}" "$THREADS" >/dev/null 2>&1
    wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$ROOT/bench/server/paths.lua" "$2" -- "$3" "$THREADS" 2>&1 | grep -v '^\s*$'
}

start_server() { # storage, data dir
    dotnet "$SERVER" --urls "http://127.0.0.1:$PORT" \
        --Leaderboard:Storage="$1" --Leaderboard:DataDir="$2" \
        --Leaderboard:RedisConnection="${CROWDSLEUTH_TEST_REDIS:-127.0.0.1:6379}" --Leaderboard:RedisKeyPrefix=bench: \
        --Leaderboard:RateLimit:Enabled=false --Leaderboard:MaxScoreRisePerMinute=0 --Leaderboard:MaxConnectionsPerClient=100000 \
        --Logging:LogLevel:CrowdSleuth.Server.Requests=Warning --Logging:LogLevel:Default=Warning \
        --Logging:LogLevel:CrowdSleuth.Server.Storage.RedisLeaderboardStore=Information \
        >"$WORK/server-$1.log" 2>&1 &
    SERVER_PID=$!
    PIDS+=("$SERVER_PID")
    local start=$(date +%s.%N)
    wait_http "http://127.0.0.1:$PORT/health"
    # On Redis, ranks are measured once they come from the instance's copy of the board.
    if [ "$1" = Redis ]; then
        for _ in $(seq 1 6000); do grep -q "answered from the board's copy" "$WORK/server-$1.log" && break; sleep 0.1; done
        grep -o "answered from the board's copy.*" "$WORK/server-$1.log" || echo "the board's copy did not load" >&2
    fi
    echo "server ($1) ready after $(echo "$(date +%s.%N) - $start" | bc) s"
}

stop_server() {
    kill "$SERVER_PID"
    wait "$SERVER_PID" 2>/dev/null || true
}

echo "## machine: $(nproc) cpus; $(free -h | awk '/Mem:/ {print $2 " RAM"}'); $(uname -r)"
echo "## work dir $WORK; players $PLAYERS; wrk -t$THREADS -c$CONNS -d$DURATION"

dotnet "$TOOL" plaintext --url "http://127.0.0.1:$PLAIN_PORT" >"$WORK/plaintext.log" 2>&1 &
PIDS+=($!)
wait_http "http://127.0.0.1:$PLAIN_PORT/plaintext"
bench "plaintext (bare Kestrel)" "http://127.0.0.1:$PLAIN_PORT/plaintext"

start_redis >/dev/null
echo "## redis $CROWDSLEUTH_TEST_REDIS"

dotnet "$TOOL" ranks --players "$PLAYERS" --count 1000000 --out "$WORK/ranks.txt"

for storage in Sqlite Redis; do
    data="$WORK/data-$storage"
    mkdir -p "$data"
    dotnet "$TOOL" seed --storage "${storage,,}" --data "$data" --redis "$CROWDSLEUTH_TEST_REDIS" --prefix bench: --players "$PLAYERS"
    start_server "$storage" "$data"
    bench_paths "$storage get_rank ($PLAYERS players)" "http://127.0.0.1:$PORT" "$WORK/ranks.txt"
    bench "$storage get_ranklist/99 ($PLAYERS players)" "http://127.0.0.1:$PORT/get_ranklist/99"
    # Two lists: the warm-up must not spend the nonces of the measured run.
    dotnet "$TOOL" uploads --players "$PLAYERS" --count "$UPLOADS" --out "$WORK/uploads-$storage.txt"
    dotnet "$TOOL" uploads --players "$PLAYERS" --count "$UPLOADS" --seed 99 --out "$WORK/warm-$storage.txt"
    bench_paths "$storage update_score, signed ($PLAYERS players)" "http://127.0.0.1:$PORT" "$WORK/uploads-$storage.txt" "$WORK/warm-$storage.txt"
    stop_server
done

echo "### redis-benchmark"
redis-benchmark -h 127.0.0.1 -p "${CROWDSLEUTH_TEST_REDIS##*:}" -c "$CONNS" -n 500000 -t get,set,zadd -q 2>&1 | tr '\r' '\n' | grep "requests per second"

if [ "$BIG_PLAYERS" -gt 0 ]; then
    for storage in ${BIG_STORAGES:-Sqlite Redis}; do
        data="$WORK/big-$storage"
        mkdir -p "$data"
        dotnet "$TOOL" seed --storage "${storage,,}" --data "$data" --redis "$CROWDSLEUTH_TEST_REDIS" --prefix bench: --players "$BIG_PLAYERS"
        dotnet "$TOOL" ranks --players "$BIG_PLAYERS" --count 1000000 --out "$WORK/ranks-big.txt"
        start_server "$storage" "$data"
        bench_paths "$storage get_rank ($BIG_PLAYERS players)" "http://127.0.0.1:$PORT" "$WORK/ranks-big.txt"
        stop_server
        rm -rf "$data"
    done
fi
