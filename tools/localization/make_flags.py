#!/usr/bin/env python3
"""Draws the language flags of the translation tables into content/Localization/Flags (48x32 RGBA PNG).

Only the standard library is used; run it again after changing a flag:

    python3 tools/localization/make_flags.py
"""
import os
import struct
import zlib

W, H = 48, 32
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Localization", "Flags")
SLATE = (0x2B, 0x2D, 0x42)


def hexrgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def horizontal(*colours):
    return lambda x, y: colours[min(y * len(colours) // H, len(colours) - 1)]


def vertical(*colours):
    return lambda x, y: colours[min(x * len(colours) // W, len(colours) - 1)]


def spain(x, y):
    # Red, gold twice as tall, red.
    return hexrgb("AA151B") if y < H // 4 or y >= H - H // 4 else hexrgb("F1BF00")


def england(x, y):
    bar = 3
    if abs(x - W // 2 + 0.5) < bar or abs(y - H // 2 + 0.5) < bar:
        return hexrgb("CE1124")
    return (0xFF, 0xFF, 0xFF)


FLAGS = {
    "en": england,
    "de": horizontal(hexrgb("000000"), hexrgb("DD0000"), hexrgb("FFCE00")),
    "fr": vertical(hexrgb("0055A4"), (0xFF, 0xFF, 0xFF), hexrgb("EF4135")),
    "es": spain,
    "ru": horizontal((0xFF, 0xFF, 0xFF), hexrgb("0039A6"), hexrgb("D52B1E")),
}


def pixel(draw, x, y):
    # A thin slate border with rounded corners (the corner pixels are left clear).
    corner = (x in (0, W - 1)) and (y in (0, H - 1))
    if corner:
        return (0, 0, 0, 0)
    if x in (0, W - 1) or y in (0, H - 1):
        return SLATE + (255,)
    return draw(x, y) + (255,)


def png(draw):
    rows = b""
    for y in range(H):
        rows += b"\x00" + b"".join(bytes(pixel(draw, x, y)) for x in range(W))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for code, draw in FLAGS.items():
        path = os.path.join(OUT, code + ".png")
        with open(path, "wb") as f:
            f.write(png(draw))
        print(os.path.relpath(path))
