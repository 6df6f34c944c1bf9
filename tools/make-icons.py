#!/usr/bin/env python3
"""Draws the inventory icons: one 128x128 PNG per item, a plain silhouette in the house's muted
palette on a transparent background, with a dark rim so it reads on any panel.

Only the standard library is used. Run from the repository root:
    python3 tools/make-icons.py
It writes src/Content/Resources/Player_Item_Data/Icons/<asset>.png (the files are committed).
"""
import math
import os
import struct
import sys
import zlib

SIZE = 128
SAMPLES = 3  # per axis, for smooth edges
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Content", "Resources", "Player_Item_Data", "Icons")

# The palette: aged paper, dull brass, dried blood, bottle green, iron, faded cloth.
PAPER = (214, 200, 168)
INK = (92, 78, 64)
WAX = (140, 44, 38)
MEAT = (150, 62, 56)
FAT = (222, 190, 170)
BONE = (226, 214, 190)
IRON = (96, 98, 104)
DARK = (52, 50, 54)
GLASS = (88, 128, 150)
GREEN = (84, 118, 72)
CLOTH_RED = (156, 58, 50)
WHITE = (230, 224, 210)
AMBER = (196, 140, 62)
BRASS = (182, 150, 78)
COPPER = (176, 106, 70)
SILVER = (170, 172, 176)
BRONZE = (150, 112, 66)
RIM = (26, 22, 20)


# ---- shapes: each is (bbox, inside(x, y)) in pixel units, y down -------------------------------

def rect(x0, y0, x1, y1, r=0.0):
    def inside(x, y):
        if r <= 0:
            return x0 <= x <= x1 and y0 <= y <= y1
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return (x0, y0, x1, y1), inside


def ellipse(cx, cy, rx, ry=None):
    ry = rx if ry is None else ry
    return (cx - rx, cy - ry, cx + rx, cy + ry), lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1.0


def ring(cx, cy, r_out, r_in):
    return (cx - r_out, cy - r_out, cx + r_out, cy + r_out), \
        lambda x, y: r_in * r_in <= (x - cx) ** 2 + (y - cy) ** 2 <= r_out * r_out


def polygon(points):
    xs = [p[0] for p in points]
    ys = [p[1] for p in points]

    def inside(x, y):
        hit = False
        n = len(points)
        for i in range(n):
            (ax, ay), (bx, by) = points[i], points[(i + 1) % n]
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                hit = not hit
        return hit
    return (min(xs), min(ys), max(xs), max(ys)), inside


def line(x0, y0, x1, y1, w):
    dx, dy = x1 - x0, y1 - y0
    ln2 = dx * dx + dy * dy

    def inside(x, y):
        t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / ln2)) if ln2 else 0.0
        px, py = x0 + t * dx, y0 + t * dy
        return (x - px) ** 2 + (y - py) ** 2 <= (w / 2) ** 2
    return (min(x0, x1) - w, min(y0, y1) - w, max(x0, x1) + w, max(y0, y1) + w), inside


def rotated(shape, angle_deg, cx, cy):
    (bx0, by0, bx1, by1), inside = shape
    a = math.radians(angle_deg)
    ca, sa = math.cos(a), math.sin(a)
    corners = [(bx0, by0), (bx1, by0), (bx1, by1), (bx0, by1)]
    rc = [(cx + (px - cx) * ca - (py - cy) * sa, cy + (px - cx) * sa + (py - cy) * ca) for px, py in corners]

    def inside_r(x, y):
        # Undo the turn and ask the original shape.
        ux = cx + (x - cx) * ca + (y - cy) * sa
        uy = cy - (x - cx) * sa + (y - cy) * ca
        return inside(ux, uy)
    return (min(p[0] for p in rc), min(p[1] for p in rc), max(p[0] for p in rc), max(p[1] for p in rc)), inside_r


# Digits 5 wide and 7 tall, for the marks on keys and tapes.
DIGITS = {
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00110", "01000", "10000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "6": ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "9": ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    "B": ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
}


def glyph(ch, x0, y0, cell):
    rows = DIGITS[ch]
    shapes = []
    for j, row in enumerate(rows):
        for i, bit in enumerate(row):
            if bit == "1":
                shapes.append(rect(x0 + i * cell, y0 + j * cell, x0 + (i + 1) * cell - 0.01, y0 + (j + 1) * cell - 0.01))
    return shapes


# ---- painting ----------------------------------------------------------------------------------

class Canvas:
    def __init__(self):
        self.px = [[(0.0, 0.0, 0.0, 0.0) for _ in range(SIZE)] for _ in range(SIZE)]

    def fill(self, shape, colour, alpha=1.0):
        (bx0, by0, bx1, by1), inside = shape
        x_lo, x_hi = max(0, int(math.floor(bx0)) - 1), min(SIZE - 1, int(math.ceil(bx1)) + 1)
        y_lo, y_hi = max(0, int(math.floor(by0)) - 1), min(SIZE - 1, int(math.ceil(by1)) + 1)
        step = 1.0 / SAMPLES
        offsets = [(i + 0.5) * step for i in range(SAMPLES)]
        total = SAMPLES * SAMPLES
        r, g, b = (c / 255.0 for c in colour)
        for y in range(y_lo, y_hi + 1):
            row = self.px[y]
            for x in range(x_lo, x_hi + 1):
                hits = 0
                for oy in offsets:
                    for ox in offsets:
                        if inside(x + ox, y + oy):
                            hits += 1
                if hits == 0:
                    continue
                a = alpha * hits / total
                pr, pg, pb, pa = row[x]
                oa = a + pa * (1 - a)
                if oa <= 0:
                    continue
                row[x] = ((r * a + pr * pa * (1 - a)) / oa, (g * a + pg * pa * (1 - a)) / oa,
                          (b * a + pb * pa * (1 - a)) / oa, oa)

    def rimmed(self, radius=3.0):
        """Puts a dark rim behind the drawing: the alpha grown by `radius` pixels."""
        out = [[(0.0, 0.0, 0.0, 0.0) for _ in range(SIZE)] for _ in range(SIZE)]
        reach = int(math.ceil(radius))
        rr, rg, rb = (c / 255.0 for c in RIM)
        for y in range(SIZE):
            for x in range(SIZE):
                best = 0.0
                for dy in range(-reach, reach + 1):
                    yy = y + dy
                    if yy < 0 or yy >= SIZE:
                        continue
                    for dx in range(-reach, reach + 1):
                        xx = x + dx
                        if xx < 0 or xx >= SIZE:
                            continue
                        d = math.hypot(dx, dy)
                        if d > radius + 0.5:
                            continue
                        w = min(1.0, radius + 0.5 - d)
                        best = max(best, self.px[yy][xx][3] * w)
                rim_a = best * 0.85
                pr, pg, pb, pa = self.px[y][x]
                oa = pa + rim_a * (1 - pa)
                if oa <= 0:
                    continue
                out[y][x] = ((pr * pa + rr * rim_a * (1 - pa)) / oa, (pg * pa + rg * rim_a * (1 - pa)) / oa,
                             (pb * pa + rb * rim_a * (1 - pa)) / oa, oa)
        self.px = out

    def png(self):
        raw = bytearray()
        for row in self.px:
            raw.append(0)
            for r, g, b, a in row:
                raw += bytes((round(r * 255), round(g * 255), round(b * 255), round(a * 255)))

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
        header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def shade(colour, f):
    return tuple(max(0, min(255, int(c * f))) for c in colour)


# ---- the items ---------------------------------------------------------------------------------

def document(c):
    c.fill(polygon([(30, 14), (84, 14), (100, 30), (100, 114), (30, 114)]), PAPER)
    c.fill(polygon([(84, 14), (84, 30), (100, 30)]), shade(PAPER, 0.78))
    for i, y in enumerate(range(40, 96, 10)):
        c.fill(rect(40, y, 90 - (12 if i % 2 else 0), y + 3), INK, 0.8)
    c.fill(ellipse(82, 100, 12), WAX)
    c.fill(ellipse(82, 100, 6), shade(WAX, 0.75))


def beef(c):
    c.fill(line(84, 44, 110, 22, 10), BONE)
    c.fill(ellipse(110, 20, 7), BONE)
    c.fill(ellipse(116, 27, 6), BONE)
    c.fill(polygon([(20, 70), (34, 40), (66, 30), (94, 46), (102, 74), (86, 100), (50, 108), (26, 94)]), MEAT)
    c.fill(polygon([(34, 52), (60, 42), (84, 54), (70, 60), (48, 58)]), FAT, 0.85)
    c.fill(ellipse(62, 80, 14, 9), shade(MEAT, 0.72))


def camera(c):
    c.fill(rect(34, 24, 62, 40, 3), DARK)            # flash lamp housing
    c.fill(rect(38, 27, 58, 37, 2), (214, 208, 180))
    c.fill(rect(14, 38, 114, 100, 8), IRON)
    c.fill(rect(14, 52, 114, 86), shade(IRON, 0.7))  # leather band
    c.fill(ellipse(64, 69, 25), DARK)
    c.fill(ellipse(64, 69, 17), GLASS)
    c.fill(ellipse(58, 63, 5), (200, 220, 226), 0.7)
    c.fill(rect(92, 44, 106, 50, 2), AMBER)


def poison(c):
    c.fill(rect(52, 10, 76, 24, 3), DARK)
    c.fill(rect(56, 22, 72, 36), shade(GREEN, 0.8))
    c.fill(polygon([(56, 34), (72, 34), (96, 54), (96, 114), (32, 114), (32, 54)]), GREEN)
    c.fill(rect(40, 62, 88, 100, 4), PAPER)
    c.fill(ellipse(64, 76, 10, 9), INK)
    c.fill(rect(58, 82, 70, 90), INK)
    c.fill(ellipse(60, 76, 2.6), PAPER)
    c.fill(ellipse(68, 76, 2.6), PAPER)
    c.fill(line(46, 92, 82, 98, 3), INK)
    c.fill(line(46, 98, 82, 92, 3), INK)


def first_aid_kit(c):
    # The handle: a bar on two posts, open beneath.
    c.fill(rect(44, 16, 84, 24, 4), DARK)
    c.fill(rect(44, 16, 52, 34, 2), DARK)
    c.fill(rect(76, 16, 84, 34, 2), DARK)
    c.fill(rect(14, 32, 114, 108, 10), WHITE)
    c.fill(rect(14, 32, 114, 44, 0), shade(WHITE, 0.85))
    c.fill(rect(54, 50, 74, 100, 2), CLOTH_RED)
    c.fill(rect(39, 65, 89, 85, 2), CLOTH_RED)


def steroid(c):
    parts = [
        (rect(40, 58, 96, 74, 3), GLASS, 0.75),
        (rect(44, 61, 78, 71), AMBER, 1.0),
        (rect(94, 52, 100, 80, 1), DARK, 1.0),
        (rect(100, 63, 118, 69), IRON, 1.0),
        (rect(116, 56, 121, 76, 1), DARK, 1.0),
        (line(10, 66, 40, 66, 2.5), SILVER, 1.0),
    ]
    for shape, colour, alpha in parts:
        c.fill(rotated(shape, -35, 64, 66), colour, alpha)
    for x in (52, 60, 68, 76, 84):
        c.fill(rotated(rect(x, 58, x + 1.6, 64), -35, 64, 66), DARK, 0.9)


def key(c, metal, label):
    c.fill(ring(36, 52, 24, 12), metal)
    c.fill(rect(56, 46, 116, 58, 2), metal)
    c.fill(rect(92, 58, 100, 76), metal)
    c.fill(rect(106, 58, 114, 70), metal)
    c.fill(ring(36, 52, 24, 19), shade(metal, 0.78))
    # A paper tag on a string with the key's mark.
    c.fill(line(30, 74, 36, 86, 2), INK)
    c.fill(rect(18, 84, 52, 122, 4), PAPER)
    c.fill(ellipse(35, 89, 2.0), INK)
    cell = 3.0
    for shape in glyph(label, 35 - 2.5 * cell, 95, cell):
        c.fill(shape, INK)


def cassette(c, label_colour, label):
    c.fill(rect(10, 28, 118, 100, 6), DARK)
    c.fill(rect(20, 36, 108, 74, 3), label_colour)
    c.fill(rect(34, 48, 94, 66, 6), shade(DARK, 0.8))
    c.fill(ring(46, 57, 7, 3), WHITE)
    c.fill(ring(82, 57, 7, 3), WHITE)
    c.fill(polygon([(32, 100), (40, 84), (88, 84), (96, 100)]), shade(DARK, 1.25))
    cell = 2.6
    for shape in glyph(label, 103 - 5 * cell, 38.5, cell):
        c.fill(shape, INK)


ITEMS = {
    "Document": document,
    "Beef": beef,
    "Camera": camera,
    "Poison": poison,
    "First_Aid_Kit": first_aid_kit,
    "Steroid": steroid,
    "Key_Bedroom": lambda c: key(c, BRASS, "B"),
    "Key_4": lambda c: key(c, IRON, "4"),
    "Key_6": lambda c: key(c, COPPER, "6"),
    "Key_7": lambda c: key(c, SILVER, "7"),
    "Key_9": lambda c: key(c, BRONZE, "9"),
    "Cassette_1": lambda c: cassette(c, (176, 150, 104), "1"),
    "Cassette_2": lambda c: cassette(c, (130, 150, 120), "2"),
    "Cassette_3": lambda c: cassette(c, (150, 118, 128), "3"),
    "Cassette_4": lambda c: cassette(c, (118, 136, 160), "4"),
}


def main(names):
    os.makedirs(OUT, exist_ok=True)
    for name, draw in ITEMS.items():
        if names and name not in names:
            continue
        canvas = Canvas()
        draw(canvas)
        canvas.rimmed()
        path = os.path.join(OUT, name + ".png")
        with open(path, "wb") as f:
            f.write(canvas.png())
        print("icon", os.path.relpath(path))


if __name__ == "__main__":
    main(set(sys.argv[1:]))
