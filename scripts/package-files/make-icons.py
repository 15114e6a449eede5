#!/usr/bin/env python3
"""Draws the game's icon (a steel shield with an orange fold and a visor) and writes it as
ironfold.png (256 px), Ironfold.ico (Windows; PNG entries 16-256 px) and Ironfold.icns (macOS;
PNG entries 32-512 px) into the folder given. Standard library only, so packaging needs nothing else."""
import math
import struct
import sys
import zlib
from pathlib import Path


def pixel(x, y, size):
    # Coordinates in [-1, 1], y down.
    u = (x + 0.5) / size * 2 - 1
    v = (y + 0.5) / size * 2 - 1
    # A rounded square with a soft edge.
    r = 0.18
    dx, dy = max(abs(u) - (1 - r), 0), max(abs(v) - (1 - r), 0)
    edge = math.hypot(dx, dy) - r
    if edge > 0:
        return (0, 0, 0, 0)
    alpha = 255 if edge < -2.0 / size else int(255 * (-edge * size / 2))
    # Steel, lighter to the top.
    t = (v + 1) / 2
    base = (int(58 - 28 * t), int(72 - 32 * t), int(96 - 40 * t))
    # The fold: an orange chevron, point down.
    chevron = v + abs(u) * 1.1
    if 0.42 < chevron < 0.68 and v > -0.3:
        base = (242, 165, 22)
    # The visor: a light bar across the top.
    if -0.62 < v < -0.42 and abs(u) < 0.55:
        base = (233, 238, 245)
    return base + (alpha,)


def png(size):
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            row.extend(pixel(x, y, size))
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(sizes):
    images = [png(s) for s in sizes]
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries = b""
    for s, data in zip(sizes, images):
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return head + entries + b"".join(images)


def icns(entries):
    body = b""
    for kind, s in entries:
        data = png(s)
        body += kind + struct.pack(">I", len(data) + 8) + data
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    out = Path(sys.argv[1])
    out.mkdir(parents=True, exist_ok=True)
    (out / "ironfold.png").write_bytes(png(256))
    (out / "Ironfold.ico").write_bytes(ico([16, 32, 48, 256]))
    (out / "Ironfold.icns").write_bytes(icns([(b"ic11", 32), (b"ic12", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512)]))


if __name__ == "__main__":
    main()
