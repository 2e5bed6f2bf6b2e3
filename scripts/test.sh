#!/usr/bin/env bash
# Builds everything and runs every test project; window and browser tests run on a virtual display.
# Each test project gets a display of its own: window tests send real pointer and key events through
# the X server, and two projects sharing one display would steal each other's focus and pointer.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
dotnet build Campus.slnx -c Release -nologo -v quiet
rm -rf TestResults
pids=()
for project in tests/*/*.csproj; do
  xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet test "$project" -c Release --no-build -nologo --logger "trx" --results-directory TestResults "$@" &
  pids+=($!)
  # xvfb-run -a picks the first free display number; let this one take it before the next starts.
  sleep 2
done
status=0
for pid in "${pids[@]}"; do wait "$pid" || status=$?; done
exit $status
