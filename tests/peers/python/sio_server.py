# Socket.IO peer for the engine tests, on Debian's python3-socketio over python3-aiohttp.
# Usage: /usr/bin/python3 sio_server.py PORT [PING_INTERVAL_S PING_TIMEOUT_S]
# Listens on 127.0.0.1 (port 0 picks a free one), prints "PORT <n>" once listening, and exits when its standard
# input closes, so a crashed test run leaves no server behind.
import asyncio
import os
import sys
import threading
from urllib.parse import parse_qs

import socketio
from aiohttp import web

port = int(sys.argv[1]) if len(sys.argv) > 1 else 0
ping_interval = float(sys.argv[2]) if len(sys.argv) > 2 else 25
ping_timeout = float(sys.argv[3]) if len(sys.argv) > 3 else 20

sio = socketio.AsyncServer(async_mode="aiohttp", ping_interval=ping_interval, ping_timeout=ping_timeout,
                           cors_allowed_origins="*")
app = web.Application()
sio.attach(app, socketio_path="socket.io")
queries = {}


@sio.event
async def connect(sid, environ, auth):
    # Refuses the handshake of a client whose token is "bad".
    query = parse_qs(environ.get("QUERY_STRING", ""), keep_blank_values=True)
    if query.get("token") == ["bad"]:
        raise socketio.exceptions.ConnectionRefusedError("token refused")
    queries[sid] = {name: values[0] for name, values in query.items()}


@sio.event
async def disconnect(sid):
    queries.pop(sid, None)


# Sends the arguments back as an event of the same name.
@sio.on("echo")
async def echo(sid, *args):
    await sio.emit("echo", args, to=sid)


# Acknowledges with the arguments it got and a marker.
@sio.on("ack")
async def ack(sid, *args):
    return {"got": list(args)}, "acked"


# Acknowledges with the arguments it got, binary ones spelled out as {buffer: [bytes]}.
@sio.on("inspect")
async def inspect(sid, *args):
    return [{"buffer": list(a)} if isinstance(a, (bytes, bytearray)) else a for a in args]


# Acknowledges with the handshake's query parameters, as the server decoded them.
@sio.on("query")
async def query(sid, *args):
    return queries.get(sid, {})


# Emits `count` events named `name`, each carrying its index and the payload.
@sio.on("push")
async def push(sid, name, count, payload):
    for i in range(count):
        await sio.emit(name, (i, payload), to=sid)


# Asks the client a question that wants an acknowledgement, then reports the answer as "answer".
@sio.on("ask")
async def ask(sid, question):
    def answered(*reply):
        asyncio.ensure_future(sio.emit("answer", reply, to=sid))
    await sio.emit("question", question, to=sid, callback=answered)


# Emits an event named `name` whose arguments hold binary data (a binary event packet).
@sio.on("binpush")
async def binpush(sid, name):
    await sio.emit(name, (bytes([1, 2, 3]), "tail"), to=sid)


# Acknowledges with binary data (a binary ack packet).
@sio.on("binack")
async def binack(sid, *args):
    return bytes([4, 5, 6]), "acked"


# Ends this client's session from the server side.
@sio.on("kick")
async def kick(sid, *args):
    await sio.disconnect(sid)


def watch_stdin():
    try:
        sys.stdin.read()
    finally:
        os._exit(0)


async def main():
    runner = web.AppRunner(app)
    await runner.setup()
    site = web.TCPSite(runner, "127.0.0.1", port)
    await site.start()
    bound = site._server.sockets[0].getsockname()[1]
    sys.stdout.write(f"PORT {bound}\n")
    sys.stdout.flush()
    await asyncio.Event().wait()


threading.Thread(target=watch_stdin, daemon=True).start()
asyncio.run(main())
