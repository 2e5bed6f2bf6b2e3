#!/usr/bin/env bash
# Builds everything and runs every test project; window and browser tests run on a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
dotnet build Campus.slnx -c Release -nologo -v quiet
rm -rf TestResults
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Campus.slnx -c Release --no-build -nologo --logger "trx" --results-directory TestResults "$@" || status=$?
exit $status
