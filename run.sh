#!/usr/bin/env bash
# Starts Vornak, building it first only when a source file changed since the last build.
# Extra arguments go to the game (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/ensure-packages.sh
out=src/Vornak.Desktop/bin/Release/net10.0
stamp=$out/.built-by-run-sh
changed() {
  [ -f "$stamp" ] && [ -f "$out/Vornak.dll" ] || return 0
  [ -n "$(find src Directory.Build.props -newer "$stamp" \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' \) \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]
}
if changed; then
  echo "Building Vornak (sources changed since the last start)..."
  dotnet build src/Vornak.Desktop -c Release -nologo -v quiet -clp:NoSummary
  touch "$stamp"
fi
exec dotnet "$out/Vornak.dll" "$@"
