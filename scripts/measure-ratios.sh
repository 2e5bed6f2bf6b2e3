#!/usr/bin/env bash
# The app's figures as ratios against its peers, from one interleaved run: frame times of the dashboard and
# the map (its opening flight alone too) against the frame budget, the work and process CPU per frame of the
# dashboard, the map and the feed against a bare raylib program drawing what a frame of that screen drew,
# 1000 news against 10, the start to a filled dashboard against the bare program's first frame, the profile
# load against the classic serializer, and the servers' news list and place search (uncached) against a bare
# minimal API under wrk.
# Usage: scripts/measure-ratios.sh [ROUNDS] [SECONDS] [more options of the "ratios" command, such as --parts http,profile]
# (defaults 3 rounds, 8 s per window run)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
seconds="${2:-8}"
shift $(( $# > 2 ? 2 : $# ))
# The servers' load comes from wrk (Debian's package), a client that is not the bottleneck.
if ! command -v wrk >/dev/null; then
  if [ "$(id -u)" -eq 0 ]; then apt-get install -y -qq wrk >/dev/null || true; else sudo -n apt-get install -y -qq wrk >/dev/null || true; fi
fi
command -v wrk >/dev/null || echo "wrk is missing: the servers' load comes from the program's own client" >&2
dotnet build Campus.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet benchmarks/Benchmarks/bin/Release/net10.0/Campus.Benchmarks.dll ratios \
  --servers-dll src/Servers/bin/Release/net10.0/Campus.Servers.dll --rounds "$rounds" --seconds "$seconds" "$@"
