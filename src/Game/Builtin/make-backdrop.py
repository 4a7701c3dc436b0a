#!/usr/bin/env python3
"""Writes Startup/backdrop.png: the sky gradient of docs/ART.md's palette (sky-top, sky-mid,
sky-low, sky-glow) at 8 x 160 pixels, drawn stretched and smoothed behind the first frames."""
import struct
import zlib
from pathlib import Path

STOPS = [(0.0, 0x070B1E), (0.45, 0x1B2350), (0.8, 0x3F3468), (1.0, 0x6E4A78)]
WIDTH, HEIGHT = 8, 160


def colour(t):
    for (t0, c0), (t1, c1) in zip(STOPS, STOPS[1:]):
        if t <= t1:
            f = (t - t0) / (t1 - t0)
            return bytes(round(((c0 >> s) & 255) + (((c1 >> s) & 255) - ((c0 >> s) & 255)) * f) for s in (16, 8, 0))
    return bytes(((STOPS[-1][1] >> s) & 255) for s in (16, 8, 0))


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


rows = b"".join(b"\0" + colour(y / (HEIGHT - 1)) * WIDTH for y in range(HEIGHT))
png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 2, 0, 0, 0))
       + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
Path(__file__).with_name("Startup").joinpath("backdrop.png").write_bytes(png)
