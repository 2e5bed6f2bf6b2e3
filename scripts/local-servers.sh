# Sourced by the measuring scripts: starts the built local servers on a free loopback port with a fresh data
# folder, sets $url, $servers (the process) and $data, and stops them and removes the folder when the script exits.
data="$(mktemp -d)"
log="$data/servers.log"
dotnet src/Servers/bin/Release/net10.0/Campus.Servers.dll --urls http://127.0.0.1:0 --data "$data" >"$log" 2>&1 &
servers=$!
trap 'kill $servers 2>/dev/null || true; wait $servers 2>/dev/null || true; rm -rf "$data"' EXIT
url=""
for _ in $(seq 1 300); do
  url="$(sed -n 's/^Campus servers listening on \(http[^ ]*\)$/\1/p' "$log" | head -n 1)"
  [ -n "$url" ] && break
  sleep 0.1
done
[ -n "$url" ] || { echo "servers did not start:"; cat "$log"; exit 1; }
