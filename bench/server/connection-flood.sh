#!/usr/bin/env bash
# One client holds CONNECTIONS idle connections from 127.0.0.2 (with REOPEN=true it also opens again,
# once a second, each one the server closed) while well-behaved clients on 127.0.0.3.. measure their
# latency, each request on a new connection.
# The server keeps the open-file limit the shell gives it (ulimit -n); the flood raises its own when it
# may, or else spreads the connections over several processes of that limit each.
# It passes when the server is still alive at the end and the probe's p99 stays under 50 ms.
# usage: bench/server/connection-flood.sh   (CONNECTIONS, FLOOD_SECONDS, PORT, PROBES, RATE, REOPEN override)
# On a machine that other servers share, run it in a network namespace of its own (root):
#   unshare -n bash -c 'ip link set lo up; bench/server/connection-flood.sh'
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
CONNECTIONS=${CONNECTIONS:-25000}
SECONDS_UNDER_FLOOD=${FLOOD_SECONDS:-30}
PORT=${PORT:-3301}
PROBES=${PROBES:-10}
RATE=${RATE:-8}
REOPEN=${REOPEN:-false}
WORK=${WORK:-$(mktemp -d /tmp/cs-flood.XXXXXX)}
URL="http://127.0.0.1:$PORT"

dotnet build -c Release "$ROOT/src/CrowdSleuth.Server/CrowdSleuth.Server.csproj" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/server/LoadTool/CrowdSleuth.Server.LoadTool.csproj" -v q -nologo >/dev/null
SERVER=${SERVER:-"$ROOT/src/CrowdSleuth.Server/bin/Release/net10.0/CrowdSleuth.Server.dll"} # SERVER=… measures another build
TOOL="$ROOT/bench/server/LoadTool/bin/Release/net10.0/CrowdSleuth.Server.LoadTool.dll"

PIDS=()
cleanup() { for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done; }
trap cleanup EXIT

echo "open-file limit of the server: $(ulimit -n)"
dotnet "$SERVER" --urls "$URL" --Leaderboard:DataDir="$WORK/data" \
    --Logging:LogLevel:Default=Warning --Logging:LogLevel:CrowdSleuth.Server.Connections=Information \
    >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
PIDS+=("$SERVER_PID")
for _ in $(seq 1 300); do curl -sf "$URL/health" >/dev/null 2>&1 && break; sleep 0.1; done
curl -sf "$URL/health" >/dev/null

# The first seconds of every probe run the JIT and are not measured (a first probe warms the server).
dotnet "$TOOL" probe --url "$URL" --from 127.0.0.3 --clients "$PROBES" --rate "$RATE" --seconds 5 >/dev/null # the server's JIT
echo "### probe alone"
dotnet "$TOOL" probe --url "$URL" --from 127.0.0.3 --clients "$PROBES" --rate "$RATE" --seconds 10

echo "### $CONNECTIONS idle connections from 127.0.0.2 for $SECONDS_UNDER_FLOOD s, probe meanwhile"
# The flood needs a handle per connection: one process when the limit can be raised, else several.
PER_PROCESS=$CONNECTIONS
if ! (ulimit -n $((CONNECTIONS + 2000))) 2>/dev/null; then PER_PROCESS=$(( $(ulimit -Hn) - 2000 )); fi
FLOOD_PIDS=()
for ((left = CONNECTIONS; left > 0; left -= PER_PROCESS)); do
    n=$(( left < PER_PROCESS ? left : PER_PROCESS ))
    (ulimit -n $((n + 2000)) 2>/dev/null || ulimit -n "$(ulimit -Hn)"
     exec dotnet "$TOOL" flood --url "$URL" --from 127.0.0.2 --count "$n" --seconds $((SECONDS_UNDER_FLOOD + 15)) --reopen "$REOPEN") &
    FLOOD_PIDS+=($!)
    PIDS+=($!)
done
sleep 10 # the first wave is open (each flood process prints when)
dotnet "$TOOL" probe --url "$URL" --from 127.0.0.3 --clients "$PROBES" --rate "$RATE" --seconds "$SECONDS_UNDER_FLOOD"
echo "server during the flood: $(ls /proc/$SERVER_PID/fd | wc -l) open handles, $(awk '/VmRSS/ {print $2 / 1024 " MB"}' /proc/$SERVER_PID/status) resident"
for pid in "${FLOOD_PIDS[@]}"; do wait "$pid" || true; done

if kill -0 "$SERVER_PID" 2>/dev/null && curl -sf "$URL/health" >/dev/null; then
    echo "server alive after the flood: $(curl -s "$URL/health")"
else
    echo "SERVER DIED"; tail -5 "$WORK/server.log"; exit 1
fi
echo "### server log (connection lines)"
grep -E "Connection caps|connections refused" "$WORK/server.log" | head -4
