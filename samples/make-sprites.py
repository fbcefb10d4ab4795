#!/usr/bin/env python3
"""Draws the sample hero's frame sequences (idle: breathing and a blinking sword; dead: falling and fading) as
small PNGs under samples/content/Sprites/Hero/, the lobby's tiling band under samples/content/Sprites/Lobby/, and
the particle sprites of the effects (samples/content/Fxs/, samples/content/Projectiles/). Plain Python, no imaging package: each frame is drawn pixel by pixel
and written with zlib."""
import math
import os
import struct
import zlib

SIZE = 96
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "content", "Sprites", "Hero")
LOBBY = os.path.join(HERE, "content", "Sprites", "Lobby")


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    height, width = len(pixels), len(pixels[0]) // 4
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def frame(lift, tilt, alpha, shine):
    """The hero: cape, body, head and sword; lift raises it (breathing), tilt turns it (falling), alpha fades it."""
    rows = [[0] * (SIZE * 4) for _ in range(SIZE)]
    cos, sin = math.cos(tilt), math.sin(tilt)
    pivot_x, pivot_y = 48, 88

    def put(x, y, colour):
        # Turn the point about the feet, then paint it.
        dx, dy = x - pivot_x, y - pivot_y
        tx = int(round(pivot_x + dx * cos - dy * sin))
        ty = int(round(pivot_y + dx * sin + dy * cos))
        if 0 <= tx < SIZE and 0 <= ty < SIZE:
            r, g, b = colour
            rows[ty][tx * 4:tx * 4 + 4] = [r, g, b, int(255 * alpha)]

    for y in range(SIZE):
        for x in range(SIZE):
            yy = y + lift
            if 40 <= yy <= 84 and abs(x - 48) <= (yy - 30) * 0.45:
                put(x, y, (150, 40, 50))            # cape
            if 44 <= yy <= 86 and abs(x - 48) <= 12:
                put(x, y, (70, 110, 200))           # body
            if (x - 48) ** 2 + (yy - 32) ** 2 <= 11 ** 2:
                put(x, y, (240, 200, 160))          # head
            if 22 <= yy <= 27 and abs(x - 48) <= 12:
                put(x, y, (232, 184, 74))           # helmet band
            if 30 <= yy <= 80 and 70 <= x <= 73:
                put(x, y, (230, 230, 240) if shine else (160, 170, 190))  # sword
            if 60 <= yy <= 63 and 64 <= x <= 79:
                put(x, y, (120, 90, 40))            # hilt
    return rows


def band(width=96, height=96):
    """A strip of slanted gold bars between two thin rules; it tiles both ways, so it can scroll without a seam."""
    rows = []
    for y in range(height):
        row = []
        for x in range(width):
            if y in (0, height - 1):
                pixel = (232, 184, 74, 200)                     # rules
            elif (x + y) % (width // 2) < width // 8:
                pixel = (242, 210, 122, 120)                    # bars
            elif (x + y) % (width // 2) < width // 8 + 2:
                pixel = (255, 240, 190, 160)                    # the bars' lit edge
            else:
                pixel = (40, 56, 84, 90)                        # shade between them
            row.extend(pixel)
        rows.append(row)
    return rows


def glow(size=64, rays=0.0):
    """A white spot for particles: a hot core fading to clear at the rim; rays > 0 adds a four-pointed star."""
    rows = []
    half = (size - 1) / 2
    for y in range(size):
        row = []
        for x in range(size):
            dx, dy = (x - half) / half, (y - half) / half
            r = math.sqrt(dx * dx + dy * dy)
            a = max(0.0, 1 - r) ** 2
            if rays > 0:
                a = max(a, rays * max(0.0, 1 - abs(dx) * 9) * max(0.0, 1 - abs(dy)) + rays * max(0.0, 1 - abs(dy) * 9) * max(0.0, 1 - abs(dx)))
            core = max(0.0, 1 - r * 3)
            row.extend((255, int(235 + 20 * core), int(200 + 55 * core), int(min(1.0, a) * 255)))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for i in range(4):
        png(os.path.join(OUT, f"Idle_{i}.png"), frame(lift=[0, 1, 2, 1][i], tilt=0, alpha=1, shine=i == 2))
    for i in range(4):
        png(os.path.join(OUT, f"Dead_{i}.png"), frame(lift=0, tilt=(i + 1) * math.pi / 8, alpha=1 - i * 0.22, shine=False))
    print(f"make-sprites: 8 frames in {OUT}")
    os.makedirs(LOBBY, exist_ok=True)
    png(os.path.join(LOBBY, "Band.png"), band())
    print(f"make-sprites: the band in {LOBBY}")
    # Particle sprites: the hit's star-shaped sparks, the shot's glowing stream.
    for folder, name, picture in (("Fxs", "Spark.png", glow(rays=0.8)), ("Projectiles", "Glow.png", glow()), ("Fxs", "Glow.png", glow())):
        path = os.path.join(HERE, "content", folder, name)
        png(path, picture)
        print(f"make-sprites: {path}")


main()
