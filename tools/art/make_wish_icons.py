#!/usr/bin/env python3
"""Draws the guests' wish bubble pieces into content/images/icons/wishes/ (RGBA PNG, 128 px).

bubble.png   the cream speech bubble the wish icon sits in
ring.png     a white ring, tinted and swept by the patience gauge (green -> yellow -> red)
queue.png    the mark of a guest whose job is already given to a worker
<wish>.png   the icons of the wishes no station serves: checkin, checkout, baggage, cleaning, clothes,
             notebook, linen, plaid (the station wishes use content/images/icons/stations/)

Shares the drawing code and palette of make_station_icons.py. Standard library only.
Run from anywhere: python3 tools/art/make_wish_icons.py
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_station_icons import (  # noqa: E402
    Icon, badge, ROOT, CREAM, TEAL, CORAL, GOLD, GREEN, SLATE, WOOD, BROWN, WHITE, SKY, PINK, MINT)

OUT = os.path.join(ROOT, "content", "images", "icons", "wishes")


def bubble():
    ic = Icon()
    # soft shadow, teal border, cream face, and the tail pointing down at the guest
    ic.disc(64, 60, 58, SLATE, 0.20)
    ic.poly([(48, 100), (80, 100), (64, 126)], SLATE, 0.20)
    ic.disc(64, 56, 56, TEAL)
    ic.poly([(46, 94), (82, 94), (64, 122)], TEAL)
    ic.disc(64, 56, 50, CREAM)
    ic.poly([(52, 96), (76, 96), (64, 114)], CREAM)
    return ic


def ring():
    ic = Icon()
    ic.ring(64, 64, 52, 63, WHITE)
    return ic


def queue():
    ic = Icon()
    ic.disc(64, 68, 58, SLATE, 0.22)
    ic.disc(64, 62, 56, TEAL)
    ic.disc(64, 62, 46, CREAM)
    # a check mark: the job is taken
    ic.poly([(36, 62), (48, 50), (60, 64), (88, 34), (100, 46), (60, 86)], GREEN)
    return ic


def checkin():
    ic = badge(TEAL)
    ic.ring(48, 56, 9, 18, GOLD)
    ic.rounded(62, 52, 100, 60, 3, GOLD)
    ic.rounded(86, 58, 92, 72, 2, GOLD)
    ic.rounded(76, 58, 82, 68, 2, GOLD)
    return ic


def checkout():
    ic = badge(TEAL)
    ic.rounded(38, 28, 90, 100, 6, WHITE)
    for y in (44, 58, 72):
        ic.rounded(48, y, 80, y + 5, 2, SLATE, 0.55)
    ic.disc(80, 88, 14, GOLD)
    ic.disc(80, 88, 9, CREAM, 0.5)
    return ic


def baggage():
    ic = badge(TEAL)
    ic.ring(64, 40, 8, 14, BROWN)
    ic.rounded(30, 42, 98, 98, 10, CORAL)
    ic.rounded(30, 62, 98, 68, 2, BROWN, 0.6)
    ic.rounded(44, 42, 50, 98, 2, GOLD)
    ic.rounded(78, 42, 84, 98, 2, GOLD)
    return ic


def cleaning():
    ic = badge(TEAL)
    ic.poly([(70, 22), (78, 24), (62, 72), (54, 70)], WOOD)
    ic.poly([(40, 70), (76, 76), (70, 104), (30, 96)], GOLD)
    for x in (40, 50, 60):
        ic.poly([(x, 80), (x + 4, 81), (x + 1, 100), (x - 3, 99)], BROWN, 0.5)
    for cx, cy, r in ((90, 50, 8), (98, 76, 5), (82, 30, 4)):
        ic.poly([(cx, cy - r * 2), (cx + r * 0.5, cy - r * 0.5), (cx + r * 2, cy), (cx + r * 0.5, cy + r * 0.5),
                 (cx, cy + r * 2), (cx - r * 0.5, cy + r * 0.5), (cx - r * 2, cy), (cx - r * 0.5, cy - r * 0.5)], SKY)
    return ic


def clothes():
    ic = badge(TEAL)
    ic.poly([(46, 30), (82, 30), (104, 48), (94, 62), (86, 56), (86, 100), (42, 100), (42, 56), (34, 62), (24, 48)], SKY)
    ic.poly([(54, 30), (74, 30), (64, 44)], CREAM)
    for y in (58, 72, 86):
        ic.disc(64, y, 3, TEAL)
    return ic


def notebook():
    ic = badge(TEAL)
    ic.rounded(36, 34, 92, 76, 5, SLATE)
    ic.rounded(41, 39, 87, 71, 3, SKY)
    ic.poly([(26, 80), (102, 80), (96, 92), (32, 92)], SLATE)
    ic.rounded(56, 83, 72, 87, 2, CREAM, 0.6)
    return ic


def linen():
    ic = badge(TEAL)
    for i, color in enumerate((MINT, WHITE, PINK)):
        y = 78 - i * 16
        ic.rounded(30, y, 98, y + 18, 6, color)
        ic.rounded(30, y + 14, 98, y + 18, 2, SLATE, 0.15)
    return ic


def plaid():
    ic = badge(TEAL)
    ic.rounded(30, 34, 98, 96, 8, CORAL)
    for x in (44, 64, 84):
        ic.rounded(x - 4, 34, x + 4, 96, 2, GOLD, 0.7)
    for y in (48, 66, 84):
        ic.rounded(30, y - 3, 98, y + 3, 2, CREAM, 0.6)
    return ic


PIECES = {"bubble": bubble, "ring": ring, "queue": queue}
WISHES = {
    "checkin": checkin, "checkout": checkout, "baggage": baggage, "cleaning": cleaning,
    "clothes": clothes, "notebook": notebook, "linen": linen, "plaid": plaid,
}


def main():
    drawn = {**PIECES, **WISHES}
    for name, draw in drawn.items():
        draw().write(os.path.join(OUT, name + ".png"))
    print(f"{len(drawn)} images in {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    main()
