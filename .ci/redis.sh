# Sourced by .ci/run: start_redis brings up a throw-away Redis for the leaderboard's Redis tests
# and exports CROWDSLEUTH_TEST_REDIS=host:port; stop_redis ends it.

start_redis() {
    if ! command -v redis-server >/dev/null 2>&1 || ! command -v redis-cli >/dev/null 2>&1; then
        DEBIAN_FRONTEND=noninteractive apt-get update -qq &&
            DEBIAN_FRONTEND=noninteractive apt-get install -y -qq redis-server redis-tools >/dev/null ||
            { echo "start_redis: installing redis-server failed" >&2; return 1; }
    fi

    local port
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()' 2>/dev/null) ||
        port=$(( 20000 + RANDOM % 20000 ))

    CROWDSLEUTH_REDIS_DIR=$(mktemp -d)
    redis-server --bind 127.0.0.1 --port "$port" --save "" --appendonly no \
        --daemonize no --dir "$CROWDSLEUTH_REDIS_DIR" --logfile "$CROWDSLEUTH_REDIS_DIR/redis.log" &
    CROWDSLEUTH_REDIS_PID=$!

    local i
    for i in $(seq 1 100); do
        if [ "$(redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null)" = "PONG" ]; then
            export CROWDSLEUTH_TEST_REDIS="127.0.0.1:$port"
            echo "start_redis: Redis on $CROWDSLEUTH_TEST_REDIS (pid $CROWDSLEUTH_REDIS_PID)"
            return 0
        fi
        kill -0 "$CROWDSLEUTH_REDIS_PID" 2>/dev/null || break
        sleep 0.1
    done
    echo "start_redis: Redis did not answer PING on port $port" >&2
    cat "$CROWDSLEUTH_REDIS_DIR/redis.log" >&2 2>/dev/null
    stop_redis
    return 1
}

stop_redis() {
    if [ -n "${CROWDSLEUTH_REDIS_PID:-}" ]; then
        kill "$CROWDSLEUTH_REDIS_PID" 2>/dev/null
        wait "$CROWDSLEUTH_REDIS_PID" 2>/dev/null
    fi
    [ -n "${CROWDSLEUTH_REDIS_DIR:-}" ] && rm -rf "$CROWDSLEUTH_REDIS_DIR"
    unset CROWDSLEUTH_REDIS_PID CROWDSLEUTH_REDIS_DIR CROWDSLEUTH_TEST_REDIS
    return 0
}
