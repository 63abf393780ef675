#!/usr/bin/env python3
"""Draws the icons that float above the hotel's stations into content/images/icons/stations/ (RGBA PNG).

Each icon is a round cream badge with a teal ring and the station's symbol. Standard library only.
Run from anywhere: python3 tools/art/make_station_icons.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "images", "icons", "stations")
SIZE = 128
SS = 4  # samples per pixel side for the anti-aliasing


def hex_rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


CREAM = hex_rgb("#FFF6E8")
TEAL = hex_rgb("#1F6F78")
CORAL = hex_rgb("#FF7A59")
GOLD = hex_rgb("#F2B134")
GREEN = hex_rgb("#6CC551")
RED = hex_rgb("#E5534B")
SLATE = hex_rgb("#2B2D42")
WOOD = hex_rgb("#B07A4F")
BROWN = hex_rgb("#6B4430")
WHITE = (255, 255, 255)
SKY = hex_rgb("#6EC6E8")
PINK = hex_rgb("#F59AB5")
MINT = hex_rgb("#A8E6CF")


class Icon:
    """An RGBA raster; shapes are drawn by coverage tests on a sub-pixel grid, so every edge is smooth."""

    def __init__(self):
        self.px = [[(0, 0, 0, 0.0)] * SIZE for _ in range(SIZE)]

    def fill(self, inside, color, alpha=1.0, box=(0, 0, SIZE, SIZE)):
        x0, y0, x1, y1 = (max(0, int(box[0])), max(0, int(box[1])),
                          min(SIZE, int(math.ceil(box[2]))), min(SIZE, int(math.ceil(box[3]))))
        for y in range(y0, y1):
            row = self.px[y]
            for x in range(x0, x1):
                hits = 0
                for sy in range(SS):
                    for sx in range(SS):
                        if inside(x + (sx + 0.5) / SS, y + (sy + 0.5) / SS):
                            hits += 1
                a = alpha * hits / (SS * SS)
                if a <= 0:
                    continue
                r, g, b, da = row[x]
                out = a + da * (1 - a)
                mixc = tuple((color[i] * a + (r, g, b)[i] * da * (1 - a)) / out for i in range(3))
                row[x] = (mixc[0], mixc[1], mixc[2], out)

    def disc(self, cx, cy, r, color, alpha=1.0):
        self.fill(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, color, alpha, (cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1))

    def ring(self, cx, cy, r0, r1, color):
        self.fill(lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1, color, 1.0,
                  (cx - r1 - 1, cy - r1 - 1, cx + r1 + 1, cy + r1 + 1))

    def rounded(self, x0, y0, x1, y1, r, color, alpha=1.0):
        def inside(x, y):
            if not (x0 <= x <= x1 and y0 <= y <= y1):
                return False
            cx = min(max(x, x0 + r), x1 - r)
            cy = min(max(y, y0 + r), y1 - r)
            return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
        self.fill(inside, color, alpha, (x0 - 1, y0 - 1, x1 + 1, y1 + 1))

    def poly(self, points, color, alpha=1.0):
        xs = [p[0] for p in points]
        ys = [p[1] for p in points]

        def inside(x, y):
            c = False
            n = len(points)
            for i in range(n):
                ax, ay = points[i]
                bx, by = points[(i + 1) % n]
                if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                    c = not c
            return c
        self.fill(inside, color, alpha, (min(xs) - 1, min(ys) - 1, max(xs) + 1, max(ys) + 1))

    def arc(self, cx, cy, r, width, a0, a1, color):
        """A thick arc from angle a0 to a1 (degrees, 0 = right, counter-clockwise on screen)."""
        def inside(x, y):
            d = math.hypot(x - cx, y - cy)
            if abs(d - r) > width / 2:
                return False
            ang = math.degrees(math.atan2(cy - y, x - cx)) % 360
            return a0 <= ang <= a1
        self.fill(inside, color, 1.0, (cx - r - width, cy - r - width, cx + r + width, cy + r + width))

    def write(self, path):
        raw = bytearray()
        for row in self.px:
            raw.append(0)
            for r, g, b, a in row:
                raw += bytes((int(round(r)), int(round(g)), int(round(b)), int(round(a * 255))))

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n"
        png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
        png += chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


def badge(accent):
    """The shared badge: a soft drop shadow, a cream disc and a ring in the station's accent colour."""
    ic = Icon()
    ic.disc(64, 68, 60, SLATE, 0.22)
    ic.disc(64, 62, 58, accent)
    ic.disc(64, 62, 50, CREAM)
    return ic


def coffee():
    ic = badge(TEAL)
    ic.rounded(36, 52, 84, 96, 10, CORAL)
    ic.ring(88, 68, 8, 15, CORAL)
    ic.rounded(30, 92, 96, 100, 4, TEAL)
    for x in (48, 60, 72):
        ic.rounded(x - 3, 28, x + 3, 46, 3, WOOD, 0.8)
    return ic


def snack():
    ic = badge(TEAL)
    ic.poly([(26, 84), (64, 40), (102, 84)], GOLD)
    ic.poly([(30, 80), (64, 50), (98, 80)], GREEN)
    ic.poly([(32, 84), (64, 58), (96, 84)], CORAL)
    ic.rounded(24, 82, 104, 96, 6, GOLD)
    return ic


def cocktail():
    ic = badge(TEAL)
    ic.poly([(30, 36), (98, 36), (64, 74)], PINK)
    ic.poly([(36, 42), (92, 42), (64, 70)], CORAL)
    ic.rounded(61, 70, 67, 96, 2, TEAL)
    ic.rounded(44, 94, 84, 100, 3, TEAL)
    ic.disc(88, 34, 9, GREEN)
    ic.rounded(72, 22, 76, 48, 2, SLATE)
    return ic


def water():
    ic = badge(TEAL)
    ic.poly([(64, 22), (40, 66), (88, 66)], SKY)
    ic.disc(64, 72, 26, SKY)
    ic.disc(56, 72, 8, WHITE, 0.7)
    return ic


def wifi():
    ic = badge(TEAL)
    for r in (16, 30, 44):
        ic.arc(64, 92, r, 9, 45, 135, TEAL)
    ic.disc(64, 92, 8, CORAL)
    return ic


def icecream():
    ic = badge(TEAL)
    ic.poly([(44, 62), (84, 62), (64, 106)], GOLD)
    ic.disc(54, 54, 16, PINK)
    ic.disc(74, 54, 16, MINT)
    ic.disc(64, 40, 15, CREAM)
    ic.disc(64, 40, 13, WHITE)
    ic.disc(64, 26, 6, RED)
    return ic


def buffet():
    ic = badge(TEAL)
    ic.rounded(30, 60, 98, 94, 8, PINK)
    ic.rounded(30, 56, 98, 66, 5, CREAM)
    ic.rounded(30, 74, 98, 80, 3, CREAM)
    ic.rounded(24, 92, 104, 100, 4, GOLD)
    ic.rounded(62, 34, 66, 56, 2, GOLD)
    ic.disc(64, 32, 6, CORAL)
    return ic


def piano():
    ic = badge(TEAL)
    ic.disc(48, 88, 13, SLATE)
    ic.disc(86, 80, 13, SLATE)
    ic.rounded(56, 30, 62, 88, 3, SLATE)
    ic.rounded(94, 24, 100, 80, 3, SLATE)
    ic.poly([(56, 30), (100, 22), (100, 36), (56, 44)], SLATE)
    return ic


def boardgame():
    ic = badge(TEAL)
    ic.rounded(28, 44, 72, 88, 8, WHITE)
    ic.rounded(28, 44, 72, 88, 8, CORAL, 0.15)
    for x, y in ((40, 56), (60, 76), (50, 66)):
        ic.disc(x, y, 5, SLATE)
    ic.rounded(62, 34, 100, 72, 7, GOLD)
    for x, y in ((72, 44), (90, 62)):
        ic.disc(x, y, 4.5, SLATE)
    return ic


def desk():
    ic = badge(TEAL)
    ic.disc(64, 74, 30, GOLD)
    ic.rounded(30, 72, 98, 100, 4, GOLD)
    ic.rounded(24, 92, 104, 102, 4, WOOD)
    ic.disc(64, 42, 7, GOLD)
    ic.disc(54, 66, 8, WHITE, 0.5)
    return ic


ICONS = {
    "coffee": coffee, "snack": snack, "cocktail": cocktail, "water": water, "wifi": wifi,
    "icecream": icecream, "buffet": buffet, "piano": piano, "boardgame": boardgame, "desk": desk,
}


def main():
    for name, draw in ICONS.items():
        draw().write(os.path.join(OUT, name + ".png"))
    print(f"{len(ICONS)} icons in {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    main()
