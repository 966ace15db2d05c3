#!/usr/bin/env bash
# A throwaway redis-server for the multiplayer cluster tests, on a free loopback port.
#
#   eval "$(scripts/ci/redis.sh)"        start (or reuse) the server; prints
#                                        export DERBYNIGHT_TEST_REDIS='127.0.0.1:PORT'
#   scripts/ci/redis.sh stop             stop it and delete its folder
#
# Installs the redis-server package with apt-get when it is missing. The server keeps nothing on
# disk and lives in $DERBYNIGHT_REDIS_DIR (default: a folder in the system temp dir). Only the
# export line goes to stdout.
set -euo pipefail

dir="${DERBYNIGHT_REDIS_DIR:-${TMPDIR:-/tmp}/derbynight-test-redis}"

log_err() { echo "redis.sh: $*" >&2; }

running() {
    [[ -f "$dir/port" && -f "$dir/redis.pid" ]] && kill -0 "$(cat "$dir/redis.pid")" 2>/dev/null \
        && redis-cli -h 127.0.0.1 -p "$(cat "$dir/port")" ping 2>/dev/null | grep -q PONG
}

if [[ "${1:-}" == "stop" ]]; then
    if [[ -f "$dir/redis.pid" ]]; then
        kill "$(cat "$dir/redis.pid")" 2>/dev/null || true
    fi
    rm -rf "$dir"
    exit 0
fi

if ! command -v redis-server >/dev/null 2>&1; then
    if [[ $(id -u) -ne 0 ]]; then
        log_err "redis-server is not installed and installing it needs root (apt-get install redis-server)"
        exit 1
    fi
    log_err "installing redis-server"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends redis-server >/dev/null
    command -v redis-server >/dev/null 2>&1 || { log_err "redis-server installed but not found"; exit 1; }
fi

free_port() {
    local port
    for _ in $(seq 1 200); do
        port=$(( 20000 + RANDOM % 40000 ))
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return; fi
    done
    log_err "no free port found"; exit 1
}

if ! running; then
    rm -rf "$dir"
    mkdir -p "$dir"
    chmod 700 "$dir"
    port="$(free_port)"
    echo "$port" > "$dir/port"
    # Loopback only, nothing saved: the server lives as long as the test run needs it.
    redis-server --bind 127.0.0.1 --port "$port" --save "" --appendonly no --daemonize yes \
        --pidfile "$dir/redis.pid" --logfile "$dir/server.log" --dir "$dir" >/dev/null \
        || { cat "$dir/server.log" >&2 2>/dev/null; exit 1; }
    for _ in $(seq 1 100); do
        running && break
        sleep 0.1
    done
    running || { log_err "redis-server did not start"; cat "$dir/server.log" >&2 2>/dev/null; exit 1; }
fi

echo "export DERBYNIGHT_TEST_REDIS='127.0.0.1:$(cat "$dir/port")'"
