#!/usr/bin/env bash
# The app's resident memory (its own process; the browser's processes are apart) under Xvfb against the local
# servers: on the community feed of 10 seeded posts and of POSTS seeded posts (1000 by default), each flung to its
# end with the mouse wheel for SECONDS, read when the page has come to rest; then through the whole tour, read
# SETTLE seconds after start (the dashboard filled) and after the tour's last step. Prints the figures and their
# ratios (feed of POSTS / feed of 10, after the tour / after start) with the load average.
# Usage: scripts/measure-memory.sh [POSTS] [SECONDS] [SETTLE]   (defaults 1000, 90, 8)
set -euo pipefail
cd "$(dirname "$0")/.."
posts="${1:-1000}"
seconds="${2:-90}"
settle="${3:-8}"
port="${CAMPUS_SERVERS_PORT:-5394}"
work="$(mktemp -d)"
servers=""
stop_servers() { if [ -n "$servers" ]; then kill "$servers" 2>/dev/null || true; wait "$servers" 2>/dev/null || true; servers=""; fi; }
trap 'stop_servers; rm -rf "$work"' EXIT
dotnet build Campus.slnx -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null

# The tour checks tickets at the door: both sides get the local demo's doorman key, as scripts/run.sh hands it.
demo_key="campus-doorman-demo"

start_servers() { # SEED_POSTS (0: the demo data)
  rm -rf "$work/data"; mkdir -p "$work/data"
  local seed=(); [ "$1" -gt 0 ] && seed=(--seed-posts "$1")
  dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls "http://127.0.0.1:$port" --data "$work/data" "${seed[@]}" \
    "--Campus:DoormanKey=$demo_key" --Campus:Demo=true >/dev/null &
  servers=$!
  for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$port/" >/dev/null 2>&1 && break; sleep 0.1; done
}


feed() { # POSTS -> prints the resident MB after the fling
  start_servers "$1"
  rm -rf "$work/storage"; mkdir -p "$work/storage"
  local frames=$(( (seconds + 20) * 60 * 3 ))
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash -c '
    dotnet src/App/bin/Release/net10.0/Campus.App.dll --frames '"$frames"' --servers "http://127.0.0.1:'"$port"'" \
      --Storage "'"$work/storage"'" --Language en --screen "Canvas Social" >/dev/null 2>&1 &
    app=$!
    sleep 10   # start-up and the feed filling
    python3 scripts/fling.py 430 880 '"$seconds"' wheel >/dev/null
    sleep 4    # the page comes to rest, the last pictures arrive
    awk "/^VmRSS/ {printf \"%d\", \$2 / 1024}" /proc/$app/status
    kill $app 2>/dev/null; wait $app 2>/dev/null || true
  '
  stop_servers
}

load() { uptime | sed 's/.*load average: //'; }

echo "load average before: $(load)"
ten=$(feed 10)
echo "feed of 10 posts flung to its end: resident ${ten} MB (load $(load))"
many=$(feed "$posts")
echo "feed of $posts posts flung to its end: resident ${many} MB (load $(load))"
awk -v a="$many" -v b="$ten" -v n="$posts" 'BEGIN { if (b > 0) printf "resident memory, feed of %d / feed of 10: %.2f (done when <= 1.3)\n", n, a / b }'

start_servers 0
rm -rf "$work/storage" "$work/tour"; mkdir -p "$work/storage"
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash -c '
  dotnet src/App/bin/Release/net10.0/Campus.App.dll --tour "'"$work/tour"'" --Storage "'"$work/storage"'" \
    --Servers "http://127.0.0.1:'"$port"'" --DoormanKey "'"$demo_key"'" >"'"$work/tour.log"'" 2>&1 &
  app=$!
  t=0; last=0; first=0; peak=0
  while kill -0 $app 2>/dev/null; do
    now=$(awk "/^VmRSS/ {printf \"%d\", \$2 / 1024}" /proc/$app/status 2>/dev/null || echo 0)
    [ -n "$now" ] && [ "$now" -gt 0 ] && last=$now
    [ "$last" -gt "$peak" ] && peak=$last
    [ "$t" -eq $(( '"$settle"' * 2 )) ] && first=$last
    t=$((t + 1)); sleep 0.5
  done
  wait $app; status=$?
  echo "tour: exit $status, $((t / 2)) s; resident ${first} MB '"$settle"' s after start, ${last} MB after the tour (peak ${peak} MB)"
  awk -v a="$last" -v b="$first" "BEGIN { if (b > 0) printf \"resident memory, after the tour / after start: %.2f (done when <= 1.5)\n\", a / b }"
  [ "$status" -eq 0 ] || grep "error: tour" "'"$work/tour.log"'" | head -n 10
'
echo "load average after: $(load)"
