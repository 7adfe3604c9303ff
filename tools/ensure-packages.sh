#!/usr/bin/env bash
# Makes sure the Debian packages the game and its end-to-end tests need are present
# (redis-server for the tests of master servers that share a registry).
# As root it installs what is missing; otherwise it names the exact command to run.
set -euo pipefail
needed=(xvfb xauth xdotool fonts-dejavu-core redis-server)
missing=()
for pkg in "${needed[@]}"; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
done
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is missing: install it from your distribution or Microsoft's packages, then rerun." >&2
  exit 1
fi
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then
  echo "Installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "Missing Debian packages. Run: sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
