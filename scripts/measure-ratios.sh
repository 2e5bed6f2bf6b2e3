#!/usr/bin/env bash
# The app's figures as ratios against its peers, from one interleaved run: frame times of the dashboard and
# the map against the frame budget, the app's work against a bare raylib program drawing the same content,
# 1000 news against 10, the start to a filled dashboard against the bare program's first frame, the profile
# load against the classic serializer, and the servers' news list against a bare minimal API.
# Usage: scripts/measure-ratios.sh [ROUNDS] [SECONDS] [more options of the "ratios" command, such as --parts http,profile]
# (defaults 3 rounds, 8 s per window run)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
seconds="${2:-8}"
shift $(( $# > 2 ? 2 : $# ))
dotnet build Campus.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet benchmarks/Benchmarks/bin/Release/net10.0/Campus.Benchmarks.dll ratios \
  --servers-dll src/Servers/bin/Release/net10.0/Campus.Servers.dll --rounds "$rounds" --seconds "$seconds" "$@"
