#!/usr/bin/env bash
# Memory of the local servers under parallel picture uploads: starts them on a free port with a fresh data
# folder, sends ROUNDS rounds of PARALLEL uploads at once (default 3 rounds of 16) of a 4096 x 4096 PNG (the
# largest picture taken) and then of an 8000 x 8000 PNG (refused from its header), samples the servers'
# resident memory meanwhile, and prints the baseline, the peak and the answers.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
parallel="${2:-16}"
dotnet build src/Servers -c Release -nologo -v quiet >/dev/null
source scripts/local-servers.sh

# Two genuine PNGs: a 4096 x 4096 pattern of colour blocks (decodes to 64 MB) and an 8000 x 8000 grey one (256 MB).
python3 - "$data" <<'EOF'
import struct, sys, zlib
def png(path, w, h, colour):
    z = zlib.compressobj(6)
    body = []
    red = bytes((x // 16) & 255 for x in range(w))
    for y in range(h):
        if colour:
            row = bytearray(3 * w)
            row[0::3] = red
            row[1::3] = bytes([y * 255 // h]) * w
            row[2::3] = bytes([(y // 16) & 255]) * w
        else:
            row = b"\x80" * w
        body.append(z.compress(b"\x00" + bytes(row)))
    body.append(z.flush())
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    ihdr = struct.pack(">IIBBBBB", w, h, 8, 2 if colour else 0, 0, 0, 0)
    open(path, "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", b"".join(body)) + chunk(b"IEND", b""))
png(sys.argv[1] + "/big.png", 4096, 4096, True)
png(sys.argv[1] + "/huge.png", 8000, 8000, False)
EOF

secret="campus-app-secret-1"
auth="$(printf '%s%s' "$(date +%F)" "$secret" | md5sum | cut -c1-32 | tr a-f A-F)"
# The user to upload for: the first demo account.
user="$(curl -s -u campus:campus-demo -H "appAuth: $auth" "$url/app/server/backend.php?command=getPosts&order=new" \
  | python3 -c 'import json,sys; print(json.load(sys.stdin)["items"][0]["user"]["id"])')"

rss() { awk '/VmRSS/ {print int($2/1024)}' "/proc/$servers/status"; }
peak=0
sample() { while kill -0 "$servers" 2>/dev/null; do r="$(rss)"; echo "$r"; sleep 0.05; done; }

run() {
  local file="$1" name="$2"
  sample >"$data/samples-$name" &
  local sampler=$!
  local answers="$data/answers-$name"
  : >"$answers"
  local start; start=$(date +%s.%N)
  for _ in $(seq 1 "$rounds"); do
    for _ in $(seq 1 "$parallel"); do
      curl -s -o /dev/null -w '%{http_code}\n' -u campus:campus-demo -H "appAuth: $auth" \
        -F "file=@$file;type=image/png" -F command=profileImage -F "id=$user" "$url/app/server/upload.php" >>"$answers" &
    done
    wait $(jobs -p | grep -v "^$sampler\$" | grep -v "^$servers\$") 2>/dev/null || true
  done
  local end; end=$(date +%s.%N)
  kill "$sampler" 2>/dev/null || true
  wait "$sampler" 2>/dev/null || true
  local top; top="$(sort -n "$data/samples-$name" | tail -n 1)"
  echo "$name ($(stat -c %s "$file") bytes): $rounds x $parallel uploads in $(python3 -c "print(round($end - $start, 1))") s," \
       "answers $(sort "$answers" | uniq -c | awk '{printf "%s x %s ", $1, $2}')- peak resident memory $top MB"
}

sleep 1
echo "servers at $url, resident memory before the uploads: $(rss) MB"
run "$data/big.png" "4096x4096 PNG"
run "$data/huge.png" "8000x8000 PNG"
echo "resident memory after: $(rss) MB"
