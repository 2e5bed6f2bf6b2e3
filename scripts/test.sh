#!/usr/bin/env bash
# Builds everything and runs every test project; window and browser tests run on a virtual display.
# The servers' tests run twice: on their embedded SQLite store and on a throw-away PostgreSQL server.
# Each test project gets a display of its own: window tests send real pointer and key events through
# the X server, and two projects sharing one display would steal each other's focus and pointer.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh --postgres
dotnet build Campus.slnx -c Release -nologo -v quiet
rm -rf TestResults
pg="$(mktemp -d)"
trap 'scripts/postgres.sh stop "$pg/cluster"; rm -rf "$pg"' EXIT
postgres="$(CAMPUS_PG_FAST=1 scripts/postgres.sh start "$pg/cluster")"
# A test that hangs is ended after 15 minutes and named in the results, so a run never waits out CI's limit.
hang=(--blame-hang-timeout 15m --blame-hang-dump-type none)
pids=()
# -noreset: an X server resets when its last client leaves, and a test that closes its window and opens the next
# one would meet the reset (its display refused, or the GL driver crashing in the new window).
for project in tests/*/*.csproj; do
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
    dotnet test "$project" -c Release --no-build -nologo "${hang[@]}" --logger "trx" --results-directory TestResults "$@" &
  pids+=($!)
  # xvfb-run -a picks the first free display number; let this one take it before the next starts.
  sleep 2
done
CAMPUS_TEST_POSTGRES="$postgres" dotnet test tests/Servers.Tests/Servers.Tests.csproj -c Release --no-build -nologo "${hang[@]}" \
  --logger "trx;LogFileName=servers-on-postgres.trx" --results-directory TestResults "$@" &
pids+=($!)
status=0
for pid in "${pids[@]}"; do wait "$pid" || status=$?; done
exit $status
