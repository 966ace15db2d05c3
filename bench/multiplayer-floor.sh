#!/usr/bin/env bash
# The multiplayer service against its floor, a bare SignalR + MessagePack hub (BareHub: the same client, the
# same calls relayed through SignalR groups, nothing else): for each client count, the service and the bare
# hub run in turns (service, hub, service, hub...), each in a process of its own with the clients in rooms
# of five making one call a second; every pair gives ratios (service / hub, below 1.3 is the goal for the
# round trip, 1.1 for memory) of p50, p99 and memory per client, printed as min / median / max.
# Usage: bash bench/multiplayer-floor.sh [-c 1000,10000,17000] [-r REPETITIONS] [-s SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
counts=1000,10000 reps=3 seconds=10
while getopts "c:r:s:" opt; do
  case $opt in c) counts=$OPTARG ;; r) reps=$OPTARG ;; s) seconds=$OPTARG ;; *) exit 2 ;; esac
done
dotnet build -c Release bench/DerbyNight.Bench.Multiplayer -v quiet --nologo >/dev/null
bench=bench/DerbyNight.Bench.Multiplayer/bin/Release/net10.0/DerbyNight.Bench.Multiplayer.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

spread() { sort -g "$1" | awk '{v[NR]=$1} END {m = NR % 2 ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2; printf "%.2f / %.2f / %.2f", v[1], m, v[NR]}'; }
# One measured step: "p50 p99 KiB-per-client" of the last line of a capacity run.
run() {
  dotnet "$bench" capacity --steps "$1" --seconds "$seconds" ${2:+"$2"} 2>/dev/null | grep '^clients' | tail -1 \
    | sed -n 's/.*p50 *\([0-9.]*\) ms *p99 *\([0-9.]*\) ms.* \([0-9.]*\) KiB per client.*/\1 \2 \3/p'
}

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for n in ${counts//,/ }; do
  for f in s50 s99 smem h50 h99 hmem r50 r99 rmem; do : > "$work/$f"; done
  for ((r = 0; r < reps; r++)); do
    read -r s50 s99 smem < <(run "$n" "" || true) || true
    read -r h50 h99 hmem < <(run "$n" --bare || true) || true
    [ -z "${s50:-}" ] || [ -z "${h50:-}" ] && { echo "clients $n: a run gave no figure"; continue; }
    echo "$s50" >> "$work/s50"; echo "$s99" >> "$work/s99"; echo "$smem" >> "$work/smem"
    echo "$h50" >> "$work/h50"; echo "$h99" >> "$work/h99"; echo "$hmem" >> "$work/hmem"
    awk -v a="$s50" -v b="$h50" 'BEGIN { print a / b }' >> "$work/r50"
    awk -v a="$s99" -v b="$h99" 'BEGIN { print a / b }' >> "$work/r99"
    awk -v a="$smem" -v b="$hmem" 'BEGIN { print (b > 0 ? a / b : 0) }' >> "$work/rmem"
  done
  echo "clients $n ($reps pairs, $seconds s of calls each)"
  printf '  p50 ms          service %s   bare hub %s   ratio %s\n' "$(spread "$work/s50")" "$(spread "$work/h50")" "$(spread "$work/r50")"
  printf '  p99 ms          service %s   bare hub %s   ratio %s\n' "$(spread "$work/s99")" "$(spread "$work/h99")" "$(spread "$work/r99")"
  printf '  KiB per client  service %s   bare hub %s   ratio %s\n' "$(spread "$work/smem")" "$(spread "$work/hmem")" "$(spread "$work/rmem")"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
