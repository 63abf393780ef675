#!/usr/bin/env python3
"""Draws the level map: one picture per hotel band and the places of its day points.

content/images/map/hotel1.png .. hotel3.png   1800 x 720 RGB, laid side by side (5400 wide in all)
content/images/map/icons/*.png             the point badges: lock, replay, gem, music note, and the heart of popularity (128 px RGBA)
content/images/map/points.json               per band: the picture, and the centre of each day's point
                                             (pixels from the picture's top left), in day order

Each band has a winding road; the points stand on it, evenly spaced along it. Hotel 1 is a harbour village,
hotel 2 a city quarter, hotel 3 a beach resort. Shares the raster of make_boot_art.py. Standard library only.
Run from anywhere: python3 tools/art/make_map_art.py
"""
import json
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_station_icons import Icon  # noqa: E402
from make_boot_art import (  # noqa: E402
    Canvas, mix, hex_rgb, cloud, tree, hotel, CONTENT,
    CREAM, TEAL, TEAL_DARK, CORAL, GOLD, GREEN, GREEN_DARK, SLATE, WOOD, WALL, WALL_SHADE, FLOOR, PEACH, WHITE)

OUT = os.path.join(CONTENT, "images", "map")
W, H = 1800, 720
DAYS = (20, 30, 30)

SKY = hex_rgb("#BFE6F0")
SEA = hex_rgb("#5FB7C9")
SEA_DEEP = hex_rgb("#3F98AE")
SAND = hex_rgb("#F3DDB0")
MEADOW = mix(GREEN, CREAM, 0.55)
MEADOW_DARK = mix(GREEN, CREAM, 0.35)
STONE = hex_rgb("#D9D2C5")
STONE_DARK = hex_rgb("#B9AE9C")
POOL = hex_rgb("#7FD3E0")
PINK = hex_rgb("#F59AB5")


class Map(Canvas):
    """The boot art's raster with the few shapes a map needs: filled terrain under a curve, and thick strokes."""

    def below(self, top, color, a=1.0):
        """Fills every column x from top(x) down to the bottom, the top edge anti-aliased."""
        tops = [top(x + 0.5) for x in range(self.w)]
        y0 = max(0, int(min(tops)))
        for x in range(self.w):
            t = tops[x]
            ti = max(0, int(t))
            if ti < self.h:
                self.blend(x, ti, color, a * (1 - (t - ti)))
            for y in range(ti + 1, self.h):
                self.blend(x, y, color, a)
        return y0

    def stroke(self, points, r, color, a=1.0):
        """A round-capped thick line through the points, stamped as discs every few pixels."""
        for (x0, y0), (x1, y1) in zip(points, points[1:]):
            n = max(1, int(math.hypot(x1 - x0, y1 - y0) / 3))
            for i in range(n):
                t = i / n
                self.disc(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, r, color, a)
        self.disc(points[-1][0], points[-1][1], r, color, a)


def road(days, periods, phase):
    """The road's centre line and the points spaced evenly along it."""
    x0, x1 = 130, 1670

    def y_at(x):
        return 420 + 165 * math.sin(phase + 2 * math.pi * periods * (x - x0) / (x1 - x0))

    line = [(x, y_at(x)) for x in range(x0, x1 + 1, 4)]
    lengths = [0.0]
    for (ax, ay), (bx, by) in zip(line, line[1:]):
        lengths.append(lengths[-1] + math.hypot(bx - ax, by - ay))
    total = lengths[-1]
    points = []
    j = 0
    for k in range(days):
        target = total * k / (days - 1)
        while j < len(lengths) - 2 and lengths[j + 1] < target:
            j += 1
        seg = lengths[j + 1] - lengths[j]
        t = 0 if seg == 0 else (target - lengths[j]) / seg
        (ax, ay), (bx, by) = line[j], line[j + 1]
        points.append((round(ax + (bx - ax) * t, 1), round(ay + (by - ay) * t, 1)))
    # the road runs on past both ends, off the picture's edges
    lead = [(-20, y_at(x0)), (x0, y_at(x0))]
    tail = [(x1, y_at(x1)), (W + 20, y_at(x1))]
    return lead + line + tail, points


def clear_of(line, x, y, margin):
    return all((x - px) ** 2 + (y - py) ** 2 > margin * margin for px, py in line[::4])


def draw_road(c, line, edge, fill, dash):
    c.stroke(line, 30, SLATE, 0.12)
    c.stroke(line, 27, edge)
    c.stroke(line, 21, fill)
    for i in range(0, len(line) - 1, 7):
        x, y = line[i]
        c.disc(x, y, 3, dash, 0.9)


def bush(c, x, y, s, color):
    for dx, dy, r in ((-1, 0, 0.8), (0, -0.5, 1.0), (1, 0, 0.8)):
        c.disc(x + dx * 16 * s, y + dy * 16 * s, r * 18 * s, color)


def house(c, x, ground, s, wall, roof):
    c.rounded(x - 4 * s, ground - 60 * s, x + 84 * s, ground + 4 * s, 6 * s, SLATE, 0.12)
    c.rect(x, ground - 60 * s, x + 80 * s, ground, wall)
    c.triangle((x - 10 * s, ground - 58 * s), (x + 90 * s, ground - 58 * s), (x + 40 * s, ground - 100 * s), roof)
    c.rounded(x + 30 * s, ground - 34 * s, x + 50 * s, ground, 3 * s, WOOD)
    c.rounded(x + 8 * s, ground - 48 * s, x + 24 * s, ground - 32 * s, 2 * s, GOLD)
    c.rounded(x + 56 * s, ground - 48 * s, x + 72 * s, ground - 32 * s, 2 * s, GOLD)


def boat(c, x, y, s, sail):
    c.triangle((x - 40 * s, y), (x + 40 * s, y), (x + 28 * s, y + 16 * s), WOOD)
    c.triangle((x - 40 * s, y), (x + 28 * s, y + 16 * s), (x - 28 * s, y + 16 * s), WOOD)
    c.rect(x - 2 * s, y - 60 * s, x + 2 * s, y, SLATE)
    c.triangle((x + 3 * s, y - 58 * s), (x + 3 * s, y - 6 * s), (x + 36 * s, y - 8 * s), sail)


def hedge(c, line):
    """The row of bushes that parts a band from the one before it, open where the road runs through."""
    for y in range(0, H, 40):
        if clear_of(line, 10, y + 12, 40):
            bush(c, 10, y + 12, 0.6, GREEN_DARK)


def palm(c, x, ground, s):
    for i in range(24):
        t = i / 23
        c.disc(x + 10 * s * math.sin(t * 1.6), ground - t * 120 * s, (9 - 3 * t) * s, WOOD)
    top = (x + 10 * s * math.sin(1.6), ground - 120 * s)
    for ang in (-160, -120, -60, -20, 200):
        pts = []
        for k in range(8):
            r = k * 9 * s
            droop = (k * k) * 0.9 * s
            pts.append((top[0] + r * math.cos(math.radians(ang)), top[1] - r * math.sin(math.radians(ang)) * 0.4 + droop))
        c.stroke(pts, 6 * s, GREEN_DARK)
    c.disc(top[0], top[1], 8 * s, hex_rgb("#8A5A36"))


def scatter(c, rng, line, count, draw, margin, y_range, tall=0):
    """Places count things at random spots whose foot (and, for tall things, whose top) keeps clear of the road."""
    placed = 0
    tries = 0
    while placed < count and tries < count * 40:
        tries += 1
        x = rng.uniform(30, W - 30)
        y = rng.uniform(*y_range)
        if clear_of(line, x, y, margin) and (tall == 0 or clear_of(line, x, y - tall, margin + 10)):
            draw(x, y)
            placed += 1


def harbour(line, rng):
    c = Map(W, H, CREAM)
    c.vgradient(0, 300, CREAM, PEACH)
    c.halo(1500, 150, 50, 120, GOLD, 0.3)
    c.disc(1500, 150, 50, GOLD)
    for x, y, s in ((200, 140, 0.9), (760, 120, 0.7), (1150, 190, 0.6)):
        cloud(c, x, y, s, WHITE, 0.85)
    c.rect(0, 230, W, 330, SEA)
    for i in range(0, W, 60):
        c.rounded(i + 10, 260 + (i % 3) * 18, i + 42, 264 + (i % 3) * 18, 2, WHITE, 0.5)
    for x, s, sail in ((420, 0.8, CREAM), (980, 0.6, CORAL), (1260, 0.7, WHITE)):
        boat(c, x, 296, s, sail)
    # lighthouse on its rock
    c.disc(90, 330, 60, STONE_DARK)
    c.rect(70, 170, 110, 300, WHITE)
    for k in range(3):
        c.rect(70, 190 + k * 40, 110, 210 + k * 40, CORAL)
    c.rounded(62, 150, 118, 172, 6, TEAL_DARK)
    c.disc(90, 145, 12, GOLD)
    c.below(lambda x: 318 + 10 * math.sin(x / 90), SAND)
    c.below(lambda x: 340 + 14 * math.sin(x / 130 + 1), MEADOW)
    c.below(lambda x: 520 + 30 * math.sin(x / 210 + 2), MEADOW_DARK, 0.35)
    # the inn itself, on the meadow near the end of hotel 1's road
    hotel(c, 0.3, 1560, 360, lit=3, door_open=0, sky_light=1.0)
    scatter(c, rng, line, 16, lambda x, y: tree(c, x, y, rng.uniform(0.28, 0.4)), 60, (380, 700), tall=60)
    scatter(c, rng, line, 6, lambda x, y: house(c, x + 0, y, 0.8, WALL, rng.choice((TEAL, CORAL))), 90, (400, 690), tall=50)
    scatter(c, rng, line, 14, lambda x, y: bush(c, x, y, 0.7, GREEN_DARK), 45, (360, 710))
    draw_road(c, line, WOOD, FLOOR, CREAM)
    return c


def city(line, rng):
    c = Map(W, H, CREAM)
    c.vgradient(0, 330, mix(CREAM, SKY, 0.65), CREAM)
    for x, y, s in ((300, 110, 0.8), (1000, 150, 0.6), (1500, 100, 0.75)):
        cloud(c, x, y, s, WHITE, 0.9)
    # far and near skyline
    x = -20
    while x < W:
        w = rng.randint(60, 120)
        top = rng.randint(150, 250)
        c.rect(x, top, x + w, 320, mix(SLATE, SKY, 0.7))
        x += w + rng.randint(-10, 10)
    x = -10
    while x < W:
        w = rng.randint(90, 150)
        top = rng.randint(200, 290)
        wall = rng.choice((WALL, WALL_SHADE, mix(CORAL, CREAM, 0.6), mix(TEAL, CREAM, 0.6)))
        c.rect(x, top, x + w, 330, wall)
        for wy in range(top + 14, 318, 26):
            for wx in range(x + 12, x + w - 16, 24):
                c.rect(wx, wy, wx + 12, wy + 14, GOLD if rng.random() < 0.3 else mix(SKY, CREAM, 0.4))
        x += w + 6
    # the city hotel: the tallest tower, teal roof and a gold sign
    c.rect(1380, 110, 1540, 330, WALL)
    c.rect(1520, 110, 1540, 330, WALL_SHADE)
    c.triangle((1366, 112), (1554, 112), (1460, 50), TEAL)
    c.rounded(1400, 122, 1520, 146, 8, GOLD)
    for wy in range(160, 318, 30):
        for wx in range(1398, 1520, 30):
            c.rounded(wx, wy, wx + 18, wy + 20, 3, GOLD if (wx + wy) % 60 else mix(SKY, CREAM, 0.3))
    c.below(lambda x: 326, STONE)
    c.rect(0, 326, W, 334, STONE_DARK)
    c.below(lambda x: 352 + 8 * math.sin(x / 150), MEADOW)
    # lawns between paved squares
    for _ in range(9):
        x0 = rng.uniform(0, W - 220)
        y0 = rng.uniform(380, 640)
        if clear_of(line, x0 + 100, y0 + 40, 110):
            c.rounded(x0, y0, x0 + 200, y0 + 90, 18, STONE, 0.9)
            c.rounded(x0 + 8, y0 + 8, x0 + 192, y0 + 82, 14, mix(STONE, CREAM, 0.4))
    scatter(c, rng, line, 22, lambda x, y: tree(c, x, y, rng.uniform(0.24, 0.34)), 55, (380, 700), tall=55)
    scatter(c, rng, line, 5, lambda x, y: c.disc(x, y, 26, POOL) or c.disc(x, y, 18, mix(POOL, WHITE, 0.4)), 70, (400, 690))
    scatter(c, rng, line, 16, lambda x, y: bush(c, x, y, 0.6, GREEN_DARK), 45, (360, 710))
    hedge(c, line)
    draw_road(c, line, STONE_DARK, STONE, WHITE)
    return c


def resort(line, rng):
    c = Map(W, H, CREAM)
    c.vgradient(0, 220, mix(PEACH, SKY, 0.3), PEACH)
    c.halo(300, 120, 46, 110, GOLD, 0.3)
    c.disc(300, 120, 46, GOLD)
    for x, y, s in ((800, 100, 0.7), (1350, 140, 0.6)):
        cloud(c, x, y, s, WHITE, 0.85)
    c.rect(0, 200, W, 300, SEA)
    c.rect(0, 200, W, 214, SEA_DEEP)
    for i in range(0, W, 70):
        c.rounded(i + 12, 236 + (i % 4) * 12, i + 48, 240 + (i % 4) * 12, 2, WHITE, 0.55)
    boat(c, 620, 262, 0.7, PINK)
    c.below(lambda x: 292 + 12 * math.sin(x / 100), mix(SAND, WHITE, 0.3))
    c.below(lambda x: 306 + 12 * math.sin(x / 100), SAND)
    c.below(lambda x: 470 + 24 * math.sin(x / 180 + 1), MEADOW, 0.55)
    # the grand resort: a wide building with a coral roof and its pool
    c.rounded(1100, 130, 1640, 320, 10, SLATE, 0.12)
    c.rect(1090, 140, 1630, 310, WALL)
    c.rect(1300, 90, 1420, 310, WALL_SHADE)
    c.triangle((1284, 92), (1436, 92), (1360, 40), CORAL)
    c.rect(1076, 132, 1644, 146, CORAL)
    for wy in range(160, 296, 34):
        for wx in range(1110, 1620, 34):
            if not 1296 < wx < 1420:
                c.rounded(wx, wy, wx + 20, wy + 22, 3, GOLD if (wx // 34 + wy // 34) % 3 else mix(SKY, CREAM, 0.3))
    c.rounded(1334, 250, 1386, 310, 8, TEAL_DARK)
    for _ in range(4):
        x0 = rng.uniform(0, W - 240)
        y0 = rng.uniform(400, 640)
        if clear_of(line, x0 + 110, y0 + 40, 120):
            c.rounded(x0, y0, x0 + 220, y0 + 90, 30, WHITE)
            c.rounded(x0 + 8, y0 + 8, x0 + 212, y0 + 82, 24, POOL)
    scatter(c, rng, line, 18, lambda x, y: palm(c, x, y, rng.uniform(0.55, 0.8)), 60, (360, 700), tall=80)
    scatter(c, rng, line, 10, lambda x, y: c.disc(x, y, 20, rng.choice((CORAL, PINK, GOLD))) or c.disc(x, y, 4, WHITE), 50, (340, 700))
    hedge(c, line)
    draw_road(c, line, WOOD, mix(WOOD, CREAM, 0.45), CREAM)
    return c


def lock_icon():
    ic = Icon()
    ic.ring(64, 52, 20, 32, SLATE)
    ic.rounded(30, 56, 98, 112, 12, SLATE)
    ic.rounded(36, 62, 92, 106, 9, GOLD)
    ic.disc(64, 80, 8, SLATE)
    ic.rounded(60, 82, 68, 98, 3, SLATE)
    return ic


def replay_icon():
    ic = Icon()
    ic.disc(64, 64, 60, TEAL)
    ic.arc(64, 64, 34, 12, 40, 330, CREAM)
    ic.poly([(86, 30), (108, 52), (80, 58)], CREAM)
    return ic


def gem_icon():
    ic = Icon()
    ic.poly([(24, 48), (44, 24), (84, 24), (104, 48), (64, 110)], hex_rgb("#B35FD6"))
    ic.poly([(24, 48), (104, 48), (64, 110)], hex_rgb("#8E3FB5"))
    ic.poly([(44, 24), (64, 48), (84, 24)], hex_rgb("#D9A3EE"))
    ic.poly([(40, 52), (64, 52), (64, 98)], WHITE, 0.35)
    return ic


def heart_icon():
    ic = Icon()
    ic.disc(44, 50, 28, CORAL)
    ic.disc(84, 50, 28, CORAL)
    ic.poly([(18, 60), (110, 60), (64, 112)], CORAL)
    ic.disc(40, 42, 9, WHITE, 0.45)
    return ic


def note_icon():
    ic = Icon()
    ic.disc(44, 94, 18, WHITE)
    ic.disc(92, 84, 18, WHITE)
    ic.rounded(54, 26, 62, 96, 3, WHITE)
    ic.rounded(102, 18, 110, 86, 3, WHITE)
    ic.poly([(54, 26), (110, 14), (110, 32), (54, 44)], WHITE)
    return ic


def main():
    for name, make in (("lock", lock_icon), ("replay", replay_icon), ("gem", gem_icon), ("note", note_icon), ("heart", heart_icon)):
        make().write(os.path.join(OUT, "icons", name + ".png"))
    bands = []
    for n, (draw, periods, phase, seed) in enumerate(((harbour, 1.5, 0.0, 11), (city, 2.5, math.pi, 22), (resort, 2.5, 0.0, 33)), start=1):
        line, points = road(DAYS[n - 1], periods, phase)
        picture = draw(line, random.Random(seed))
        name = "hotel%d.png" % n
        picture.write_png(os.path.join(OUT, name))
        bands.append({"Hotel": n, "Image": "images/map/" + name, "Width": W, "Height": H, "Points": [list(p) for p in points]})
        print("wrote", name)
    with open(os.path.join(OUT, "points.json"), "w") as fh:
        json.dump({"Bands": bands}, fh, indent=1)
        fh.write("\n")
    print("wrote content/images/map/")


if __name__ == "__main__":
    main()
