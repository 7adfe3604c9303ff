#!/usr/bin/env bash
# Builds everything and runs the whole test suite, end-to-end tests included, under a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/ensure-packages.sh
dotnet build Vornak.slnx -c Release -warnaserror
# Layout and the style rules in .editorconfig; `dotnet format Vornak.slnx --severity warn` fixes what this finds.
dotnet format Vornak.slnx --severity warn --verify-no-changes
log=$(mktemp)
redis_pid=""
trap 'rm -f "$log"; [ -z "$redis_pid" ] || kill "$redis_pid" 2>/dev/null' EXIT
# A redis-server on a free loopback port for the tests of master servers that share a registry.
for _ in 1 2 3 4 5; do
  command -v redis-server >/dev/null 2>&1 || break
  port=$((40000 + RANDOM % 20000))
  redis-server --port "$port" --bind 127.0.0.1 --save "" --appendonly no >/dev/null 2>&1 &
  redis_pid=$!
  for _ in $(seq 50); do
    kill -0 "$redis_pid" 2>/dev/null && redis-cli -p "$port" ping >/dev/null 2>&1 && break
    sleep 0.1
  done
  if kill -0 "$redis_pid" 2>/dev/null && redis-cli -p "$port" ping >/dev/null 2>&1; then
    export VORNAK_TEST_REDIS="127.0.0.1:$port"
    break
  fi
  kill "$redis_pid" 2>/dev/null || true
  redis_pid=""
done
[ -n "${VORNAK_TEST_REDIS:-}" ] || echo "test.sh: no redis-server started; the Redis registry tests try to start one themselves and fail saying why." >&2
set +e
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Vornak.slnx -c Release --no-build "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, summed over the test projects.
grep -E 'Failed: +[0-9]+, Passed: +[0-9]+' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/' \
  | awk '{f+=$1; p+=$2; s+=$3} END {printf "%d passed, %d failed, %d skipped\n", p, f, s}'
exit "$status"
