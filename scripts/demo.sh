#!/usr/bin/env bash
# Runs the demo: installs what is missing, builds, packs the demo game with `orrery build`,
# then opens it in the Player's window. Extra arguments go to the Player (e.g. --build release).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Orrery.slnx -c Release -nologo -v:q
mkdir -p out
dotnet run -c Release --no-build --project src/Orrery.Tools -- build demo -o out/demo.zip
exec dotnet run -c Release --no-build --project src/Orrery.Player -- --package out/demo.zip "$@"
