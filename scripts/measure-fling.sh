#!/usr/bin/env bash
# Frame times of the app's window while the dashboard is flung up and down (and a strip sideways) with real
# pointer events, under Xvfb, with the local servers filling every strip.
# Usage: scripts/measure-fling.sh [SECONDS]   (default 30; prints the app's "frame stats" lines)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-30}"
port="${CAMPUS_SERVERS_PORT:-5393}"
data="$(mktemp -d)"; storage="$(mktemp -d)"
dotnet build Campus.slnx -c Release -nologo -v quiet >/dev/null
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls "http://127.0.0.1:$port" --data "$data" >/dev/null &
servers=$!
trap 'kill $servers 2>/dev/null || true; rm -rf "$data" "$storage"' EXIT
for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$port/" >/dev/null 2>&1 && break; sleep 0.1; done
frames=$(( (seconds + 6) * 60 ))
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  dotnet src/App/bin/Release/net10.0/Campus.App.dll --frame-stats --frames '"$frames"' \
    --servers "http://127.0.0.1:'"$port"'" --Storage "'"$storage"'" --Language en &
  app=$!
  sleep 3   # start-up and the dashboard filling
  python3 scripts/fling.py 430 880 '"$seconds"'
  wait $app
' 2>&1 | grep -E "frame stats|fling:"
