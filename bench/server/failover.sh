#!/usr/bin/env bash
# The leaderboard on Redis with Sentinel, with real processes: a primary (in a network namespace of
# its own, so that nftables can cut it off), a replica (REPLICAS=2: two) and three Sentinels (in a second namespace),
# and three stand-alone server instances in this one. A stream of signed uploads runs over the three
# instances while the primary is killed (kill -9, then brought back as a replica, as a supervisor
# would), and again while it is partitioned from the replica and the Sentinels but not from the
# servers. Each phase prints the uploads acknowledged, the 503s, other 5xx (goal 0), acknowledged
# uploads lost (goal 0), stale reads, the longest time without an acknowledgement and how long after
# the promotion uploads were acknowledged again (goal under 10 s; with one replica, WAIT holds them
# until the old primary is back as a replica, as nothing else can hold a second copy).
# Then uploads/s and get_rank/s on one instance and on three, and bare Kestrel plaintext.
# Needs root, ip, nft, redis-server, wrk. Run it in a throw-away network namespace of its own:
#   unshare -n bash -c 'ip link set lo up; bench/server/failover.sh'
# usage: bench/server/failover.sh   (PARTITION_SECONDS, AFTER, DURATION, CONNS, THREADS, PLAYERS override; SKIP_FAULTS=1:
# throughput only; PHASES="partition": that fault alone; SKIP_THROUGHPUT=1: faults only, wrk not needed;
# SERVER_ARGS: more settings for the instances, such as --Leaderboard:RedisWaitReplicas=0)
# INSTANCE_CPUS="0-1 2-3 4-5" gives each of the three instances cores of its own, as if on machines of their own,
# and LOAD_CPUS=8-14 keeps wrk off them: on one machine, the measure of three instances against one.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
PARTITION_SECONDS=${PARTITION_SECONDS:-15}
DURATION=${DURATION:-10s}
CONNS=${CONNS:-96}
THREADS=${THREADS:-3}
PLAYERS=${PLAYERS:-100000}
WORK=${WORK:-$(mktemp -d /tmp/cs-failover.XXXXXX)}
ID=$$
NSP=csfp$ID   # the primary
NSR=csfr$ID   # replica and Sentinels
P_IP=10.201.1.2
R_IP=10.201.2.2
SERVICE=csboard

PHASES=${PHASES:-kill partition}
REPLICAS=${REPLICAS:-1}
tools=(ip nft redis-server redis-cli curl bc)
[ -n "${SKIP_THROUGHPUT:-}" ] || tools+=(wrk)
for tool in "${tools[@]}"; do
    command -v "$tool" >/dev/null || { echo "$tool is missing" >&2; exit 1; }
done
[ "$(id -u)" = 0 ] || { echo "run as root (network namespaces, nftables)" >&2; exit 1; }

dotnet build -c Release "$ROOT/src/CrowdSleuth.Server/CrowdSleuth.Server.csproj" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/server/LoadTool/CrowdSleuth.Server.LoadTool.csproj" -v q -nologo >/dev/null
SERVER="$ROOT/src/CrowdSleuth.Server/bin/Release/net10.0/CrowdSleuth.Server.dll"
TOOL="$ROOT/bench/server/LoadTool/bin/Release/net10.0/CrowdSleuth.Server.LoadTool.dll"

PIDS=()
cleanup() {
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
    [ -n "${PRIMARY_PID:-}" ] && kill "$PRIMARY_PID" 2>/dev/null || true
    wait 2>/dev/null || true
    ip netns del "$NSP" 2>/dev/null || true
    ip netns del "$NSR" 2>/dev/null || true
}
trap cleanup EXIT

now() { date +%s.%N; }
since() { echo "$(now) - $1" | bc; }

# This namespace routes between the other two, as a switch would.
ip netns add "$NSP"
ip netns add "$NSR"
ip link add vp0 type veth peer name vp1
ip link add vr0 type veth peer name vr1
ip link set vp1 netns "$NSP"
ip link set vr1 netns "$NSR"
ip addr add 10.201.1.1/24 dev vp0 && ip link set vp0 up
ip addr add 10.201.2.1/24 dev vr0 && ip link set vr0 up
sysctl -qw net.ipv4.ip_forward=1
for ns in "$NSP" "$NSR"; do ip -n "$ns" link set lo up; done
ip -n "$NSP" addr add "$P_IP/24" dev vp1 && ip -n "$NSP" link set vp1 up && ip -n "$NSP" route add default via 10.201.1.1
ip -n "$NSR" addr add "$R_IP/24" dev vr1 && ip -n "$NSR" link set vr1 up && ip -n "$NSR" route add default via 10.201.2.1

REDIS_ARGS=(--save "" --appendonly no --daemonize no --repl-diskless-sync yes --repl-diskless-sync-delay 0 --protected-mode no)
start_primary() { # [replicaof args]
    mkdir -p "$WORK/p"
    ip netns exec "$NSP" redis-server --bind "$P_IP" --port 7001 --dir "$WORK/p" "${REDIS_ARGS[@]}" "$@" >>"$WORK/primary.log" 2>&1 &
    PRIMARY_PID=$!
    until [ "$(redis-cli -h "$P_IP" -p 7001 ping 2>/dev/null)" = PONG ]; do sleep 0.05; done
}
start_primary
NODES=("$P_IP 7001")
for k in $(seq 1 "$REPLICAS"); do
    port=$((7001 + k))
    mkdir -p "$WORK/r$k"
    ip netns exec "$NSR" redis-server --bind "$R_IP" --port "$port" --dir "$WORK/r$k" "${REDIS_ARGS[@]}" --replicaof "$P_IP" 7001 >"$WORK/replica$k.log" 2>&1 &
    PIDS+=($!)
    NODES+=("$R_IP $port")
done
for i in 1 2 3; do
    cat >"$WORK/sentinel$i.conf" <<EOF
port 2600$i
bind $R_IP
daemonize no
dir $WORK/r1
sentinel monitor $SERVICE $P_IP 7001 2
sentinel down-after-milliseconds $SERVICE 1000
sentinel failover-timeout $SERVICE 4000
EOF
    ip netns exec "$NSR" redis-server "$WORK/sentinel$i.conf" --sentinel >"$WORK/sentinel$i.log" 2>&1 &
    PIDS+=($!)
done
until redis-cli -h "$P_IP" -p 7001 info replication 2>/dev/null | grep -q "connected_slaves:$REPLICAS"; do sleep 0.1; done
until [ "$(redis-cli -h "$R_IP" -p 26001 sentinel replicas "$SERVICE" 2>/dev/null | grep -cx port)" = "$REPLICAS" ]; do sleep 0.1; done
master() { redis-cli -h "$R_IP" -p 26001 sentinel get-master-addr-by-name "$SERVICE" 2>/dev/null | tr '\n' ':' | sed 's/:$//'; }
echo "## machine: $(nproc) cpus, shared with other work; redis $(redis-server --version | awk '{print $3}'); primary $(master), $REPLICAS replica(s)"

# The seeded players of the throughput runs are sealed under this key too.
mkdir -p "$WORK/seed"
head -c 32 /dev/urandom >"$WORK/seed/server.key"
chmod 600 "$WORK/seed/server.key"
SERVER_KEY=$(base64 -w0 <"$WORK/seed/server.key")
SENTINELS="$R_IP:26001,$R_IP:26002,$R_IP:26003,serviceName=$SERVICE"
read -r -a INSTANCE_CPU_SETS <<<"${INSTANCE_CPUS:-}"
LOAD_PIN=()
[ -n "${LOAD_CPUS:-}" ] && LOAD_PIN=(taskset -c "$LOAD_CPUS")
start_server() { # port
    local pin=() k=$(( $1 - 3201 ))
    [ -n "${INSTANCE_CPU_SETS[$k]:-}" ] && pin=(taskset -c "${INSTANCE_CPU_SETS[$k]}")
    "${pin[@]}" dotnet "$SERVER" --urls "http://127.0.0.1:$1" --Leaderboard:Storage=Redis --Leaderboard:DataDir="$WORK/s$1" \
        --Leaderboard:RedisConnection="$SENTINELS" --Leaderboard:ServerKey="$SERVER_KEY" \
        --Leaderboard:RateLimit:Enabled=false --Leaderboard:MaxScoreRisePerMinute=0 \
        --Logging:LogLevel:CrowdSleuth.Server.Requests=Warning --Logging:LogLevel:Default=Warning ${SERVER_ARGS:-} \
        >"$WORK/server-$1.log" 2>&1 &
    PIDS+=($!)
}
for port in 3201 3202 3203; do start_server "$port"; done
for port in 3201 3202 3203; do until curl -sf "http://127.0.0.1:$port/health" >/dev/null; do sleep 0.1; done; done
URLS=http://127.0.0.1:3201,http://127.0.0.1:3202,http://127.0.0.1:3203

# A phase: the stream runs, the fault comes after 3 s, and the stream stops AFTER s after the heal.
# The stream's longest gap between two acknowledged uploads is the time uploads were refused.
phase() { # name, fault function, heal function
    echo "### $1"
    rm -f "$WORK/stop"
    dotnet "$TOOL" stream --urls "$URLS" --stop "$WORK/stop" --writers 16 >"$WORK/stream.txt" 2>&1 &
    local stream=$!
    STREAM_START=$(now)
    sleep 3
    local t0
    t0=$(now)
    "$2"
    until [ "$(master)" != "$OLD_MASTER" ]; do sleep 0.05; done
    NEW_MASTER=$(master)
    local promoted
    promoted=$(now)
    echo "the Sentinels promoted $NEW_MASTER $(since "$t0") s after the fault, $(since "$STREAM_START") s into the stream"
    "$3"
    sleep "${AFTER:-12}"
    touch "$WORK/stop"
    wait "$stream" || true
    cat "$WORK/stream.txt"
    # The first acknowledgement after the promotion: the end of the gap the promotion fell in, if any.
    local again
    again=$(awk -v p="$promoted" '/^gaps:/ { for (i = 2; i <= NF; i++) { split($i, g, "-"); if (g[1] + 0 <= p && p < g[2] + 0) { printf "%.2f", g[2] - p; exit } } print "0.00"; exit }' "$WORK/stream.txt")
    echo "uploads acknowledged again ${again:-?} s after the promotion"
    # A lost uid as each Redis node holds it: missing from the primary is a real loss, not a stale read.
    { grep '^lost:' "$WORK/stream.txt" || true; } | awk '{print $2, $4}' | while read -r uid score; do
        for node in "${NODES[@]}"; do
            set -- $node
            stored=$(redis-cli -h "$1" -p "$2" zscore "{crowdsleuth}:board" "$uid")
            echo "redis $1:$2 ($(redis-cli -h "$1" -p "$2" role | head -1)): $uid acknowledged $score, stored ${stored:+$(echo "$stored / 67108864" | bc)}${stored:-nothing}"
        done
    done
}

kill_primary() {
    OLD_MASTER=$(master)
    kill -9 "$PRIMARY_PID"
    wait "$PRIMARY_PID" 2>/dev/null || true
}
restart_as_replica() {
    start_primary --replicaof "${NEW_MASTER%:*}" "${NEW_MASTER##*:}"
}

partition_primary() {
    OLD_MASTER=$(master)
    ip netns exec "$NSP" nft -f - <<EOF
table inet partition {
    chain input { type filter hook input priority 0; ip saddr 10.201.2.0/24 drop; }
    chain output { type filter hook output priority 0; ip daddr 10.201.2.0/24 drop; }
}
EOF
}
heal_partition() {
    sleep "$PARTITION_SECONDS"
    ip netns exec "$NSP" nft delete table inet partition
    echo "healed $(since "$STREAM_START") s into the stream"
    # When the Sentinels make the old primary a replica again.
    ( until redis-cli -h "$P_IP" -p 7001 role 2>/dev/null | head -1 | grep -q slave; do sleep 0.05; done
      echo "the old primary is a replica again $(since "$STREAM_START") s into the stream" ) &
}

if [ -z "${SKIP_FAULTS:-}" ]; then
if [[ " $PHASES " == *" kill "* ]]; then
phase "kill -9 of the primary" kill_primary restart_as_replica

# Back to the primary in its own namespace, so that the partition cuts the primary off: with two
# replicas, its lower priority makes the Sentinels pick it.
redis-cli -h "$P_IP" -p 7001 config set replica-priority 50 >/dev/null
redis-cli -h "$R_IP" -p 26001 sentinel failover "$SERVICE" >/dev/null
until [ "$(master)" = "$P_IP:7001" ] && redis-cli -h "$P_IP" -p 7001 info replication | grep -q "connected_slaves:$REPLICAS"; do sleep 0.1; done
redis-cli -h "$P_IP" -p 7001 config set replica-priority 100 >/dev/null
sleep 2
fi
if [[ " $PHASES " == *" partition "* ]]; then
phase "primary partitioned from replica and Sentinels for ${PARTITION_SECONDS} s" partition_primary heal_partition
fi
fi
[ -n "${SKIP_THROUGHPUT:-}" ] && exit 0

echo "### throughput, one instance and three ($PLAYERS players, wrk -t$THREADS -c$CONNS -d$DURATION each run)"
MASTER=$(master)
dotnet "$TOOL" seed --storage redis --data "$WORK/seed" --redis "$MASTER" --prefix crowdsleuth: --players "$PLAYERS" >/dev/null
dotnet "$TOOL" ranks --players "$PLAYERS" --count 300000 --out "$WORK/ranks.txt"
dotnet "$TOOL" plaintext --url http://127.0.0.1:3210 >"$WORK/plaintext.log" 2>&1 &
PIDS+=($!)
until curl -sf http://127.0.0.1:3210/plaintext >/dev/null; do sleep 0.1; done

rate() { awk '/Requests\/sec/ {s += $2} END {printf "%.0f", s}'; }
wrk_on() { # ports, paths file (one copy per port: FILE.PORT) or "", url path
    local ports=($1) pids=() port
    local each=$((CONNS / ${#ports[@]})) threads=$((THREADS / ${#ports[@]}))
    [ "$threads" -ge 1 ] || threads=1
    for port in "${ports[@]}"; do
        if [ -n "$2" ]; then
            "${LOAD_PIN[@]}" wrk -t"$threads" -c"$each" -d"$DURATION" -s "$ROOT/bench/server/paths.lua" "http://127.0.0.1:$port" -- "$2.$port" "$threads" >"$WORK/wrk.$port" 2>&1 &
        else
            "${LOAD_PIN[@]}" wrk -t"$threads" -c"$each" -d"$DURATION" "http://127.0.0.1:$port$3" >"$WORK/wrk.$port" 2>&1 &
        fi
        pids+=($!)
    done
    local busy0 t0=$(now)
    busy0=$(cpu_ticks "$PRIMARY_PID")
    wait "${pids[@]}"
    # How busy the primary's one thread was: the bound of every instance together.
    echo "scale=0; 100 * ($(cpu_ticks "$PRIMARY_PID") - $busy0) / $(getconf CLK_TCK) / $(since "$t0")" | bc >"$WORK/redis-busy"
    for port in "${ports[@]}"; do cat "$WORK/wrk.$port"; done | rate
}
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
redis-cli -h "${MASTER%:*}" -p "${MASTER##*:}" config resetstat >/dev/null
for port in 3201 3202 3203; do cp "$WORK/ranks.txt" "$WORK/ranks.txt.$port"; done
wrk -t"$THREADS" -c"$CONNS" -d3s http://127.0.0.1:3210/plaintext >/dev/null
plain=$(wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" http://127.0.0.1:3210/plaintext | rate)
echo "plaintext (bare Kestrel, one process): $plain requests/s"
for set in "3201" "3201 3202 3203"; do
    label=$([ "$set" = 3201 ] && echo "one instance" || echo "three instances")
    wrk_on "$set" "$WORK/ranks.txt" >/dev/null
    ranks=$(wrk_on "$set" "$WORK/ranks.txt")
    ranks_busy=$(cat "$WORK/redis-busy")
    # Fresh signed uploads for each run: a path sent twice is a replay.
    for port in $set; do dotnet "$TOOL" uploads --players "$PLAYERS" --count 400000 --seed "$port$RANDOM" --out "$WORK/up.txt.$port" >/dev/null; done
    ups=$(wrk_on "$set" "$WORK/up.txt")
    echo "$label: get_rank $ranks/s ($(echo "scale=0; 100 * $ranks / $plain" | bc)% of plaintext, Redis primary ${ranks_busy}% busy); signed update_score $ups/s (primary $(cat "$WORK/redis-busy")% busy)"
done
# Where the primary's one thread went over the throughput runs, by command (calls, µs a call).
echo "primary's busiest commands over the throughput runs:"
redis-cli -h "${MASTER%:*}" -p "${MASTER##*:}" info commandstats | tr -d '\r' | awk -F'[:=,]' '/^cmdstat_/ { printf "%s %d calls %.1f us a call %.0f ms\n", substr($1, 9), $3, $7, $5 / 1000 }' | sort -k8 -n -r | head -8
