#!/usr/bin/env bash
# Builds and starts Vornak. Extra arguments go to the game (see --help in README).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/ensure-packages.sh
exec dotnet run -c Release --project src/Vornak.Desktop -- "$@"
