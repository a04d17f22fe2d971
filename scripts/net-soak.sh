#!/usr/bin/env bash
# The demo server under load for longer than the default test run: 200 clients exchanging packets beside
# 20 misbehaving ones, on 127.0.0.1, for ORRERY_NET_SOAK_SECONDS (default here 10).
set -euo pipefail
cd "$(dirname "$0")/.."
export ORRERY_NET_SOAK_SECONDS="${ORRERY_NET_SOAK_SECONDS:-10}"
dotnet build tests/Orrery.Tests -c Release -nologo -v:q
dotnet test tests/Orrery.Tests -c Release --no-build -nologo \
  --filter "FullyQualifiedName~GameServerTests.Two_hundred_clients" --logger "console;verbosity=normal"
