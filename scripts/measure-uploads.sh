#!/usr/bin/env bash
# Memory of the local servers under parallel picture uploads: starts them on a free port with a fresh data
# folder, sends ROUNDS rounds of PARALLEL uploads at once (default 3 rounds of 16) of a 4096 x 4096 PNG (the
# largest picture taken) and then of an 8000 x 8000 PNG (refused from its header), samples the servers'
# resident memory meanwhile, and prints the baseline, the peak, the answers and how many pictures were decoded and
# stored. It signs in first, as the app does: an upload without its user's token is refused before it is read.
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
# Uploads need the sign-in token of the user they change: sign in as a demo account on the real sign-in page
# (its answer hands the token over in the "login_ready" address) and upload for that account's own profile.
token="$(curl -s -X POST --data-urlencode username=anna --data-urlencode password=anna-demo "$url/app/saml/www/?login=1" | python3 -c '
import json, re, sys, urllib.parse
page = sys.stdin.read()
address = json.loads(re.search(r"location\.replace\((\".*?\")\);", page).group(1))
attr = urllib.parse.parse_qs(urllib.parse.urlparse(address).query)["attr"][0]
print(json.loads(attr)["userToken"])')"
user="$(curl -s -u campus:campus-demo -H "appAuth: $auth" -H "userToken: $token" \
  "$url/app/server/backend.php?command=updateStudent&studentId=QX7K2M&name=&language=hu&email=&affiliation=&classes=&deviceId=measure" \
  | python3 -c 'import json,sys; print(json.load(sys.stdin)["id"])')"
# Stored pictures are rows of the servers' database (its "picture_files" table), read here without writing.
stored() {
  python3 - "$data/campus.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect("file:" + sys.argv[1] + "?mode=ro", uri=True)
print(db.execute("SELECT count(*) FROM picture_files WHERE name LIKE 'uploads/%' AND name NOT LIKE '%-t.jpg'").fetchone()[0])
PY
}

rss() { awk '/VmRSS/ {print int($2/1024)}' "/proc/$servers/status"; }
peak=0
sample() { while kill -0 "$servers" 2>/dev/null; do r="$(rss)"; echo "$r"; sleep 0.05; done; }

run() {
  local file="$1" name="$2"
  sample >"$data/samples-$name" &
  local sampler=$!
  local answers="$data/answers-$name"
  : >"$answers"
  local before; before=$(stored)
  local start; start=$(date +%s.%N)
  for _ in $(seq 1 "$rounds"); do
    for _ in $(seq 1 "$parallel"); do
      curl -s -o /dev/null -w '%{http_code}\n' -u campus:campus-demo -H "appAuth: $auth" -H "userToken: $token" \
        -F "file=@$file;type=image/png" -F command=profileImage -F "id=$user" "$url/app/server/upload.php" >>"$answers" &
    done
    wait $(jobs -p | grep -v "^$sampler\$" | grep -v "^$servers\$") 2>/dev/null || true
  done
  local end; end=$(date +%s.%N)
  kill "$sampler" 2>/dev/null || true
  wait "$sampler" 2>/dev/null || true
  local top; top="$(sort -n "$data/samples-$name" | tail -n 1)"
  echo "$name ($(stat -c %s "$file") bytes): $rounds x $parallel uploads in $(python3 -c "print(round($end - $start, 1))") s," \
       "answers $(sort "$answers" | uniq -c | awk '{printf "%s x %s ", $1, $2}')- pictures decoded and stored $(( $(stored) - before ))" \
       "- peak resident memory $top MB"
}

sleep 1
echo "servers at $url, resident memory before the uploads: $(rss) MB"
run "$data/big.png" "4096x4096 PNG"
run "$data/huge.png" "8000x8000 PNG"
echo "resident memory after: $(rss) MB"
