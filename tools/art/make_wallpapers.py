#!/usr/bin/env python3
"""Draws the extras' wallpapers into content/Wallpapers/wallpaper{n}.png (1280 x 720): the game's hotels.

Uses the raster and the hotel front of make_boot_art.py. Run from anywhere: python3 tools/art/make_wallpapers.py
"""
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_boot_art import (CONTENT, CORAL, CREAM, FLOOR, GOLD, GREEN, GREEN_DARK, NIGHT, PEACH, SLATE, TEAL,  # noqa: E402
                           TEAL_DARK, WALL, WALL_SHADE, WHITE, WOOD, Canvas, cloud, hex_rgb, hotel, mix, tree)

W, H = 1280, 720
SKY = hex_rgb("#9ED8EE")
SEA = hex_rgb("#6EC6E8")
SEA_DEEP = hex_rgb("#3F9CC4")
SAND = hex_rgb("#F3DDB0")
DUSK = hex_rgb("#F7B27A")
ROSE = hex_rgb("#F59AB5")
LAVENDER = hex_rgb("#B8A9E0")
STONE = hex_rgb("#C9BFB2")
SNOW = hex_rgb("#F4F8FC")
ICE = hex_rgb("#D6E6F2")
LAMP = hex_rgb("#FFE6A8")


def sea(c, top, bottom, near, far, glint):
    c.vgradient(top, bottom, far, near)
    rnd = random.Random(top)
    for _ in range(90):
        x = rnd.uniform(0, W)
        y = rnd.uniform(top + 6, bottom - 4)
        length = 10 + (y - top) * 0.25
        c.rect(x, y, x + length, y + 2, glint, 0.35)


def boat(c, x, y, s, hull, sail):
    c.triangle((x - 50 * s, y), (x + 50 * s, y), (x + 34 * s, y + 18 * s), hull)
    c.triangle((x - 50 * s, y), (x - 34 * s, y + 18 * s), (x + 34 * s, y + 18 * s), hull)
    c.rect(x - 2 * s, y - 90 * s, x + 2 * s, y, SLATE)
    c.triangle((x + 3 * s, y - 88 * s), (x + 3 * s, y - 6 * s), (x + 48 * s, y - 6 * s), sail)
    c.triangle((x - 3 * s, y - 70 * s), (x - 3 * s, y - 6 * s), (x - 36 * s, y - 6 * s), mix(sail, SLATE, 0.1))


def gull(c, x, y, s):
    for side in (-1, 1):
        for i in range(12):
            t = i / 11.0
            c.disc(x + side * t * 16 * s, y - math.sin(t * math.pi) * 6 * s, 1.6 * s, SLATE, 0.8)


def pier(c, x0, x1, y):
    c.rect(x0, y, x1, y + 10, WOOD)
    for x in range(int(x0) + 10, int(x1), 48):
        c.rect(x, y + 10, x + 8, y + 46, mix(WOOD, SLATE, 0.3))


def lighthouse(c, x, ground, s, lit):
    for i in range(6):
        y0 = ground - (i + 1) * 34 * s
        color = CORAL if i % 2 == 0 else CREAM
        half = (26 - i * 1.6) * s
        c.rect(x - half, y0, x + half, y0 + 34 * s, color)
    c.rounded(x - 22 * s, ground - 236 * s, x + 22 * s, ground - 204 * s, 6 * s, LAMP if lit else PEACH)
    c.triangle((x - 28 * s, ground - 236 * s), (x + 28 * s, ground - 236 * s), (x, ground - 268 * s), TEAL_DARK)
    if lit:
        c.halo(x, ground - 220 * s, 16 * s, 90 * s, LAMP, 0.5)


def stars(c, count, top, bottom, seed):
    rnd = random.Random(seed)
    for _ in range(count):
        x, y = rnd.uniform(0, W), rnd.uniform(top, bottom)
        r = rnd.choice((1.0, 1.3, 1.8))
        c.disc(x, y, r, WHITE, rnd.uniform(0.5, 1.0))


def palm(c, x, ground, s, lean):
    for i in range(14):
        t = i / 13.0
        c.disc(x + lean * t * t * 40 * s, ground - t * 190 * s, (9 - t * 3) * s, mix(WOOD, SLATE, 0.1))
    tx, ty = x + lean * 40 * s, ground - 190 * s
    for angle in (-150, -115, -75, -35, 10, 200):
        a = math.radians(angle)
        for i in range(16):
            t = i / 15.0
            px = tx + math.cos(a) * t * 90 * s
            py = ty + math.sin(a) * t * 60 * s + t * t * 34 * s
            c.disc(px, py, (11 - t * 8) * s, GREEN_DARK if angle % 2 else GREEN)
    c.disc(tx - 6 * s, ty + 6 * s, 7 * s, WOOD)
    c.disc(tx + 6 * s, ty + 8 * s, 7 * s, WOOD)


def tower(c, x0, x1, top, ground, wall, lit_rows, seed, window=LAMP, dark=None):
    c.rect(x0, top, x1, ground, wall)
    c.rect(x1 - 14, top, x1, ground, mix(wall, SLATE, 0.15))
    rnd = random.Random(seed)
    dark = dark or mix(wall, SLATE, 0.35)
    y = top + 22
    while y < ground - 40:
        x = x0 + 16
        while x < x1 - 34:
            glow = rnd.random() < lit_rows
            c.rect(x, y, x + 18, y + 24, window if glow else dark)
            x += 32
        y += 40


def city_hotel(c, cx, ground):
    left, right, top = cx - 170, cx + 170, ground - 520
    c.rounded(left + 12, top + 12, right + 12, ground, 8, SLATE, 0.15)
    c.rect(left, top, right, ground, hex_rgb("#F1E3D3"))
    c.rect(right - 22, top, right, ground, WALL_SHADE)
    c.rect(left - 12, top - 18, right + 12, top + 6, TEAL_DARK)
    c.rounded(cx - 110, top - 70, cx + 110, top - 22, 10, TEAL)
    for i, ch in enumerate(range(7)):
        c.disc(cx - 84 + i * 28, top - 46, 8, GOLD)
    for row in range(9):
        for col in range(5):
            x0 = left + 26 + col * 60
            y0 = top + 26 + row * 50
            glass = GOLD if (row * 5 + col) % 3 else LAMP
            c.rounded(x0, y0, x0 + 40, y0 + 34, 4, TEAL)
            c.rounded(x0 + 4, y0 + 4, x0 + 36, y0 + 30, 3, glass)
    c.rect(cx - 60, ground - 96, cx + 60, ground, mix(SLATE, GOLD, 0.3))
    for i in range(8):
        color = CORAL if i % 2 == 0 else CREAM
        c.rect(cx - 90 + i * 22.5, ground - 130, cx - 90 + (i + 1) * 22.5, ground - 104, color)
    c.rounded(cx - 92, ground - 106, cx + 92, ground - 98, 4, CORAL)


def resort(c, cx, ground):
    left, right = cx - 420, cx + 420
    for wing, (x0, x1, h) in enumerate(((left, left + 260, 200), (left + 240, right - 240, 300), (right - 260, right, 200))):
        top = ground - h
        c.rounded(x0 + 10, top + 12, x1 + 10, ground, 10, SLATE, 0.12)
        c.rect(x0, top, x1, ground, WHITE)
        c.rect(x0 - 10, top - 14, x1 + 10, top + 4, CORAL if wing != 1 else TEAL)
        for row in range(h // 64):
            for col in range(int((x1 - x0 - 30) // 52)):
                wx = x0 + 24 + col * 52
                wy = top + 26 + row * 64
                c.rounded(wx, wy, wx + 30, wy + 36, 5, SEA_DEEP)
                c.rect(wx - 4, wy + 36, wx + 34, wy + 42, TEAL)
    c.triangle((cx - 150, ground - 300), (cx + 150, ground - 300), (cx, ground - 380), TEAL_DARK)
    c.disc(cx, ground - 330, 20, GOLD)


def figure(c, x, ground, s, body, hat=None):
    """A rounded staff figure like the game's characters, standing on ground."""
    c.rounded(x - 16 * s, ground - 64 * s, x + 16 * s, ground, 12 * s, body)
    c.rounded(x - 20 * s, ground - 112 * s, x + 20 * s, ground - 56 * s, 16 * s, body)
    c.disc(x, ground - 132 * s, 19 * s, PEACH)
    c.disc(x - 6 * s, ground - 134 * s, 2.2 * s, SLATE)
    c.disc(x + 6 * s, ground - 134 * s, 2.2 * s, SLATE)
    if hat:
        c.rounded(x - 17 * s, ground - 158 * s, x + 17 * s, ground - 140 * s, 5 * s, hat)


def harbour_day(path):
    c = Canvas(W, H, SKY)
    c.vgradient(0, 470, hex_rgb("#BFE6F5"), PEACH)
    c.disc(1100, 130, 60, GOLD)
    c.halo(1100, 130, 60, 150, GOLD, 0.3)
    cloud(c, 160, 140, 1.1, WHITE, 0.9)
    cloud(c, 640, 90, 0.8, WHITE, 0.85)
    sea(c, 470, 720, SEA_DEEP, SEA, WHITE)
    lighthouse(c, 1130, 520, 1.0, False)
    c.rounded(1060, 510, 1230, 540, 12, STONE)
    boat(c, 860, 560, 1.0, CORAL, CREAM)
    boat(c, 1000, 610, 0.7, TEAL, WHITE)
    gull(c, 560, 190, 1.2)
    gull(c, 610, 230, 0.9)
    gull(c, 760, 160, 1.0)
    ground = 600
    c.rect(0, ground, 560, H, SAND)
    pier(c, 520, 800, ground - 6)
    tree(c, 60, ground, 0.9)
    hotel(c, 0.84, 90, ground, lit=0, door_open=0.6, sky_light=1.0)
    c.write_png(path)


def harbour_night(path):
    c = Canvas(W, H, NIGHT)
    c.vgradient(0, 470, hex_rgb("#1E2846"), NIGHT)
    stars(c, 160, 0, 420, 7)
    c.disc(180, 120, 46, CREAM)
    c.disc(200, 108, 40, hex_rgb("#1E2846"))
    sea(c, 470, 720, hex_rgb("#1B2A44"), hex_rgb("#2C3C62"), LAMP)
    lighthouse(c, 1130, 520, 1.0, True)
    c.rounded(1060, 510, 1230, 540, 12, mix(STONE, NIGHT, 0.5))
    boat(c, 880, 580, 0.9, mix(CORAL, NIGHT, 0.4), mix(CREAM, NIGHT, 0.3))
    ground = 600
    c.rect(0, ground, 640, H, mix(SAND, NIGHT, 0.55))
    pier(c, 600, 860, ground - 6)
    c.halo(400, 410, 40, 330, LAMP, 0.25)
    hotel(c, 0.9, 170, ground, lit=12, door_open=0, sky_light=0.0)
    tree(c, 90, ground, 1.0)
    c.write_png(path)


def city_sunset(path):
    c = Canvas(W, H, DUSK)
    c.vgradient(0, 600, hex_rgb("#7D6BB0"), DUSK)
    c.disc(980, 430, 90, hex_rgb("#FFD58A"))
    c.halo(980, 430, 90, 240, GOLD, 0.35)
    ground = 640
    rnd = random.Random(3)
    x = -20
    while x < W:
        w = rnd.randint(90, 170)
        top = ground - rnd.randint(180, 380)
        if not (420 < x + w and x < 860):
            tower(c, x, x + w, top, ground, mix(LAVENDER, SLATE, rnd.uniform(0.2, 0.45)), 0.35, x)
        x += w + rnd.randint(4, 20)
    city_hotel(c, 640, ground)
    c.rect(0, ground, W, H, hex_rgb("#5B5F73"))
    c.rect(0, ground, W, ground + 10, STONE)
    for i in range(0, W, 120):
        c.rect(i + 30, ground + 40, i + 90, ground + 46, CREAM, 0.8)
    for lx in (180, 1100):
        c.rect(lx - 4, ground - 150, lx + 4, ground, SLATE)
        c.disc(lx, ground - 156, 14, LAMP)
        c.halo(lx, ground - 156, 14, 60, LAMP, 0.4)
    c.write_png(path)


def resort_pool(path):
    c = Canvas(W, H, SKY)
    c.vgradient(0, 420, hex_rgb("#7CC8EC"), hex_rgb("#D8F1FA"))
    cloud(c, 900, 110, 1.0, WHITE, 0.9)
    cloud(c, 220, 80, 0.7, WHITE, 0.8)
    c.triangle((-100, 420), (260, 240), (620, 420), hex_rgb("#8FB9A8"))
    c.triangle((500, 420), (900, 200), (1380, 420), hex_rgb("#7FAE9B"))
    ground = 470
    c.rect(0, 400, W, ground, hex_rgb("#A8D5A2"))
    resort(c, 640, ground)
    c.rect(0, ground, W, H, SAND)
    c.rounded(250, 540, 1030, 690, 30, WHITE)
    c.rounded(266, 554, 1014, 676, 24, SEA)
    for i in range(7):
        c.rect(300 + i * 104, 590 + (i % 2) * 30, 360 + i * 104, 594 + (i % 2) * 30, WHITE, 0.6)
    for ux, color in ((150, CORAL), (1130, GOLD)):
        c.rect(ux - 3, 500, ux + 3, 600, SLATE)
        c.triangle((ux - 70, 510), (ux + 70, 510), (ux, 470), color)
        c.rounded(ux - 60, 590, ux + 60, 606, 6, WHITE)
    palm(c, 60, 560, 1.1, 1)
    palm(c, 1210, 560, 1.0, -1)
    c.write_png(path)


def lobby(path):
    c = Canvas(W, H, WALL)
    c.vgradient(0, 560, hex_rgb("#F8E4D2"), WALL)
    c.rect(0, 380, W, 560, WALL_SHADE)
    c.rect(0, 374, W, 382, WOOD)
    for x in (180, 1100):
        c.rounded(x - 90, 90, x + 90, 330, 12, WOOD)
        c.rounded(x - 76, 104, x + 76, 316, 8, SKY)
        c.rect(x - 76, 230, x + 76, 316, SEA)
        c.rect(x - 3, 104, x + 3, 316, WOOD)
    c.rect(636, 0, 644, 70, SLATE)
    c.rounded(560, 66, 720, 86, 8, GOLD)
    for i in range(5):
        c.disc(580 + i * 30, 96, 8, LAMP)
    c.halo(640, 100, 20, 260, LAMP, 0.22)
    c.rounded(540, 130, 740, 280, 8, GOLD)
    c.rounded(556, 146, 724, 264, 6, TEAL)
    c.disc(640, 200, 36, PEACH)
    ground = 600
    c.rect(0, 560, W, H, FLOOR)
    for x in range(0, W, 90):
        c.rect(x, 560, x + 3, H, mix(FLOOR, WOOD, 0.3))
    c.rounded(360, 590, 920, 700, 20, CORAL, 0.85)
    c.rounded(380, 604, 900, 686, 16, mix(CORAL, GOLD, 0.3), 0.7)
    figure(c, 560, 500, 1.45, TEAL)
    figure(c, 760, 500, 1.35, CORAL, TEAL_DARK)
    c.rounded(430, 420, 850, 560, 14, WOOD)
    c.rounded(420, 410, 860, 436, 10, hex_rgb("#D9A066"))
    c.disc(720, 398, 14, GOLD)
    c.rect(704, 404, 736, 410, GOLD)
    figure(c, 1020, ground + 40, 1.5, LAVENDER)
    c.rounded(1060, 560, 1130, 620, 10, CORAL)
    c.rect(1070, 550, 1120, 560, SLATE)
    c.rounded(110, 470, 190, 560, 14, hex_rgb("#C96F4A"))
    c.disc(150, 420, 60, GREEN_DARK)
    c.disc(132, 400, 44, GREEN)
    c.write_png(path)


def harbour_winter(path):
    c = Canvas(W, H, ICE)
    c.vgradient(0, 560, hex_rgb("#C5D8EA"), SNOW)
    rnd = random.Random(11)
    c.triangle((-80, 560), (300, 330), (700, 560), hex_rgb("#DCE7F1"))
    c.triangle((540, 560), (980, 300), (1400, 560), hex_rgb("#E6EEF6"))
    ground = 610
    c.rect(0, ground, W, H, SNOW)
    hotel(c, 0.92, 400, ground, lit=8, door_open=0, sky_light=0.6)
    for x in (150, 1130):
        c.triangle((x - 80, ground), (x + 80, ground), (x, ground - 240), GREEN_DARK)
        c.triangle((x - 62, ground - 90), (x + 62, ground - 90), (x, ground - 230), SNOW)
        c.triangle((x - 70, ground - 20), (x + 70, ground - 20), (x, ground - 150), GREEN_DARK)
    c.disc(1000, ground - 40, 44, WHITE)
    c.disc(1000, ground - 112, 32, WHITE)
    c.disc(990, ground - 118, 4, SLATE)
    c.disc(1010, ground - 118, 4, SLATE)
    c.triangle((1000, ground - 108), (1000, ground - 100), (1026, ground - 104), CORAL)
    c.rounded(976, ground - 94, 1024, ground - 84, 4, CORAL)
    for _ in range(260):
        c.disc(rnd.uniform(0, W), rnd.uniform(0, H), rnd.choice((1.5, 2.2, 3.0)), WHITE, 0.85)
    c.write_png(path)


WALLPAPERS = [harbour_day, harbour_night, city_sunset, resort_pool, lobby, harbour_winter]

if __name__ == "__main__":
    folder = os.path.join(CONTENT, "Wallpapers")
    for n, draw in enumerate(WALLPAPERS, start=1):
        draw(os.path.join(folder, "wallpaper%d.png" % n))
        print("wrote content/Wallpapers/wallpaper%d.png" % n)
