#!/usr/bin/env bash
# Frame times of the app's window while a page is flung up and down (and sideways) with real pointer events,
# under Xvfb, with the local servers filling it: the dashboard with every strip, or with "feed" the community
# feed of POSTS seeded posts with pictures (200 by default).
# Usage: scripts/measure-fling.sh [SECONDS] [feed [POSTS]]   (default 30; prints the app's "frame stats" lines)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-30}"
page="${2:-dashboard}"
posts="${3:-200}"
port="${CAMPUS_SERVERS_PORT:-5393}"
data="$(mktemp -d)"; storage="$(mktemp -d)"
seed=(); screen=(); settle=3
if [ "$page" = "feed" ]; then seed=(--seed-posts "$posts"); screen=(--screen "Canvas Social"); settle=10; fi
dotnet build Campus.slnx -c Release -nologo -v quiet >/dev/null
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls "http://127.0.0.1:$port" --data "$data" "${seed[@]}" >/dev/null &
servers=$!
trap 'kill $servers 2>/dev/null || true; rm -rf "$data" "$storage"' EXIT
for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$port/" >/dev/null 2>&1 && break; sleep 0.1; done
frames=$(( (seconds + settle + 3) * 60 ))
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash -c '
  dotnet src/App/bin/Release/net10.0/Campus.App.dll --frame-stats --frames '"$frames"' \
    --servers "http://127.0.0.1:'"$port"'" --Storage "'"$storage"'" --Language en '"${screen[*]:+--screen \"Canvas Social\"}"' &
  app=$!
  sleep '"$settle"'   # start-up and the page filling
  python3 scripts/fling.py 430 880 '"$seconds"'
  wait $app
' 2>&1 | grep -E "frame stats|fling:"
