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

script_name=redis.sh
source "$(dirname "$0")/common.sh"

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
    apt_install redis-server
    command -v redis-server >/dev/null 2>&1 || { log_err "redis-server installed but not found"; exit 1; }
fi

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
