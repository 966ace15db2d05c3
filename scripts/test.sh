#!/usr/bin/env bash
# Runs every test of the repository: unit, scene, service, and rendering tests under Xvfb.
# Installs what the tests need when it is missing (Debian packages, the country database),
# starts a throwaway PostgreSQL for the score-server tests and a throwaway Redis for the multiplayer
# cluster tests, and ends with one summary line.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

# Debian packages the tests need: Xvfb and Mesa's software OpenGL with the X libraries the window
# uses (rendering tests), PostgreSQL (score-server tests), redis-server (multiplayer cluster tests),
# npm (the country database) and node (the stock-client interop check).
need=()
for pkg in xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 postgresql redis-server; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
command -v npm >/dev/null 2>&1 || need+=(npm)
command -v node >/dev/null 2>&1 || need+=(nodejs)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "missing packages (install them to run every test): ${need[*]}" >&2
  fi
fi

if [ -x scripts/geoip/fetch.sh ] || [ -f scripts/geoip/fetch.sh ]; then
  bash scripts/geoip/fetch.sh || echo "country database not fetched; country lookups answer XX" >&2
fi

# The fallback fonts (Chinese, Japanese, Korean, emoji) from Debian's packages; the build would fetch them too.
bash scripts/assets/fetch-fallback-fonts.sh || echo "fallback fonts not fetched; such glyphs show as '?'" >&2

# The stock JavaScript SignalR client and its MessagePack protocol, for the interop check against the service.
if command -v npm >/dev/null 2>&1; then
  (cd tests/interop && npm ci --no-audit --no-fund --loglevel=error >/dev/null) \
    || echo "interop packages not installed; the stock-client check is left out" >&2
fi

if [ -z "${DERBYNIGHT_TEST_POSTGRES:-}" ] && [ -f scripts/ci/postgres.sh ]; then
  # Starts (or reuses) a throwaway cluster and prints the export of its connection string.
  eval "$(bash scripts/ci/postgres.sh)"
fi

if [ -z "${DERBYNIGHT_TEST_REDIS:-}" ] && [ -f scripts/ci/redis.sh ]; then
  # Without it the cluster tests are skipped, except under CI=true, where they fail.
  redis_export="$(bash scripts/ci/redis.sh)" && eval "$redis_export" || echo "no test Redis: the cluster tests cannot run" >&2
fi

export LIBGL_ALWAYS_SOFTWARE=1
results="$root/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

status=0
# Build in parallel, then run the test projects (tests/*/*.Tests.csproj). The window tests draw in
# programs of their own, each class on a display of its own, and run beside the others; the other
# projects run one after another: the multiplayer tests measure real time, and running them side by
# side on a loaded machine only makes them slower.
dotnet build DerbyNight.slnx --nologo -v quiet || exit $?
run_project() {
  local project="$1"
  shift
  dotnet test "$project" --no-build --nologo -v quiet --logger "trx" --results-directory "$results/$(basename "$project" .csproj)" "$@"
}
windows=tests/DerbyNight.Rendering.Tests/DerbyNight.Rendering.Tests.csproj
run_project "$windows" "$@" >"$results/window-tests.log" 2>&1 &
windows_pid=$!
for project in tests/*/*.Tests.csproj; do
  [ "$project" = "$windows" ] && continue
  run_project "$project" "$@" || status=$?
done
wait "$windows_pid" || status=$?
cat "$results/window-tests.log"

python3 - "$results" <<'PY' || true
import sys, glob, re
passed = failed = skipped = 0
for path in glob.glob(sys.argv[1] + "/**/*.trx", recursive=True):
    text = open(path, encoding="utf-8", errors="replace").read()
    m = re.search(r'<Counters[^>]*>', text)
    if not m:
        continue
    attrs = dict(re.findall(r'(\w+)="(\d+)"', m.group(0)))
    passed += int(attrs.get("passed", 0))
    failed += int(attrs.get("failed", 0)) + int(attrs.get("error", 0)) + int(attrs.get("timeout", 0)) + int(attrs.get("aborted", 0))
    skipped += int(attrs.get("notExecuted", 0))
print(f"Tests: {passed} passed, {failed} failed, {skipped} skipped")
PY
exit $status
