#!/usr/bin/env bash
# What the app costs while nothing changes: under Xvfb, with the local servers filling it, the app is left on a
# screen (the dashboard, then the map) and its process CPU time (user + system, from /proc/PID/stat, the software
# renderer's threads included) is read over SECONDS, as a share of one core; the browser processes the app has
# started (none while no page is open) are counted beside it. Extra arguments go to the app (such as
# "--WaitWhenIdle false" for the figure of a window that draws every frame). With CAMPUS_IDLE_SHOTS=DIR the app
# saves a picture of each screen there after the measurement (its "s" key), to show what was measured.
# Usage: scripts/measure-idle.sh [SECONDS] [SETTLE] [APP ARGUMENTS...]   (default 30 s, after 10 s of start-up)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-30}"
settle="${2:-10}"
shift $(( $# > 2 ? 2 : $# )) || true
port="${CAMPUS_SERVERS_PORT:-5397}"
data="$(mktemp -d)"; storage="$(mktemp -d)"
dotnet build Campus.slnx -c Release -nologo -v quiet >/dev/null
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls "http://127.0.0.1:$port" --data "$data" >/dev/null &
servers=$!
trap 'kill $servers 2>/dev/null || true; rm -rf "$data" "$storage"' EXIT
for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$port/" >/dev/null 2>&1 && break; sleep 0.1; done

for screen in "Canvas Main Menu" "Canvas Map"; do
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash -c '
    screen="$1"; seconds="$2"; settle="$3"; port="$4"; storage="$5"; shift 5
    dotnet src/App/bin/Release/net10.0/Campus.App.dll --servers "http://127.0.0.1:$port" --Storage "$storage" --Language en \
      --ConsoleLog errors --screen "$screen" "$@" &
    app=$!
    sleep "$settle"
    ticks() { awk "{ print \$14 + \$15 }" "/proc/$app/stat"; }
    browsers() { pgrep -a -f "chrom" | awk "{ print \$1 }" | while read -r p; do
        q=$p; while [ "$q" -gt 1 ]; do [ "$q" = "$app" ] && { echo "$p"; break; }; q=$(awk "{ print \$4 }" "/proc/$q/stat" 2>/dev/null || echo 1); done
      done | wc -l; }
    hz=$(getconf CLK_TCK)
    before=$(ticks); start=$(date +%s.%N)
    sleep "$seconds"
    after=$(ticks); end=$(date +%s.%N)
    if [ -n "${CAMPUS_IDLE_SHOTS:-}" ]; then
      mkdir -p "$CAMPUS_IDLE_SHOTS"
      python3 -c "import ctypes; x = ctypes.CDLL(\"libX11.so.6\"); t = ctypes.CDLL(\"libXtst.so.6\"); x.XOpenDisplay.restype = ctypes.c_void_p; d = ctypes.c_void_p(x.XOpenDisplay(None)); k = x.XKeysymToKeycode(d, ctypes.c_ulong(0x73)); t.XTestFakeMotionEvent(d, -1, 640, 512, ctypes.c_ulong(0)); x.XSync(d, 0); t.XTestFakeKeyEvent(d, k, 1, ctypes.c_ulong(0)); t.XTestFakeKeyEvent(d, k, 0, ctypes.c_ulong(0)); x.XSync(d, 0)"
      sleep 2
      mv vivori_shot_1.png "$CAMPUS_IDLE_SHOTS/$screen.png" 2>/dev/null || true
    fi
    echo "idle: $screen: $(echo "scale=1; 100 * ($after - $before) / $hz / ($end - $start)" | bc) % of one core over $seconds s (process CPU time), browser processes: $(browsers), load: $(cut -d" " -f1-3 /proc/loadavg)"
    kill $app; wait $app 2>/dev/null || true
  ' _ "$screen" "$seconds" "$settle" "$port" "$storage" "$@"
done
