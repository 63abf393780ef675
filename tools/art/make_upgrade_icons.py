#!/usr/bin/env python3
"""Draws the shop's pictures named by the design document (content/_GDInfo.json) and their reference records.

content/images/icons/upgrades/itemNNN.png   one badge per upgrade item, the symbol chosen by the item's name;
                                            the ring tells the hotel (teal, coral, gold), a star-up has a gold
                                            double ring and a star
content/images/icons/hotels/hotelH_gradeG.png   each hotel's building with its G stars
content/AssetRefs/<id>.json                 the packaged record that resolves each picture's address

Shares the drawing code and palette of make_station_icons.py. Standard library only.
Run from anywhere after the design document changes: python3 tools/art/make_upgrade_icons.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import make_station_icons as st  # noqa: E402
from make_station_icons import (  # noqa: E402
    Icon, ROOT, CREAM, TEAL, CORAL, GOLD, GREEN, RED, SLATE, WOOD, BROWN, WHITE, SKY, PINK, MINT, hex_rgb)

DOC = os.path.join(ROOT, "content", "_GDInfo.json")
UPGRADES = os.path.join(ROOT, "content", "images", "icons", "upgrades")
HOTELS = os.path.join(ROOT, "content", "images", "icons", "hotels")
RECORDS = os.path.join(ROOT, "content", "AssetRefs")

LEAF = hex_rgb("#4FA35B")
STONE = hex_rgb("#D8D2C8")
MARBLE = hex_rgb("#EDE7DF")
NAVY = hex_rgb("#2F4A7A")
LILAC = hex_rgb("#B79BE0")
ORANGE = hex_rgb("#F39C3C")
HOTEL_ACCENT = {1: TEAL, 2: CORAL, 3: hex_rgb("#8A5CC7")}


def badge(accent, star_up=False):
    ic = Icon()
    ic.disc(64, 68, 60, SLATE, 0.22)
    if star_up:
        ic.disc(64, 62, 60, GOLD)
        ic.disc(64, 62, 55, accent)
    else:
        ic.disc(64, 62, 58, accent)
    ic.disc(64, 62, 50, CREAM)
    return ic


def star(ic, cx, cy, r, color, alpha=1.0):
    pts = []
    for i in range(10):
        a = math.radians(-90 + i * 36)
        rr = r if i % 2 == 0 else r * 0.45
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    ic.poly(pts, color, alpha)


def line(ic, x0, y0, x1, y1, w, color, alpha=1.0):
    """A thick segment with round ends."""
    def inside(x, y):
        vx, vy, px, py = x1 - x0, y1 - y0, x - x0, y - y0
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy or 1)))
        return (px - t * vx) ** 2 + (py - t * vy) ** 2 <= (w / 2) ** 2
    ic.fill(inside, color, alpha, (min(x0, x1) - w, min(y0, y1) - w, max(x0, x1) + w, max(y0, y1) + w))


# Seven-segment digits for the room numbers: segments a..g.
SEGMENTS = {
    "0": "abcdef", "1": "bc", "2": "abdeg", "3": "abcdg", "4": "bcfg",
    "5": "acdfg", "6": "acdefg", "7": "abc", "8": "abcdefg", "9": "abcdfg",
}


def digits(ic, text, cx, cy, h, color):
    w = h * 0.55
    t = h * 0.16
    gap = w * 0.45
    total = len(text) * w + (len(text) - 1) * gap
    x = cx - total / 2
    for ch in text:
        segs = SEGMENTS[ch]
        top, mid, bot = cy - h / 2, cy, cy + h / 2
        boxes = {
            "a": (x, top, x + w, top + t), "g": (x, mid - t / 2, x + w, mid + t / 2), "d": (x, bot - t, x + w, bot),
            "f": (x, top, x + t, mid), "b": (x + w - t, top, x + w, mid),
            "e": (x, mid, x + t, bot), "c": (x + w - t, mid, x + w, bot),
        }
        for s in segs:
            x0, y0, x1, y1 = boxes[s]
            ic.rounded(x0, y0, x1, y1, t / 2.2, color)
        x += w + gap


# ---------------------------------------------------------------- symbols (drawn on the cream face, 64/62 r 50)

def room(ic, number):
    ic.rounded(38, 28, 90, 100, 6, WOOD)
    ic.rounded(44, 34, 84, 100, 4, hex_rgb("#C98F5F"))
    ic.disc(78, 70, 4, GOLD)
    ic.rounded(48, 40, 80, 60, 4, CREAM)
    digits(ic, str(number), 64, 50, 14, SLATE)
    ic.rounded(30, 98, 98, 104, 3, SLATE, 0.5)


def palm(ic, big=False):
    ic.poly([(50, 96), (78, 96), (74, 106), (54, 106)], CORAL)
    ic.rounded(61, 44, 67, 98, 3, BROWN)
    for dx, dy in ((-26, 8), (-20, -6), (22, -6), (26, 8), (0, -14)):
        line(ic, 64, 44, 64 + dx, 44 + dy + 10, 11, LEAF)
    ic.disc(64, 44, 7, GREEN)
    if big:
        ic.disc(40, 92, 9, LEAF)
        ic.disc(88, 92, 9, LEAF)


def plants(ic, tall=False):
    for x, h, c in ((44, 30 if tall else 24, LEAF), (64, 40 if tall else 32, GREEN), (84, 28 if tall else 22, LEAF)):
        ic.rounded(x - 10, 100 - h - 16, x + 10, 100 - 16, 9, c)
        ic.rounded(x - 9, 84, x + 9, 102, 3, CORAL if x == 64 else WOOD)


def flowers(ic):
    ic.rounded(40, 80, 88, 102, 5, WOOD)
    for x, y, c in ((48, 56, PINK), (64, 46, CORAL), (80, 56, GOLD), (56, 68, RED), (74, 68, PINK)):
        line(ic, x, y, 64, 82, 3, LEAF)
        for a in range(0, 360, 72):
            ic.disc(x + 6 * math.cos(math.radians(a)), y + 6 * math.sin(math.radians(a)), 4.5, c)
        ic.disc(x, y, 3.5, CREAM)


def sofa(ic, color=CORAL, double=False):
    if double:
        ic.rounded(22, 56, 60, 84, 7, color)
        ic.rounded(68, 56, 106, 84, 7, TEAL)
        ic.rounded(20, 76, 62, 92, 6, color)
        ic.rounded(66, 76, 108, 92, 6, TEAL)
        return
    ic.rounded(32, 48, 96, 80, 10, color)
    ic.rounded(24, 64, 40, 94, 7, color)
    ic.rounded(88, 64, 104, 94, 7, color)
    ic.rounded(38, 70, 90, 90, 6, hex_rgb("#FF9F85"))
    ic.rounded(30, 92, 36, 102, 2, BROWN)
    ic.rounded(92, 92, 98, 102, 2, BROWN)


def lamp(ic):
    for x in (44, 84):
        ic.poly([(x - 14, 56), (x + 14, 56), (x + 9, 34), (x - 9, 34)], GOLD)
        ic.rounded(x - 2, 56, x + 2, 96, 2, SLATE)
        ic.rounded(x - 10, 94, x + 10, 100, 3, SLATE)
        ic.disc(x, 62, 6, GOLD, 0.35)


def chandelier(ic, many=False):
    ic.rounded(62, 18, 66, 40, 2, SLATE)
    ic.arc(64, 44, 28, 5, 180, 360, GOLD)
    ic.rounded(34, 42, 94, 48, 3, GOLD)
    for x in (36, 50, 64, 78, 92):
        ic.rounded(x - 2, 48, x + 2, 62, 2, GOLD)
        ic.disc(x, 66, 4.5, hex_rgb("#FFE7A0"))
    if many:
        for x in (40, 88):
            ic.rounded(x - 1.5, 70, x + 1.5, 82, 1, SLATE)
            ic.disc(x, 88, 7, GOLD)
            ic.disc(x, 94, 3, hex_rgb("#FFE7A0"))


def painting(ic, art=False):
    ic.rounded(28, 36, 100, 92, 5, GOLD)
    ic.rounded(34, 42, 94, 86, 3, SKY)
    if art:
        ic.disc(50, 62, 12, CORAL)
        ic.poly([(64, 84), (84, 50), (94, 84)], LILAC)
        ic.rounded(38, 74, 64, 84, 2, GOLD)
    else:
        ic.poly([(34, 86), (56, 58), (72, 78), (82, 66), (94, 86)], LEAF)
        ic.disc(80, 52, 6, WHITE)
    ic.disc(64, 30, 4, SLATE)


def sculpture(ic):
    ic.rounded(44, 86, 84, 104, 3, STONE)
    ic.rounded(50, 80, 78, 88, 2, MARBLE)
    ic.disc(64, 42, 14, MARBLE)
    ic.poly([(48, 80), (52, 60), (76, 60), (80, 80)], MARBLE)
    ic.disc(60, 40, 2.5, STONE)
    ic.disc(70, 40, 2.5, STONE)


def fountain(ic):
    ic.rounded(24, 82, 104, 100, 8, STONE)
    ic.rounded(30, 82, 98, 90, 4, SKY)
    ic.rounded(58, 52, 70, 84, 3, STONE)
    ic.rounded(44, 50, 84, 58, 4, STONE)
    for dx in (-16, 0, 16):
        ic.arc(64 + dx / 2, 52, 12 + abs(dx) / 2, 4, 20 if dx >= 0 else 100, 160 if dx <= 0 else 80, SKY)
    ic.disc(64, 34, 5, SKY)
    ic.disc(52, 42, 3, SKY)
    ic.disc(76, 42, 3, SKY)


def aquarium(ic):
    ic.rounded(24, 36, 104, 94, 7, SLATE)
    ic.rounded(29, 41, 99, 89, 4, SKY)
    ic.rounded(29, 78, 99, 89, 4, hex_rgb("#E3C98F"))
    ic.poly([(52, 60), (68, 52), (68, 68)], ORANGE)
    ic.disc(46, 60, 8, ORANGE)
    ic.poly([(78, 70), (90, 64), (90, 76)], GOLD)
    ic.disc(74, 70, 5, GOLD)
    line(ic, 38, 88, 36, 62, 4, LEAF)
    line(ic, 92, 88, 94, 70, 4, LEAF)
    ic.disc(58, 48, 2.5, WHITE, 0.8)
    ic.disc(62, 42, 2, WHITE, 0.8)


def reading(ic):
    ic.poly([(30, 58), (64, 66), (64, 96), (30, 88)], SKY)
    ic.poly([(98, 58), (64, 66), (64, 96), (98, 88)], TEAL)
    ic.poly([(34, 60), (62, 67), (62, 90), (34, 84)], WHITE)
    ic.poly([(94, 60), (66, 67), (66, 90), (94, 84)], WHITE)
    for i in range(3):
        line(ic, 38, 68 + 6 * i, 58, 73 + 6 * i, 2, STONE)
        line(ic, 70, 73 + 6 * i, 90, 68 + 6 * i, 2, STONE)
    ic.poly([(50, 36), (78, 36), (72, 22), (56, 22)], GOLD)
    ic.disc(64, 40, 5, GOLD, 0.4)


def stools(ic):
    for x in (44, 84):
        ic.rounded(x - 14, 42, x + 14, 52, 5, CORAL)
        line(ic, x - 8, 52, x - 12, 98, 4, SLATE)
        line(ic, x + 8, 52, x + 12, 98, 4, SLATE)
        line(ic, x - 10, 78, x + 10, 78, 3, SLATE)


def greenhouse(ic, oranges=False):
    ic.poly([(28, 100), (28, 58), (64, 28), (100, 58), (100, 100)], SKY)
    ic.poly([(32, 96), (32, 60), (64, 34), (96, 60), (96, 96)], hex_rgb("#CDEFF7"))
    for x in (48, 64, 80):
        ic.rounded(x - 1.5, 44 if x == 64 else 50, x + 1.5, 98, 1, WHITE)
    ic.rounded(30, 70, 98, 73, 1, WHITE)
    if oranges:
        ic.disc(64, 72, 16, LEAF)
        ic.rounded(62, 84, 66, 98, 2, BROWN)
        for x, y in ((56, 68), (70, 64), (66, 78), (54, 78)):
            ic.disc(x, y, 4, ORANGE)
    else:
        ic.disc(48, 84, 10, LEAF)
        ic.disc(80, 84, 12, GREEN)
        ic.disc(64, 90, 8, PINK)


def entrance(ic):
    ic.rounded(28, 44, 100, 104, 4, STONE)
    ic.disc(64, 50, 30, STONE)
    ic.disc(64, 52, 22, NAVY)
    ic.rounded(42, 52, 86, 104, 2, NAVY)
    ic.rounded(63, 52, 65, 104, 1, GOLD)
    ic.disc(58, 80, 2.5, GOLD)
    ic.disc(70, 80, 2.5, GOLD)
    ic.rounded(20, 100, 108, 106, 3, CORAL)
    star(ic, 64, 38, 7, GOLD)


def ballroom(ic):
    ic.rounded(63, 16, 65, 32, 1, SLATE)
    ic.disc(64, 56, 26, hex_rgb("#C7CED9"))
    for gx in range(-3, 4):
        for gy in range(-3, 4):
            x, y = 64 + gx * 8, 56 + gy * 8
            if (x - 64) ** 2 + (y - 56) ** 2 < 22 * 22 and (gx + gy) % 2 == 0:
                ic.rounded(x - 3.5, y - 3.5, x + 3.5, y + 3.5, 1, WHITE)
    for x, y in ((30, 90), (98, 90), (40, 30), (90, 28)):
        star(ic, x, y, 6, GOLD)


def espresso(ic, bar=False):
    ic.rounded(24, 94, 104, 100, 3, WOOD)
    ic.rounded(36, 30, 92, 46, 5, SLATE)
    ic.rounded(40, 46, 88, 62, 3, STONE)
    ic.rounded(58, 62, 70, 68, 2, SLATE)
    ic.rounded(52, 74, 76, 92, 5, WHITE)
    ic.ring(78, 82, 4, 8, WHITE)
    ic.rounded(46, 90, 82, 94, 2, CREAM)
    ic.disc(48, 38, 3, CORAL)
    ic.disc(80, 38, 3, GREEN)
    if bar:
        for x in (32, 96):
            ic.rounded(x - 6, 66, x + 6, 72, 3, CORAL)
            ic.rounded(x - 1.5, 72, x + 1.5, 94, 1, SLATE)


def parasol(ic):
    ic.poly([(24, 58), (64, 26), (104, 58)], CORAL)
    for x0, x1 in ((24, 40), (56, 72), (88, 104)):
        ic.poly([(x0, 58), (x1, 58), (64, 28)], CREAM)
    ic.rounded(62, 56, 66, 100, 2, SLATE)
    ic.rounded(40, 84, 88, 90, 3, WOOD)
    ic.rounded(44, 90, 48, 102, 2, WOOD)
    ic.rounded(80, 90, 84, 102, 2, WOOD)
    ic.disc(24, 94, 8, LEAF)
    ic.disc(104, 94, 8, LEAF)


def rooftop(ic):
    ic.disc(64, 62, 50, hex_rgb("#F6C9A8"))
    ic.disc(86, 44, 10, GOLD)
    for x, w, h in ((26, 14, 30), (42, 12, 44), (56, 16, 24), (74, 12, 38), (88, 16, 28)):
        ic.rounded(x, 96 - h, x + w, 98, 2, SLATE)
    ic.rounded(20, 80, 108, 88, 3, CORAL)
    for x in range(26, 104, 10):
        ic.rounded(x, 88, x + 3, 104, 1, WOOD)
    ic.rounded(18, 100, 110, 106, 3, WOOD)


def spa(ic):
    for a, c, r in ((-60, PINK, 10), (60, PINK, 10), (-30, LILAC, 11), (30, LILAC, 11), (0, hex_rgb("#E9A6D4"), 12)):
        ax = math.radians(a - 90)
        ic.disc(64 + 16 * math.cos(ax), 80 + 16 * math.sin(ax), r, c)
    ic.disc(64, 78, 7, GOLD)
    ic.rounded(28, 84, 100, 90, 3, SKY)
    ic.rounded(36, 94, 92, 98, 2, SKY, 0.7)
    for x in (46, 64, 82):
        ic.arc(x, 34, 6, 3, 200, 340, SKY)


def lobby(ic, kind):
    floor = {"renovated": WOOD, "refit": STONE, "marble": MARBLE}[kind]
    ic.poly([(24, 96), (104, 96), (92, 80), (36, 80)], floor)
    if kind == "marble":
        for x in (44, 64, 84):
            line(ic, x, 82, x + (x - 64) * 0.3, 96, 1.5, STONE)
    ic.rounded(30, 40, 98, 82, 3, CREAM)
    ic.rounded(30, 40, 98, 82, 3, TEAL if kind != "marble" else LILAC, 0.25)
    ic.rounded(36, 58, 92, 80, 4, WOOD if kind != "marble" else STONE)
    ic.rounded(34, 54, 94, 60, 3, GOLD)
    ic.disc(64, 50, 4, GOLD)
    for x in (40, 88):
        ic.rounded(x - 3, 40, x + 3, 80, 2, STONE if kind != "renovated" else BROWN)
    star(ic, 64, 30, 13, GOLD)


def grand_piano(ic):
    ic.poly([(30, 58), (88, 40), (104, 56), (100, 74), (30, 74)], SLATE)
    ic.rounded(30, 70, 96, 78, 2, WHITE)
    for x in range(34, 94, 8):
        ic.rounded(x, 70, x + 3, 75, 1, SLATE)
    for x in (36, 64, 92):
        ic.rounded(x - 2, 78, x + 2, 100, 2, SLATE)
    line(ic, 88, 40, 74, 22, 3, GOLD)
    ic.disc(48, 30, 4, GOLD)
    line(ic, 52, 30, 52, 16, 2, GOLD)


def parlour(ic):
    ic.rounded(28, 40, 100, 100, 4, WHITE)
    for i, x in enumerate(range(28, 100, 12)):
        ic.rounded(x, 32, x + 12, 46, 2, PINK if i % 2 == 0 else CREAM)
    ic.poly([(52, 64), (76, 64), (64, 94)], GOLD)
    ic.disc(58, 60, 9, PINK)
    ic.disc(70, 60, 9, MINT)
    ic.disc(64, 52, 8, hex_rgb("#7B4A2E"))
    ic.disc(64, 44, 3.5, RED)


def cocktail_lounge(ic):
    sofa(ic, LILAC)
    ic.poly([(72, 26), (100, 26), (86, 42)], PINK)
    ic.rounded(84.5, 42, 87.5, 54, 1, SLATE)
    ic.rounded(78, 52, 94, 56, 2, SLATE)


def station(name, accent, star_up):
    """A station's own symbol from the station icons, drawn on this hotel's badge."""
    own = st.badge
    st.badge = lambda _accent: badge(accent, star_up)
    try:
        return getattr(st, name)()
    finally:
        st.badge = own


# The symbol of an item that no station icon shows, by its name.
def symbol_for(name):
    n = name.lower()
    if n.startswith("guest room"):
        number = int(name.split()[-1])
        return lambda ic: room(ic, number)
    table = {
        "lobby palm": lambda ic: palm(ic), "palm court": lambda ic: palm(ic, big=True),
        "lobby plants": lambda ic: plants(ic), "atrium plants": lambda ic: plants(ic, tall=True),
        "flower stand": flowers, "lobby sofa": lambda ic: sofa(ic), "lounge sofas": lambda ic: sofa(ic, double=True),
        "lobby lamps": lamp, "chandelier": lambda ic: chandelier(ic), "chandeliers": lambda ic: chandelier(ic, many=True),
        "wall paintings": lambda ic: painting(ic), "wall art": lambda ic: painting(ic, art=True),
        "sculptures": sculpture, "lobby fountain": fountain, "aquarium": aquarium, "reading corner": reading,
        "bar chairs": stools, "winter garden": lambda ic: greenhouse(ic), "orangery": lambda ic: greenhouse(ic, oranges=True),
        "grand entrance": entrance, "ballroom": ballroom, "espresso machine": lambda ic: espresso(ic),
        "espresso bar": lambda ic: espresso(ic, bar=True), "garden terrace": parasol, "rooftop lounge": rooftop,
        "spa wing": spa, "renovated lobby": lambda ic: lobby(ic, "renovated"), "lobby refit": lambda ic: lobby(ic, "refit"),
        "marble lobby": lambda ic: lobby(ic, "marble"), "grand piano": grand_piano, "ice-cream parlour": parlour,
        "cocktail lounge": cocktail_lounge,
    }
    if n in table:
        return table[n]
    return None


STATIONS = {
    "coffee machine": "coffee", "snack station": "snack", "cocktail bar": "cocktail", "ice-cream stand": "icecream",
    "buffet": "buffet", "piano": "piano", "board game table": "boardgame",
}


def upgrade_icon(name, hotel, star_up):
    accent = HOTEL_ACCENT[hotel]
    key = name.lower()
    if key in STATIONS:
        ic = station(STATIONS[key], accent, star_up)
    else:
        draw = symbol_for(name)
        if draw is None:
            raise SystemExit(f"no symbol for the upgrade item '{name}': add one to make_upgrade_icons.py")
        ic = badge(accent, star_up)
        draw(ic)
    if star_up:
        star(ic, 100, 22, 15, GOLD)
        star(ic, 100, 22, 9, hex_rgb("#FFE08A"))
    return ic


# ---------------------------------------------------------------- hotel buildings

def hotel_icon(hotel, grade):
    ic = Icon()
    ic.rounded(6, 10, 122, 122, 22, SLATE, 0.2)
    ic.rounded(4, 4, 124, 118, 22, HOTEL_ACCENT[hotel])
    ic.rounded(10, 10, 118, 112, 18, hex_rgb("#CFEAF2"))
    ic.rounded(10, 88, 118, 112, 10, hex_rgb("#9ED28E"))
    if hotel == 1:
        # a small inn with a pitched roof by the harbour
        ic.rounded(10, 92, 118, 112, 10, SKY)
        ic.rounded(30, 54, 98, 96, 2, hex_rgb("#F3D9B1"))
        ic.poly([(24, 56), (64, 28), (104, 56)], CORAL)
        ic.rounded(56, 72, 72, 96, 3, WOOD)
        for x in (36, 80):
            ic.rounded(x, 62, x + 12, 74, 2, hex_rgb("#FFE7A0"))
        ic.rounded(76, 30, 84, 44, 1, BROWN)
    elif hotel == 2:
        # a city tower between two lower blocks
        ic.rounded(14, 52, 40, 96, 2, STONE)
        ic.rounded(88, 44, 114, 96, 2, STONE)
        ic.rounded(40, 26, 88, 98, 3, hex_rgb("#F4E3C9"))
        ic.rounded(38, 22, 90, 30, 3, CORAL)
        for row in range(5):
            for col in range(3):
                x, y = 46 + col * 14, 34 + row * 11
                ic.rounded(x, y, x + 8, y + 7, 1.5, hex_rgb("#FFE7A0") if (row + col) % 2 == 0 else SKY)
        ic.rounded(56, 84, 72, 98, 2, NAVY)
    else:
        # a resort: a wide white building with palms and the sea
        ic.rounded(10, 94, 118, 112, 10, SKY)
        ic.rounded(18, 50, 110, 96, 3, WHITE)
        ic.rounded(40, 36, 88, 52, 3, WHITE)
        ic.rounded(16, 46, 112, 52, 3, hex_rgb("#8A5CC7"))
        for row in range(3):
            for col in range(6):
                x, y = 24 + col * 14, 56 + row * 12
                ic.rounded(x, y, x + 8, y + 8, 2, SKY)
        for x in (14, 114):
            ic.rounded(x - 2, 62, x + 2, 96, 2, BROWN)
            for dx in (-12, 12, -8, 8):
                line(ic, x, 62, x + dx, 70 if abs(dx) > 10 else 58, 6, LEAF)
    for i in range(grade):
        cx = 64 + (i - (grade - 1) / 2) * 30
        star(ic, cx, 18 if hotel != 2 else 14, 13, GOLD)
        star(ic, cx, 18 if hotel != 2 else 14, 7, hex_rgb("#FFE08A"))
    return ic


# ---------------------------------------------------------------- the design document's references

def record_id(address):
    return address[4:36]


def write_record(address, path):
    os.makedirs(RECORDS, exist_ok=True)
    with open(os.path.join(RECORDS, record_id(address) + ".json"), "w", encoding="utf-8", newline="\n") as f:
        json.dump({"Type": "Sprite", "Path": path}, f)
        f.write("\n")


def main():
    with open(DOC, encoding="utf-8") as f:
        data = json.load(f)["Data"]
    count = 0
    for record in data:
        if record.get("!type") != "Larkmoor.Gdi.HotelInfo":
            continue
        hotel = record["_id"] & 0xFF
        for item in record["_upgradeItems"]:
            rel = f"images/icons/upgrades/item{item['Id']:03d}.png"
            upgrade_icon(item["Name"], hotel, item["IsUpGrade"]).write(os.path.join(ROOT, "content", rel))
            write_record(item["Icon"]["_refAddress"], rel)
            count += 1
        for grade in range(3):
            rel = f"images/icons/hotels/hotel{hotel}_grade{grade}.png"
            hotel_icon(hotel, grade).write(os.path.join(ROOT, "content", rel))
            write_record(record[f"HotelIconGrade_{grade}"]["_refAddress"], rel)
            count += 1
    print(f"{count} pictures and records from {os.path.relpath(DOC, ROOT)}")


if __name__ == "__main__":
    main()
