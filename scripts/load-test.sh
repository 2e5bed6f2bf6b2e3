#!/usr/bin/env bash
# Bounded load test of the local servers on loopback, with a check that every write answered "ok" is stored.
#   scripts/load-test.sh [REQUESTS] [CONNECTIONS]
#       one server process on its embedded SQLite database (default 20000 requests from 200 connections)
#   scripts/load-test.sh --postgres PROCESSES [REQUESTS] [CONNECTIONS] [--kill]
#       starts PostgreSQL (Debian's postgresql, a throw-away cluster in a temporary folder) and PROCESSES
#       identical server processes on it, sharing one data folder for pictures, and spreads the load over
#       them; with --kill one of them is killed (SIGKILL) a third of the way through.
# Prints throughput and latency, stops everything and removes the folders.
set -euo pipefail
cd "$(dirname "$0")/.."
processes=0
if [ "${1:-}" = "--postgres" ]; then processes="${2:?number of server processes}"; shift 2; fi
requests="${1:-20000}"
connections="${2:-200}"
kill_one=""; [ "${3:-}" = "--kill" ] && kill_one=1
dotnet build src/Servers -c Release -nologo -v quiet
dotnet build benchmarks/LoadTest -c Release -nologo -v quiet
load=(dotnet benchmarks/LoadTest/bin/Release/net10.0/Campus.LoadTest.dll --requests "$requests" --connections "$connections")

if [ "$processes" -eq 0 ]; then
  source scripts/local-servers.sh
  echo "servers at $url"
  "${load[@]}" --url "$url" --data "$data"
  exit $?
fi

scripts/install-deps.sh --postgres
work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  scripts/postgres.sh stop "$work/pg"
  [ -n "${CAMPUS_KEEP_LOAD:-}" ] && echo "kept $work" || rm -rf "$work"
}
trap cleanup EXIT
server="$(scripts/postgres.sh start "$work/pg")"
psql "host=127.0.0.1 port=$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$server") user=campus dbname=postgres" -qc "CREATE DATABASE campus" >/dev/null
connection="${server/Database=postgres/Database=campus};Maximum Pool Size=60"
export Campus__Storage=postgres Campus__Postgres="$connection"
mkdir -p "$work/data"
urls=()
for i in $(seq 1 "$processes"); do
  dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls http://127.0.0.1:0 --data "$work/data" >"$work/servers-$i.log" 2>&1 &
  pids+=($!)
done
for i in $(seq 1 "$processes"); do
  url=""
  for _ in $(seq 1 600); do
    url="$(sed -n 's/^Campus servers listening on \(http[^ ]*\)$/\1/p' "$work/servers-$i.log" | head -n 1)"
    [ -n "$url" ] && break
    sleep 0.1
  done
  [ -n "$url" ] || { echo "server process $i did not start:"; cat "$work/servers-$i.log"; exit 1; }
  urls+=("$url")
done
echo "$processes server processes on PostgreSQL: ${urls[*]}"
list="$(IFS=,; echo "${urls[*]}")"
extra=()
if [ -n "$kill_one" ]; then
  [ "$processes" -ge 2 ] || { echo "--kill needs at least two processes"; exit 2; }
  extra=(--kill "${pids[1]}" --kill-url "${urls[1]}")
fi
"${load[@]}" --url "$list" --data "$work/data" --storage postgres --postgres "$connection" "${extra[@]}"
