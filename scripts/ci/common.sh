# Helpers shared by the throwaway test servers (postgres.sh, redis.sh). Source it after setting
# $script_name; every message goes to stderr, so that stdout carries only the export line.

log_err() { echo "${script_name}: $*" >&2; }

# Installs one Debian package with apt-get; needs root.
apt_install() {
    local package="$1"
    if [[ $(id -u) -ne 0 ]]; then
        log_err "$package is not installed and installing it needs root (apt-get install $package)"
        exit 1
    fi
    log_err "installing $package"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "$package" >/dev/null
}

# A loopback port nothing listens on.
free_port() {
    local port
    for _ in $(seq 1 200); do
        port=$(( 20000 + RANDOM % 40000 ))
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return; fi
    done
    log_err "no free port found"; exit 1
}
