#!/usr/bin/env bash
# Installs the Debian packages the app and its tests use, when they are missing:
# Xvfb (a virtual display for machines without one), Mesa's OpenGL, Chromium (the web view) and dbus-daemon;
# with --postgres also PostgreSQL (the servers' tests and load test on the shared store), with --balancer also
# HAProxy (the load balancer in front of several server processes); both may be given.
set -euo pipefail
need=()
for option in "$@"; do
  case "$option" in
  --postgres)
    ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
    command -v psql >/dev/null 2>&1 || need+=(postgresql-client)
    ;;
  --balancer) command -v haproxy >/dev/null 2>&1 || need+=(haproxy) ;;
  esac
done
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
command -v curl >/dev/null 2>&1 || need+=(curl)
# A session bus for the desktop-notification tests (the app itself needs none: without one it keeps its banner).
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK (dotnet) is required." >&2; exit 1; }
if [ ${#need[@]} -gt 0 ]; then
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "Installing: ${need[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi
