#!/usr/bin/env python3
"""Draws the boot's splash picture and its intro clip (PNG frames + clip.json) into content/.

Standard library only: a tiny RGB raster with anti-aliased discs and rounded boxes, written as PNG with
zlib + struct. Run from anywhere: python3 tools/art/make_boot_art.py
"""
import json
import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")


def hex_rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


CREAM = hex_rgb("#FFF6E8")
TEAL = hex_rgb("#1F6F78")
TEAL_DARK = hex_rgb("#17545B")
CORAL = hex_rgb("#FF7A59")
GOLD = hex_rgb("#F2B134")
GREEN = hex_rgb("#6CC551")
GREEN_DARK = hex_rgb("#4E9E3A")
SLATE = hex_rgb("#2B2D42")
WOOD = hex_rgb("#B07A4F")
WALL = hex_rgb("#F4D9C6")
WALL_SHADE = hex_rgb("#E9C6AE")
FLOOR = hex_rgb("#E8C9A0")
PEACH = hex_rgb("#FBE3CC")
WHITE = (255, 255, 255)
NIGHT = hex_rgb("#3A4466")


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


class Canvas:
    def __init__(self, w, h, color):
        self.w, self.h = w, h
        self.px = bytearray(bytes(color) * (w * h))

    def blend(self, x, y, color, a):
        if a <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        i = (y * self.w + x) * 3
        if a >= 1:
            self.px[i:i + 3] = bytes(color)
            return
        p = self.px
        p[i] = int(p[i] + (color[0] - p[i]) * a)
        p[i + 1] = int(p[i + 1] + (color[1] - p[i + 1]) * a)
        p[i + 2] = int(p[i + 2] + (color[2] - p[i + 2]) * a)

    def vgradient(self, y0, y1, top, bottom):
        for y in range(max(0, y0), min(self.h, y1)):
            c = bytes(mix(top, bottom, (y - y0) / max(1, y1 - y0)))
            row = c * self.w
            self.px[y * self.w * 3:(y + 1) * self.w * 3] = row

    def rect(self, x0, y0, x1, y1, color, a=1.0):
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            for x in range(max(0, int(x0)), min(self.w, int(x1))):
                self.blend(x, y, color, a)

    def rounded(self, x0, y0, x1, y1, r, color, a=1.0):
        """A box with round corners; the corner edges are anti-aliased."""
        for y in range(max(0, int(y0)), min(self.h, int(math.ceil(y1)))):
            for x in range(max(0, int(x0)), min(self.w, int(math.ceil(x1)))):
                cx = min(max(x + 0.5, x0 + r), x1 - r)
                cy = min(max(y + 0.5, y0 + r), y1 - r)
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                cover = max(0.0, min(1.0, r - d + 0.5))
                self.blend(x, y, color, cover * a)

    def disc(self, cx, cy, r, color, a=1.0):
        for y in range(max(0, int(cy - r - 1)), min(self.h, int(cy + r + 2))):
            for x in range(max(0, int(cx - r - 1)), min(self.w, int(cx + r + 2))):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                cover = max(0.0, min(1.0, r - d + 0.5))
                self.blend(x, y, color, cover * a)

    def halo(self, cx, cy, r0, r1, color, a):
        for y in range(max(0, int(cy - r1)), min(self.h, int(cy + r1 + 1))):
            for x in range(max(0, int(cx - r1)), min(self.w, int(cx + r1 + 1))):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if r0 < d < r1:
                    self.blend(x, y, color, a * (1 - (d - r0) / (r1 - r0)) ** 2)

    def triangle(self, p0, p1, p2, color):
        xs = [p0[0], p1[0], p2[0]]
        ys = [p0[1], p1[1], p2[1]]

        def edge(a, b, x, y):
            return (b[0] - a[0]) * (y - a[1]) - (b[1] - a[1]) * (x - a[0])

        area = edge(p0, p1, p2[0], p2[1])
        for y in range(max(0, int(min(ys))), min(self.h, int(max(ys)) + 1)):
            for x in range(max(0, int(min(xs))), min(self.w, int(max(xs)) + 1)):
                hits = 0
                for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
                    px, py = x + sx, y + sy
                    w0 = edge(p1, p2, px, py)
                    w1 = edge(p2, p0, px, py)
                    w2 = edge(p0, p1, px, py)
                    if (w0 >= 0 and w1 >= 0 and w2 >= 0) if area > 0 else (w0 <= 0 and w1 <= 0 and w2 <= 0):
                        hits += 1
                self.blend(x, y, color, hits / 4)

    def write_png(self, path):
        # Each row as its difference from the row above (PNG filter "Up"): smooth art packs far smaller.
        raw = bytearray()
        stride = self.w * 3
        prev = bytes(stride)
        for y in range(self.h):
            row = self.px[y * stride:(y + 1) * stride]
            raw.append(2)
            raw += bytes((a - b) & 0xFF for a, b in zip(row, prev))
            prev = row

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n"
        png += chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
        png += chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


def cloud(c, x, y, s, color, a):
    for dx, dy, r in ((0, 0, 1.0), (0.9, -0.35, 0.8), (1.8, 0, 0.9), (0.9, 0.25, 0.9)):
        c.disc(x + dx * 40 * s, y + dy * 40 * s, r * 38 * s, color, a)


def tree(c, x, ground, s):
    c.rounded(x - 9 * s, ground - 110 * s, x + 9 * s, ground, 4 * s, WOOD)
    c.disc(x, ground - 140 * s, 52 * s, GREEN_DARK)
    c.disc(x - 10 * s, ground - 152 * s, 44 * s, GREEN)


def hotel(c, s, ox, ground, lit, door_open, sky_light):
    """The hotel's front. lit: how many windows glow (row by row); door_open: 0 shut .. 1 open."""
    left, right = ox + 0 * s, ox + 500 * s
    top = ground - 340 * s
    # shadow, walls, a shaded side strip
    c.rounded(left + 10 * s, top + 14 * s, right + 10 * s, ground + 6 * s, 10 * s, SLATE, 0.12)
    c.rect(left, top, right, ground, WALL)
    c.rect(right - 26 * s, top, right, ground, WALL_SHADE)
    # roof and cornice
    c.triangle((left - 30 * s, top + 2 * s), (right + 30 * s, top + 2 * s), ((left + right) / 2, top - 110 * s), TEAL)
    c.rounded(left - 34 * s, top - 8 * s, right + 34 * s, top + 14 * s, 6 * s, TEAL_DARK)
    # round window in the gable
    c.disc((left + right) / 2, top - 44 * s, 24 * s, CREAM)
    c.disc((left + right) / 2, top - 44 * s, 17 * s, mix(CREAM, GOLD, lit / 12.0))
    # three rows of five windows
    n = 0
    for row in range(3):
        for col in range(5):
            x0 = left + (36 + col * 90) * s
            y0 = top + (30 + row * 78) * s
            if row == 2 and 1 <= col <= 3:
                continue
            glass = GOLD if n < lit else mix(PEACH, CREAM, sky_light)
            c.rounded(x0 - 5 * s, y0 - 5 * s, x0 + 55 * s, y0 + 55 * s, 6 * s, TEAL)
            c.rounded(x0, y0, x0 + 50 * s, y0 + 50 * s, 4 * s, glass)
            c.rect(x0 + 23 * s, y0, x0 + 27 * s, y0 + 50 * s, TEAL)
            c.rect(x0, y0 + 23 * s, x0 + 50 * s, y0 + 27 * s, TEAL)
            n += 1
    # lanterns beside the door
    for lx in (left + 151 * s, left + 349 * s):
        c.rounded(lx - 4 * s, ground - 130 * s, lx + 4 * s, ground, 3 * s, TEAL_DARK)
        c.disc(lx, ground - 138 * s, 13 * s, GOLD if lit > 0 else PEACH)
    # door with an awning and a sign plate
    dx0, dx1 = left + 205 * s, left + 295 * s
    dy0 = ground - 120 * s
    c.rounded(dx0 - 8 * s, dy0 - 8 * s, dx1 + 8 * s, ground, 8 * s, TEAL_DARK)
    c.rect(dx0, dy0, dx1, ground, mix(SLATE, GOLD, 0.35) if door_open > 0 else CORAL)
    if door_open > 0:
        c.rect(dx0, dy0, dx0 + (dx1 - dx0) * (1 - door_open), ground, CORAL)
    c.disc(dx1 - 14 * s, dy0 + 64 * s, 5 * s, GOLD)
    for i in range(6):
        color = CORAL if i % 2 == 0 else CREAM
        x = dx0 - 30 * s + i * 25 * s
        c.rect(x, dy0 - 40 * s, x + 25 * s, dy0 - 18 * s, color)
    c.rounded(dx0 - 30 * s, dy0 - 20 * s, dx0 + 120 * s, dy0 - 12 * s, 4 * s, CORAL)
    c.rounded(left + 160 * s, top - 2 * s + 0, right - 160 * s, top + 24 * s, 8 * s, GOLD)
    # steps
    c.rect(dx0 - 20 * s, ground - 8 * s, dx1 + 20 * s, ground, WALL_SHADE)


def splash(path):
    w, h = 1280, 720
    c = Canvas(w, h, CREAM)
    c.vgradient(0, 620, CREAM, PEACH)
    c.halo(1040, 190, 70, 170, GOLD, 0.35)
    c.disc(1040, 190, 70, GOLD)
    cloud(c, 140, 230, 1.0, WHITE, 0.85)
    cloud(c, 900, 300, 0.8, WHITE, 0.8)
    ground = 610
    c.rect(0, ground, w, h, FLOOR)
    c.rect(0, ground, w, ground + 6, WOOD)
    for i in range(0, w, 80):
        c.rect(i, ground + 40, i + 40, ground + 46, WALL_SHADE)
    tree(c, 250, ground, 1.0)
    tree(c, 1030, ground, 1.1)
    hotel(c, 1.0, 390, ground, lit=12, door_open=0, sky_light=1.0)
    c.write_png(path)


def clip(folder, frames=24, rate=12):
    # Drawn at the window's default size so it is shown without being stretched; the layout is authored at
    # 480x270 and scaled by k.
    w, h = 1280, 720
    k = w / 480
    names = []
    s = 0.42 * k
    ground = 236 * k
    for f in range(frames):
        t = f / (frames - 1)
        day = min(1.0, t * 1.4)
        c = Canvas(w, h, CREAM)
        c.vgradient(0, int(ground), mix(NIGHT, CREAM, day), mix(mix(NIGHT, CORAL, 0.5), PEACH, day))
        sun_y = (200 - 150 * math.sin(min(1.0, t * 1.2) * math.pi / 2)) * k
        c.halo(390 * k, sun_y, 24 * k, 60 * k, GOLD, 0.3 * day)
        c.disc(390 * k, sun_y, 24 * k, GOLD)
        cloud(c, (40 + 30 * t) * k, 70 * k, 0.35 * k, WHITE, 0.4 + 0.4 * day)
        c.rect(0, ground, w, h, mix(SLATE, FLOOR, day))
        tree(c, 60 * k, ground, 0.45 * k)
        tree(c, 425 * k, ground, 0.5 * k)
        lit = min(12, int(t * 16))
        hotel(c, s, 135 * k, ground, lit=lit, door_open=max(0.0, (t - 0.7) / 0.3), sky_light=day)
        name = "frame%03d.png" % f
        c.write_png(os.path.join(folder, name))
        names.append(name)
    with open(os.path.join(folder, "clip.json"), "w") as fh:
        json.dump({"FrameRate": rate, "Frames": names}, fh, indent=2)
        fh.write("\n")


if __name__ == "__main__":
    splash(os.path.join(CONTENT, "images", "splash.png"))
    clip(os.path.join(CONTENT, "video", "intro"))
    print("wrote content/images/splash.png and content/video/intro/")
