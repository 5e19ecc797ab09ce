#!/usr/bin/env python3
"""A pass-through in front of the resource server that holds a big download part-way.

Small replies (version file, manifest, signature, the code module) go through at once. A reply
whose body is at least --big bytes goes out at full speed up to --hold-at of its length and then
trickles at --trickle bytes per second, so that the update screen sits mid-download long enough
to be photographed. Without --big every reply goes through untouched.

Only for the screenshot script: it listens on loopback, forwards to one upstream on loopback and
stops by itself after --lifetime seconds or when the process given by --parent-pid has ended.
"""

import argparse
import http.client
import http.server
import os
import socketserver
import sys
import threading
import time
import urllib.parse

HOP_HEADERS = {"connection", "keep-alive", "proxy-connection", "transfer-encoding", "te", "trailer", "upgrade"}


def parse_args():
    p = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    p.add_argument("--listen", type=int, required=True, help="port on 127.0.0.1")
    p.add_argument("--upstream", required=True, help="e.g. http://127.0.0.1:7961")
    p.add_argument("--big", type=int, default=0, help="bodies of at least this many bytes are held (0: none)")
    p.add_argument("--hold-at", type=float, default=0.45, help="fraction of a big body sent at full speed")
    p.add_argument("--trickle", type=int, default=2048, help="bytes per second after the hold point")
    p.add_argument("--lifetime", type=float, default=600, help="seconds before the pass-through stops by itself")
    p.add_argument("--parent-pid", type=int, default=0, help="stop when this process has ended")
    return p.parse_args()


ARGS = parse_args()
UPSTREAM = urllib.parse.urlsplit(ARGS.upstream)


class Handler(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def log_message(self, fmt, *args):
        sys.stderr.write("throttle: " + (fmt % args) + "\n")

    def do_HEAD(self):
        self.forward(send_body=False)

    def do_GET(self):
        self.forward(send_body=True)

    def forward(self, send_body):
        headers = {k: v for k, v in self.headers.items() if k.lower() not in HOP_HEADERS and k.lower() != "host"}
        headers["Host"] = UPSTREAM.netloc
        conn = http.client.HTTPConnection(UPSTREAM.hostname, UPSTREAM.port, timeout=30)
        try:
            conn.request(self.command, self.path, headers=headers)
            reply = conn.getresponse()
            body = reply.read()
        except OSError as e:
            self.send_error(502, f"upstream: {e}")
            return
        finally:
            conn.close()

        self.send_response_only(reply.status, reply.reason)
        for k, v in reply.getheaders():
            if k.lower() not in HOP_HEADERS and k.lower() != "content-length":
                self.send_header(k, v)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        if not send_body:
            return
        try:
            if ARGS.big and len(body) >= ARGS.big:
                self.send_held(body)
            else:
                self.wfile.write(body)
            self.wfile.flush()
        except (BrokenPipeError, ConnectionResetError):
            # The launcher quit after its screenshot, in the middle of the body.
            self.close_connection = True

    def send_held(self, body):
        hold = int(len(body) * ARGS.hold_at)
        self.wfile.write(body[:hold])
        self.wfile.flush()
        step = max(1, ARGS.trickle // 10)
        for start in range(hold, len(body), step):
            time.sleep(0.1)
            self.wfile.write(body[start:start + step])
            self.wfile.flush()


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    daemon_threads = True
    allow_reuse_address = True


def watch(server):
    deadline = time.monotonic() + ARGS.lifetime
    while time.monotonic() < deadline:
        if ARGS.parent_pid:
            try:
                os.kill(ARGS.parent_pid, 0)
            except ProcessLookupError:
                break
        time.sleep(0.5)
    server.shutdown()


def main():
    server = Server(("127.0.0.1", ARGS.listen), Handler)
    threading.Thread(target=watch, args=(server,), daemon=True).start()
    print(f"throttle: 127.0.0.1:{ARGS.listen} -> {ARGS.upstream}", file=sys.stderr, flush=True)
    server.serve_forever()


if __name__ == "__main__":
    main()
