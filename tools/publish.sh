#!/usr/bin/env bash
# Builds the downloadable game: self-contained folders that run without an installed .NET.
#   tools/publish.sh [RID...]    default: linux-x64 win-x64; output in dist/RID (dist/RID/Vornak or Vornak.exe)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  dotnet publish src/Vornak.Desktop -c Release -r "$rid" --self-contained -nologo -v quiet -o "dist/$rid"
  echo "Published dist/$rid"
done
