#!/usr/bin/env bash
# A throw-away PostgreSQL server for tests and load tests, from Debian's postgresql package:
#   scripts/postgres.sh start DIR   creates a cluster in DIR on a free loopback port, starts it and prints
#                                   its Npgsql connection string (database "postgres", user "campus")
#   scripts/postgres.sh stop DIR    stops it (the caller removes DIR)
#   scripts/postgres.sh pause DIR   stops it, keeping its data (an outage)
#   scripts/postgres.sh resume DIR  starts a paused one again on its port
# With CAMPUS_PG_FAST=1 the cluster does not wait for the disk (fsync off): for test runs only, never for figures.
# PostgreSQL refuses to run as root, so under root the cluster belongs to the "postgres" system user.
# The cluster listens on 127.0.0.1 only and trusts local connections: it lives as long as one test run.
set -euo pipefail
action="${1:?start or stop}"
dir="${2:?folder of the cluster}"
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (Debian package postgresql)." >&2; exit 1; }
as_owner=()
if [ "$(id -u)" -eq 0 ]; then as_owner=(runuser -u postgres --); fi

case "$action" in
start)
  fast=""; [ "${CAMPUS_PG_FAST:-}" = 1 ] && fast="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  mkdir -p "$dir"
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$dir"
    # The postgres user must be able to reach DIR (a private temporary folder of root's, say).
    chmod a+x "$(dirname "$dir")"
  fi
  "${as_owner[@]}" "$bin/initdb" -D "$dir/data" -U campus -A trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; exit 1; }
  # A free port: a random one that nothing answers on; a start that still loses it tries another.
  for _ in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 40000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
    options="-p $port -k $dir -c listen_addresses=127.0.0.1 -c max_connections=600 $fast"
    if "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "$options" start >/dev/null; then
      echo "$options" >"$dir/options"
      echo "Host=127.0.0.1;Port=$port;Username=campus;Database=postgres"
      exit 0
    fi
  done
  cat "$dir/server.log" >&2
  exit 1
  ;;
pause)
  "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null
  ;;
resume)
  "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "$(cat "$dir/options")" start >/dev/null
  ;;
stop)
  [ -d "$dir/data" ] && "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
  ;;
*) echo "usage: $0 start|stop|pause|resume DIR" >&2; exit 2 ;;
esac
