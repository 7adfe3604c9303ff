#!/usr/bin/env bash
# Builds everything and runs the whole test suite, end-to-end tests included, under a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/ensure-packages.sh
dotnet build Vornak.slnx -c Release -warnaserror
# Layout and the style rules in .editorconfig; `dotnet format Vornak.slnx --severity warn` fixes what this finds.
dotnet format Vornak.slnx --severity warn --verify-no-changes
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Vornak.slnx -c Release --no-build "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, summed over the test projects.
grep -E 'Failed: +[0-9]+, Passed: +[0-9]+' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/' \
  | awk '{f+=$1; p+=$2; s+=$3} END {printf "%d passed, %d failed, %d skipped\n", p, f, s}'
exit "$status"
