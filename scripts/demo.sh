#!/usr/bin/env bash
# Runs the demo: installs what is missing, builds, then opens the demo in a window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Orrery.slnx -c Release -nologo -v:q
if true; then
  exec dotnet run -c Release --no-build --project src/Orrery.Player -- "$@"
else
  echo "No demo exists yet: the Player and the demo game are still being built."
fi
