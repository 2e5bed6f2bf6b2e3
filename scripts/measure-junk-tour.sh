#!/usr/bin/env bash
# The app's memory through its whole tour against servers that answer junk (scripts/junk-server.py: picture
# bombs of 20000 x 20000 pixels in every list, 50 MB of junk for every other request). Prints the tour's
# result, how long it took and the app's peak resident memory. Usage: scripts/measure-junk-tour.sh [PORT]
set -euo pipefail
cd "$(dirname "$0")/.."
port="${1:-5106}"
dotnet build src/App -c Release -nologo -v quiet >/dev/null
work="$(mktemp -d)"
python3 scripts/junk-server.py "$port" &
junk=$!
trap 'kill $junk 2>/dev/null || true; wait $junk 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do curl -s -o /dev/null "http://127.0.0.1:$port/api/fetch-news" && break; sleep 0.1; done
start=$(date +%s)
status=0
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" /usr/bin/time -v -o "$work/time" \
  dotnet src/App/bin/Release/net10.0/Campus.App.dll --tour "$work/tour" --Storage "$work/storage" \
  --Servers "http://127.0.0.1:$port" >"$work/app.log" 2>&1 || status=$?
end=$(date +%s)
pictures=$(find "$work/tour" -name '*.png' 2>/dev/null | wc -l)
echo "tour against the junk server: exit $status, $pictures pictures, $((end - start)) s," \
     "peak resident memory $(awk -F': ' '/Maximum resident/ {print int($2/1024)}' "$work/time") MB"
[ "$status" -eq 0 ] || tail -n 20 "$work/app.log"
