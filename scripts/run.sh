#!/usr/bin/env bash
# Runs the app with its local servers (content API, app backend, faculty website) on 127.0.0.1.
# The servers keep their SQLite database in ~/.local/share/campus-servers. Arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
dotnet build Campus.slnx -c Release -nologo -v quiet
data="${XDG_DATA_HOME:-$HOME/.local/share}/campus-servers"
port="${CAMPUS_SERVERS_PORT:-5080}"
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls "http://127.0.0.1:$port" --data "$data" &
servers=$!
trap 'kill $servers 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$port/" >/dev/null 2>&1 && break
  sleep 0.1
done
app=(dotnet src/App/bin/Release/net10.0/Campus.App.dll --servers "http://127.0.0.1:$port" "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}"
else
  "${app[@]}"
fi
