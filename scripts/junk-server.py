#!/usr/bin/env python3
"""A hostile stand-in for the three servers, for scripts/measure-junk-tour.sh: news, events and posts come as
small readable lists whose every picture is a PNG declaring 20000 x 20000 pixels (about 60 kB on the wire);
every other request gets 50 MB of junk text without a declared length. Usage: junk-server.py PORT."""
import http.server, json, socketserver, struct, sys, zlib

SIDE = 20000


def bomb():
    z = zlib.compressobj(9)
    row = b"\x00" + b"\x00" * ((SIDE + 7) // 8)
    body = b"".join(z.compress(row) for _ in range(SIDE)) + z.flush()
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIDE, SIDE, 1, 0, 0, 0, 0)) \
        + chunk(b"IDAT", body) + chunk(b"IEND", b"")


BOMB = bomb()
JUNK = (b"{\"items\":[" + b"\x7f junk \xff\xfe " * 64)[:4096]


class Junk(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def log_message(self, *args):
        pass

    def send(self, body, kind):
        self.send_response(200)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)

    def do_GET(self):
        origin = "http://" + self.headers.get("Host", "127.0.0.1")
        path = self.path
        picture = origin + "/bomb/%d.png"
        if path.endswith(".png") or path.endswith(".jpg"):
            return self.send(BOMB, "image/png")
        if path.startswith("/api/fetch-news") or path.startswith("/api/fetch-events"):
            items = [{"ID": i, "img": picture % i, "title": "Junk %d" % i, "lead": "", "content": ""} for i in range(1, 21)]
            return self.send(json.dumps({"_embedded": {"items": items}}).encode(), "application/json")
        if "command=getPosts" in path:
            image = lambda i: {"imageUrl": picture % (100 + i), "imageWidth": SIDE, "imageHeight": SIDE,
                               "thumbUrl": picture % (200 + i), "thumbWidth": SIDE, "thumbHeight": SIDE}
            items = [{"id": i, "created": "2024-03-05 10:00:00", "name": "Junk", "description": "junk",
                      "user": {"id": i, "name": "Junk", "profileImage": [image(i)]}, "gallery": [image(i)]} for i in range(1, 21)]
            return self.send(json.dumps({"items": items}).encode(), "application/json")
        # Everything else: 50 MB of junk, no length, until the reader gives up.
        self.send_response(200)
        self.send_header("Content-Type", "text/plain; charset=utf-8")
        self.send_header("Connection", "close")
        self.end_headers()
        try:
            for _ in range(50 * 1024 * 1024 // len(JUNK)):
                self.wfile.write(JUNK)
        except (BrokenPipeError, ConnectionResetError):
            pass
        self.close_connection = True


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    daemon_threads = True


Server(("127.0.0.1", int(sys.argv[1])), Junk).serve_forever()
