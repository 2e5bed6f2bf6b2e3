#!/usr/bin/env bash
# Runs the app with its local servers (content API, app backend, faculty website) on 127.0.0.1.
# The servers keep their SQLite database and their log in ~/.local/share/campus-servers. Arguments go to the app,
# which runs in the caller's working folder (so "--tour DIR" and the "s" screenshots land there).
set -euo pipefail
here="$PWD"
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
scripts/install-deps.sh
# The app and the servers only (the tests are scripts/test.sh's). A clean build prints nothing; a failed one
# prints its whole output, a warning its own line.
for project in src/Servers/Servers.csproj src/App/App.csproj; do
  if ! build=$(dotnet build "$project" -c Release -nologo -v quiet 2>&1); then
    printf '%s\n' "$build" >&2
    exit 1
  fi
  grep -F ': warning ' <<<"$build" | sort -u >&2 || true
done
data="${XDG_DATA_HOME:-$HOME/.local/share}/campus-servers"
port="${CAMPUS_SERVERS_PORT:-5080}"
mkdir -p "$data"
log="$data/servers.log"
# The local demo runs on the demo's published doorman key, which the servers take only with Campus:Demo; the app is
# handed it only where the door's check is shown (doorman mode, the tour), as a door's device would be.
demo_key="campus-doorman-demo"
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls "http://127.0.0.1:$port" --data "$data" \
  "--Campus:DoormanKey=$demo_key" --Campus:Demo=true >"$log" 2>&1 &
servers=$!
xvfb=""
work="$(mktemp -d)"
cleanup() {
  kill "$servers" 2>/dev/null || true
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
ready=0
for _ in $(seq 1 100); do
  if curl -fs "http://127.0.0.1:$port/" >/dev/null 2>&1; then ready=1; break; fi
  kill -0 $servers 2>/dev/null || break
  sleep 0.1
done
if [ $ready -ne 1 ]; then
  echo "The local servers did not start; their log ($log) says:" >&2
  tail -n 20 "$log" >&2
  exit 1
fi
echo "Servers: http://127.0.0.1:$port (status page there; log: $log)"
cd "$here"
# The app's own log lines go to campus.log in its storage; the console shows only its errors.
echo "App log: ${XDG_DATA_HOME:-$HOME/.local/share}/campus-app/campus.log"
door=()
for arg in "$@"; do
  case "$arg" in --doorman|--Doorman|--tour) door=(--DoormanKey "$demo_key") ;; esac
done
app=(dotnet "$root/src/App/bin/Release/net10.0/Campus.App.dll" --servers "http://127.0.0.1:$port" --ConsoleLog errors "${door[@]}" "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display here: the app is running on a virtual screen (Xvfb) that nothing shows."
  echo "  To see it: 'scripts/run.sh --tour DIR' saves a picture of every screen into DIR and stops;"
  echo "  the key s saves the window as vivori_shot_N.png in $here (with a display, or keys sent to the virtual one)."
  echo "Ctrl+C (or SIGTERM) stops the app and the servers."
  # A virtual screen of its own on a free display number, which Xvfb writes once it is ready.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$work/display" 2>"$work/xvfb.log" &
  xvfb=$!
  for _ in $(seq 1 100); do
    [ -s "$work/display" ] && break
    kill -0 "$xvfb" 2>/dev/null || { cat "$work/xvfb.log" >&2; exit 1; }
    sleep 0.1
  done
  export DISPLAY=":$(head -n 1 "$work/display")"
else
  echo "The app is open in its window; closing it, Ctrl+C here or SIGTERM stops the app and the servers."
fi
# The app runs as a child the script waits for, so that a signal to the script reaches it: the app ends its run
# as when its window closes, then the servers (and the virtual screen) are stopped.
"${app[@]}" &
app_pid=$!
trap 'kill -TERM "$app_pid" 2>/dev/null || true' INT TERM HUP
status=0
wait "$app_pid" || status=$?
while kill -0 "$app_pid" 2>/dev/null; do
  status=0
  wait "$app_pid" || status=$?
done
exit "$status"
