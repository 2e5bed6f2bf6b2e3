#!/usr/bin/env bash
# Bounded load test of the local servers on loopback, with a check that every write answered "ok" is stored.
#   scripts/load-test.sh [REQUESTS] [CONNECTIONS] [--balancer]
#       one server process on its embedded SQLite database (default 20000 requests from 200 connections),
#       with --balancer through HAProxy
#   scripts/load-test.sh --postgres PROCESSES [REQUESTS] [CONNECTIONS] [--kill] [--balancer] [--outage SECONDS]
#       starts PostgreSQL (Debian's postgresql, a throw-away cluster in a temporary folder) and PROCESSES
#       identical server processes on it, each with a data folder of its own, and spreads the load over
#       them (round robin from the load test, or with --balancer through HAProxy on one address, see
#       scripts/balancer.sh); with --kill one of them is killed (SIGKILL) a third of the way through; with
#       --outage SECONDS the database is stopped a third of the way through and started again SECONDS later,
#       and every server process must still be running at the end.
# Prints throughput and latency, stops everything and removes the folders.
set -euo pipefail
cd "$(dirname "$0")/.."
processes=0
if [ "${1:-}" = "--postgres" ]; then processes="${2:?number of server processes}"; shift 2; fi
requests=20000; connections=200
[[ "${1:-}" =~ ^[0-9]+$ ]] && { requests="$1"; shift; }
[[ "${1:-}" =~ ^[0-9]+$ ]] && { connections="$1"; shift; }
kill_one=""; balancer=""; outage=""
while [ $# -gt 0 ]; do
  case "$1" in
  --kill) kill_one=1 ;;
  --balancer) balancer=1 ;;
  --outage) outage="${2:?seconds}"; shift ;;
  *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
dotnet build src/Servers -c Release -nologo -v quiet
dotnet build benchmarks/LoadTest -c Release -nologo -v quiet
load=(dotnet benchmarks/LoadTest/bin/Release/net10.0/Campus.LoadTest.dll --requests "$requests" --connections "$connections")

if [ "$processes" -eq 0 ]; then
  [ -n "$balancer" ] && { scripts/install-deps.sh --balancer; export Campus__KnownProxies=127.0.0.1; }
  source scripts/local-servers.sh
  echo "servers at $url"
  if [ -n "$balancer" ]; then
    trap 'scripts/balancer.sh stop "$data/balancer"; kill $servers 2>/dev/null || true; wait $servers 2>/dev/null || true; rm -rf "$data"' EXIT
    url="$(scripts/balancer.sh start "$data/balancer" "127.0.0.1:$((20000 + RANDOM % 40000))" "$url")"
    echo "HAProxy in front of it at $url"
  fi
  "${load[@]}" --url "$url" --data "$data"
  exit $?
fi

scripts/install-deps.sh --postgres ${balancer:+--balancer}
work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  [ -n "$balancer" ] && scripts/balancer.sh stop "$work/balancer"
  scripts/postgres.sh stop "$work/pg"
  [ -n "${CAMPUS_KEEP_LOAD:-}" ] && echo "kept $work" || rm -rf "$work"
}
trap cleanup EXIT
server="$(scripts/postgres.sh start "$work/pg")"
psql "host=127.0.0.1 port=$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$server") user=campus dbname=postgres" -qc "CREATE DATABASE campus" >/dev/null
# The connection settings the servers' README gives an operator: a pool per process, frequent statements prepared.
connection="${server/Database=postgres/Database=campus};Maximum Pool Size=60;Max Auto Prepare=64;Auto Prepare Min Usages=2"
export Campus__Storage=postgres Campus__Postgres="$connection"
# Behind the balancer the servers read the client's address from its forwarded header.
[ -n "$balancer" ] && export Campus__KnownProxies=127.0.0.1
mkdir -p "$work/data"
urls=()
for i in $(seq 1 "$processes"); do
  # Each process a data folder of its own, as on machines of their own: everything they share is in the database.
  dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls http://127.0.0.1:0 --data "$work/data-$i" >"$work/servers-$i.log" 2>&1 &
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
if [ -n "$balancer" ]; then
  list="$(scripts/balancer.sh start "$work/balancer" "127.0.0.1:$((20000 + RANDOM % 40000))" "${urls[@]}")"
  echo "HAProxy in front of them at $list"
fi
extra=()
if [ -n "$kill_one" ]; then
  [ "$processes" -ge 2 ] || { echo "--kill needs at least two processes"; exit 2; }
  extra=(--kill "${pids[1]}" --kill-url "${urls[1]}")
fi
if [ -n "$outage" ]; then
  extra+=(--outage-stop "scripts/postgres.sh pause $work/pg" --outage-start "scripts/postgres.sh resume $work/pg" --outage-seconds "$outage")
fi
status=0
"${load[@]}" --url "$list" --data "$work/data" --storage postgres --postgres "$connection" "${extra[@]}" || status=$?
if [ -n "$outage" ]; then
  alive=0
  for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && alive=$((alive + 1)); done
  echo "server processes running after the outage: $alive of $processes"
  [ "$alive" -eq "$processes" ] || status=1
fi
exit $status
