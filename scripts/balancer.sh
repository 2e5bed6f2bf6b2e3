#!/usr/bin/env bash
# HAProxy (Debian's haproxy) in front of server processes, on one address, with the shipped configuration:
#   scripts/balancer.sh start DIR ADDRESS URL...   writes DIR/haproxy.cfg (scripts/balancer/haproxy.cfg and one
#                                                  server line per URL), starts HAProxy on ADDRESS (host:port)
#                                                  and prints http://ADDRESS once it answers
#   scripts/balancer.sh stop DIR                   stops it
set -euo pipefail
cd "$(dirname "$0")/.."
action="${1:?start or stop}"
dir="${2:?folder of the balancer}"
case "$action" in
start)
  address="${3:?address to listen on, host:port}"; shift 3
  [ $# -gt 0 ] || { echo "give the servers' base addresses" >&2; exit 2; }
  command -v haproxy >/dev/null || { echo "HAProxy is not installed (Debian package haproxy): scripts/install-deps.sh --balancer" >&2; exit 1; }
  mkdir -p "$dir"
  cp scripts/balancer/haproxy.cfg "$dir/haproxy.cfg"
  i=0
  for url in "$@"; do
    i=$((i + 1))
    hostport="${url#http://}"; hostport="${hostport%%/*}"
    echo "    server s$i $hostport" >>"$dir/haproxy.cfg"
  done
  CAMPUS_BALANCER_BIND="$address" haproxy -q -c -f "$dir/haproxy.cfg" >/dev/null
  CAMPUS_BALANCER_BIND="$address" haproxy -D -p "$dir/haproxy.pid" -f "$dir/haproxy.cfg"
  for _ in $(seq 1 100); do
    curl -fs -o /dev/null "http://$address/health/live" && { echo "http://$address"; exit 0; }
    sleep 0.1
  done
  echo "HAProxy did not answer on $address" >&2
  exit 1
  ;;
stop)
  [ -f "$dir/haproxy.pid" ] && kill "$(cat "$dir/haproxy.pid")" 2>/dev/null || true
  rm -f "$dir/haproxy.pid"
  ;;
*) echo "usage: $0 start DIR ADDRESS URL... | stop DIR" >&2; exit 2 ;;
esac
