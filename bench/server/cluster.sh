#!/usr/bin/env bash
# The Redis half of the server's test suite, unchanged, against a Redis Cluster of three primaries
# on loopback ports: a board's keys share one hash tag, so each board's upload script runs on one
# slot. Run it in a network namespace of its own:
#   unshare -n bash -c 'ip link set lo up; bench/server/cluster.sh'
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
WORK=${WORK:-$(mktemp -d /tmp/cs-cluster.XXXXXX)}
PORTS=(7301 7302 7303)
PIDS=()
cleanup() { for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT

for port in "${PORTS[@]}"; do
    mkdir -p "$WORK/$port"
    redis-server --port "$port" --bind 127.0.0.1 --cluster-enabled yes --cluster-config-file "$WORK/$port/nodes.conf" \
        --save "" --appendonly no --dir "$WORK/$port" --daemonize no >"$WORK/$port.log" 2>&1 &
    PIDS+=($!)
done
for port in "${PORTS[@]}"; do until [ "$(redis-cli -p "$port" ping 2>/dev/null)" = PONG ]; do sleep 0.05; done; done
redis-cli --cluster create "${PORTS[@]/#/127.0.0.1:}" --cluster-replicas 0 --cluster-yes >"$WORK/create.log"
until redis-cli -p "${PORTS[0]}" cluster info | grep -q "cluster_state:ok"; do sleep 0.1; done
echo "## cluster of ${#PORTS[@]} primaries: $(redis-cli -p "${PORTS[0]}" cluster nodes | awk '{print $2, $9}' | tr '\n' ';')"

cd "$ROOT"
CROWDSLEUTH_TEST_REDIS="127.0.0.1:${PORTS[0]},127.0.0.1:${PORTS[1]},127.0.0.1:${PORTS[2]}" CI=true \
    dotnet test tests/CrowdSleuth.Server.Tests --filter "FullyQualifiedName~RedisLeaderboardTests|FullyQualifiedName~RedisInstancesTests|FullyQualifiedName~FuzzedRequestSuite|FullyQualifiedName~RedisRankCopyTests" 2>&1 | tail -n 3
for port in "${PORTS[@]}"; do echo "keys on $port: $(redis-cli -p "$port" dbsize)"; done
