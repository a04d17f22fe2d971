#!/usr/bin/env bash
# Runs every test: installs what is missing, restores, builds, then runs the test projects
# (window tests under a virtual X display) and prints one summary line.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Orrery.slnx -c Release -nologo -v:q
# The accessor tables under src/Orrery/scripting/reflection/ are generated, then checked in: they must be what
# their generator writes from the engine as it is now.
if ! dotnet run src/Orrery/scripting/reflection/gen/AccessorTableGen.cs -- --check; then
  echo "The accessor tables are out of date: run 'dotnet run src/Orrery/scripting/reflection/gen/AccessorTableGen.cs' and commit what it writes." >&2
  exit 1
fi

log=$(mktemp)
status=0
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x800x24" "$@"; fi
}
# One test project at a time: the window tests of several projects in one X display at once disturbed each
# other's windows (read-backs and pointer events failed now and then).
run dotnet test Orrery.slnx -c Release --no-build -nologo -v:q --logger "console;verbosity=minimal" -m:1 "$@" 2>&1 | tee "$log" || status=$?
# The Lua tests once more through the C trampoline instead of the generated call stubs, so that path stays tested.
ORRERY_LUA_NO_STUBS=1 run dotnet test tests/Orrery.Lua.Tests -c Release --no-build -nologo -v:q --logger "console;verbosity=minimal" "$@" 2>&1 | tee -a "$log" || status=$?

# One closing line over all test projects.
count() { { grep -oE "$1: +[0-9]+" "$log" || true; } | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed); failed=$(count Failed); skipped=$(count Skipped)
rm -f "$log"
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit $status
