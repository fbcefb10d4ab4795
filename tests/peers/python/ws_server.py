# WebSocket peer for the engine tests, on Debian's python3-websockets.
# Usage: /usr/bin/python3 ws_server.py PORT
# Echoes every message back as it came. Listens on 127.0.0.1 (port 0 picks a free one), prints "PORT <n>" once
# listening, and exits when its standard input closes.
import asyncio
import os
import sys
import threading

import websockets

port = int(sys.argv[1]) if len(sys.argv) > 1 else 0


async def echo(connection, path=None):
    try:
        async for message in connection:
            await connection.send(message)
    except websockets.ConnectionClosed:
        pass


def watch_stdin():
    try:
        sys.stdin.read()
    finally:
        os._exit(0)


async def main():
    # The server pings nobody: a client must notice a silent peer by itself.
    async with websockets.serve(echo, "127.0.0.1", port, ping_interval=None) as server:
        bound = server.sockets[0].getsockname()[1]
        sys.stdout.write(f"PORT {bound}\n")
        sys.stdout.flush()
        await asyncio.Event().wait()


threading.Thread(target=watch_stdin, daemon=True).start()
asyncio.run(main())
