#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the score server's tests, on a free loopback port.
#
#   eval "$(scripts/ci/postgres.sh)"     start (or reuse) the cluster; prints
#                                        export DERBYNIGHT_TEST_POSTGRES='Host=127.0.0.1;Port=...;...'
#   scripts/ci/postgres.sh stop          stop it and delete its data
#
# Installs the postgresql package with apt-get when no server binaries are found. The cluster
# lives in $DERBYNIGHT_PG_DIR (default: a folder in the system temp dir); running as root, it is
# run as the unprivileged "postgres" user. Only the export line goes to stdout.
set -euo pipefail

dir="${DERBYNIGHT_PG_DIR:-${TMPDIR:-/tmp}/derbynight-test-postgres}"
data="$dir/data"
log="$dir/server.log"
db="derbynight_test"
user="derbynight"

script_name=postgres.sh
source "$(dirname "$0")/common.sh"

find_bindir() {
    local candidate
    if command -v pg_config >/dev/null 2>&1; then
        candidate="$(pg_config --bindir 2>/dev/null || true)"
        if [[ -x "$candidate/initdb" && -x "$candidate/pg_ctl" ]]; then echo "$candidate"; return; fi
    fi
    for candidate in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        if [[ -x "$candidate/initdb" && -x "$candidate/pg_ctl" ]]; then echo "$candidate"; return; fi
    done
    if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
        dirname "$(command -v initdb)"
    fi
}

as_owner() {
    if [[ $(id -u) -eq 0 ]]; then
        runuser -u postgres -- "$@"
    else
        "$@"
    fi
}

if [[ "${1:-}" == "stop" ]]; then
    bindir="$(find_bindir)"
    if [[ -n "$bindir" && -f "$data/PG_VERSION" ]]; then
        as_owner "$bindir/pg_ctl" -D "$data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    exit 0
fi

bindir="$(find_bindir)"
if [[ -z "$bindir" ]]; then
    apt_install postgresql
    bindir="$(find_bindir)"
    [[ -n "$bindir" ]] || { log_err "postgresql installed but no server binaries found"; exit 1; }
fi

if [[ $(id -u) -eq 0 ]] && ! id postgres >/dev/null 2>&1; then
    useradd --system --no-create-home --shell /usr/sbin/nologin postgres
fi

running() { as_owner "$bindir/pg_ctl" -D "$data" status >/dev/null 2>&1; }

if [[ ! -f "$data/PG_VERSION" ]]; then
    rm -rf "$dir"
    mkdir -p "$dir"
    chmod 700 "$dir"
    # A fresh random password per cluster: the cluster only ever listens on loopback.
    head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$dir/password"
    [[ $(id -u) -eq 0 ]] && chown -R postgres: "$dir"
    as_owner "$bindir/initdb" -D "$data" -U "$user" --pwfile="$dir/password" --auth=scram-sha-256 \
        -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || as_owner "$bindir/initdb" -D "$data" -U "$user" --pwfile="$dir/password" --auth=scram-sha-256 \
            -E UTF8 --locale=C >"$dir/initdb.log" 2>&1 \
        || { cat "$dir/initdb.log" >&2; exit 1; }
fi

if ! running; then
    port="$(free_port)"
    echo "$port" > "$dir/port"
    [[ $(id -u) -eq 0 ]] && chown postgres: "$dir/port"
    as_owner "$bindir/pg_ctl" -D "$data" -l "$log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
        start >/dev/null || { cat "$log" >&2; exit 1; }
fi

port="$(cat "$dir/port")"
password="$(cat "$dir/password")"
export PGPASSWORD="$password"
if ! "$bindir/psql" -h 127.0.0.1 -p "$port" -U "$user" -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = '$db'" | grep -q 1; then
    "$bindir/psql" -q -h 127.0.0.1 -p "$port" -U "$user" -d postgres -c "CREATE DATABASE $db" >/dev/null
fi

echo "export DERBYNIGHT_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=$user;Password=$password;Database=$db'"
