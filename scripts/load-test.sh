#!/usr/bin/env bash
# Bounded load test of the local servers on loopback: starts them on a free port with a fresh data
# folder, sends REQUESTS mixed requests from CONNECTIONS connections (default 20000 from 200), checks
# that the database holds every write answered "ok", prints throughput and latency, and stops them.
set -euo pipefail
cd "$(dirname "$0")/.."
requests="${1:-20000}"
connections="${2:-200}"
dotnet build src/Servers -c Release -nologo -v quiet
dotnet build benchmarks/LoadTest -c Release -nologo -v quiet
data="$(mktemp -d)"
log="$data/servers.log"
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls http://127.0.0.1:0 --data "$data" >"$log" 2>&1 &
servers=$!
trap 'kill $servers 2>/dev/null || true; wait $servers 2>/dev/null || true; rm -rf "$data"' EXIT
url=""
for _ in $(seq 1 200); do
  url="$(sed -n 's/^Campus servers listening on \(http[^ ]*\)$/\1/p' "$log" | head -n 1)"
  [ -n "$url" ] && break
  sleep 0.1
done
[ -n "$url" ] || { echo "servers did not start:"; cat "$log"; exit 1; }
echo "servers at $url"
dotnet benchmarks/LoadTest/bin/Release/net10.0/Campus.LoadTest.dll --url "$url" --data "$data" --requests "$requests" --connections "$connections"
