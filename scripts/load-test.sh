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
source scripts/local-servers.sh
echo "servers at $url"
dotnet benchmarks/LoadTest/bin/Release/net10.0/Campus.LoadTest.dll --url "$url" --data "$data" --requests "$requests" --connections "$connections"
