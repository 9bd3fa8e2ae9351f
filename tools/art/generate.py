#!/usr/bin/env python3
"""Draws the game's sprites and synthesises its sounds. Standard library only; rerun at will:

    python3 tools/art/generate.py            # writes assets/Sprites and assets/Sounds

The look: flat shapes with soft, darker outlines on a small warm palette; the hero is round.
Every file is made here from shapes and waves; nothing is copied from anywhere.
"""
import json
import math
import os
import random
import struct
import wave
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
# KESTROLAN_ASSETS_OUT points the generator check at a temporary folder.
ASSETS = os.environ.get("KESTROLAN_ASSETS_OUT") or os.path.join(ROOT, "assets")
SPRITES = os.path.join(ASSETS, "Sprites")
SOUNDS = os.path.join(ASSETS, "Sounds")

# The palette (RGB 0..255).
CREAM = (250, 238, 218)
SAND = (238, 200, 148)
APRICOT = (246, 164, 96)
ORANGE = (234, 118, 62)
CORAL = (214, 84, 70)
PLUM = (122, 66, 84)
OLIVE = (142, 172, 86)
TEAL = (86, 150, 140)
BROWN = (122, 78, 54)
INK = (70, 44, 40)          # outlines
WHITE = (255, 255, 255)


def darker(c, k=0.7):
    return tuple(int(v * k) for v in c)


def lighter(c, k=0.35):
    return tuple(int(v + (255 - v) * k) for v in c)


# ---------------------------------------------------------------- shapes as signed distances (pixels)

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    def d(x, y):
        nx, ny = (x - cx) / rx, (y - cy) / ry
        k = math.hypot(nx, ny)
        return (k - 1.0) * min(rx, ry)
    return d


def rrect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2

    def d(x, y):
        qx, qy = abs(x - cx) - hx + r, abs(y - cy) - hy + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def polygon(points):
    def d(x, y):
        best = 1e9
        inside = False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(wx - ex * t, wy - ey * t))
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                inside = not inside
        return -best if inside else best
    return d


def union(*ds):
    return lambda x, y: min(d(x, y) for d in ds)


def star(cx, cy, r_out, r_in, n=5, rot=-math.pi / 2):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = rot + i * math.pi / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


class Canvas:
    """RGBA float canvas, row 0 at the top (as PNG stores it)."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, i, rgb, a):
        if a <= 0:
            return
        p = self.px[i]
        out_a = a + p[3] * (1 - a)
        for k in range(3):
            c = rgb[k] / 255.0
            p[k] = (c * a + p[k] * p[3] * (1 - a)) / out_a if out_a > 0 else 0
        p[3] = out_a

    def fill(self, dist, colour, outline=None, width=3.0, alpha=1.0, shade=None):
        """Fills a shape; with an outline, a soft darker band of `width` pixels inside its edge."""
        for y in range(self.h):
            for x in range(self.w):
                d = dist(x + 0.5, y + 0.5)
                if d > 1.5:
                    continue
                cover = max(0.0, min(1.0, 0.5 - d))
                if cover <= 0:
                    continue
                rgb = colour
                if shade is not None:
                    rgb = shade(x, y, rgb)
                if outline is not None:
                    # 0 at the edge .. 1 one width inside; soft blend between outline and fill
                    t = max(0.0, min(1.0, (-d - width + 1.0) / 1.5))
                    rgb = tuple(int(outline[k] + (rgb[k] - outline[k]) * t) for k in range(3))
                self.blend(y * self.w + x, rgb, cover * alpha)

    def soft(self, dist, colour, radius, alpha=1.0):
        """A blurred shape (shadows, glows): alpha falls off over `radius` pixels outside the edge."""
        for y in range(self.h):
            for x in range(self.w):
                d = dist(x + 0.5, y + 0.5)
                if d > radius:
                    continue
                t = max(0.0, min(1.0, 1.0 - (d + radius) / (2 * radius)))
                a = t * t * (3 - 2 * t) * alpha
                self.blend(y * self.w + x, colour, a)

    def png(self, path):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw.extend(int(max(0, min(1, v)) * 255 + 0.5) for v in p)
        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


def save(name, canvas, pivot=None, border=None, ppu=None):
    canvas.png(os.path.join(SPRITES, name + ".png"))
    meta = {}
    if pivot:
        meta["pivot"] = pivot
    if border:
        meta["border"] = border
    if ppu:
        meta["pixelsPerUnit"] = ppu
    meta_path = os.path.join(SPRITES, name + ".sprite.json")
    if meta:
        with open(meta_path, "w") as f:
            json.dump(meta, f)
            f.write("\n")
    elif os.path.exists(meta_path):
        os.remove(meta_path)


def top_light(base):
    def shade(x, y, rgb):
        return rgb
    return shade


# ---------------------------------------------------------------- sprites

def hero():
    c = Canvas(128, 128)
    c.soft(ellipse(64, 118, 34, 6), INK, 6, 0.35)
    c.fill(ellipse(44, 112, 14, 9), BROWN, INK)                       # feet
    c.fill(ellipse(84, 112, 14, 9), BROWN, INK)
    c.fill(circle(64, 64, 50), ORANGE, INK, 4)                         # round body
    c.fill(ellipse(64, 80, 30, 20), APRICOT)                           # belly
    c.fill(ellipse(46, 46, 9, 12), WHITE, INK, 2)                      # eyes
    c.fill(ellipse(82, 46, 9, 12), WHITE, INK, 2)
    c.fill(circle(48, 49, 4.5), INK)
    c.fill(circle(84, 49, 4.5), INK)
    c.fill(circle(50, 46, 1.6), WHITE)
    c.fill(circle(86, 46, 1.6), WHITE)
    c.fill(ellipse(34, 66, 7, 4), CORAL, alpha=0.6)                    # cheeks
    c.fill(ellipse(94, 66, 7, 4), CORAL, alpha=0.6)
    c.fill(rrect(56, 64, 72, 70, 3), INK)                              # smile
    c.fill(circle(40, 30, 7), lighter(ORANGE, 0.5), alpha=0.7)         # shine
    save("hero", c, pivot=[0.5, 0.05])


def enemy():
    c = Canvas(128, 128)
    c.soft(ellipse(64, 118, 32, 6), INK, 6, 0.35)
    spikes = [(64 + 56 * math.cos(a), 62 + 56 * math.sin(a)) for a in [i * math.pi / 6 - math.pi for i in range(7)]]
    for (x, y) in spikes:
        c.fill(polygon([(x, y), (64 + (x - 64) * 0.6 - 8, 62 + (y - 62) * 0.6), (64 + (x - 64) * 0.6 + 8, 62 + (y - 62) * 0.6)]), PLUM, INK, 2)
    c.fill(circle(64, 68, 44), CORAL, INK, 4)
    c.fill(ellipse(48, 58, 10, 8), WHITE, INK, 2)
    c.fill(ellipse(80, 58, 10, 8), WHITE, INK, 2)
    c.fill(circle(50, 60, 4), INK)
    c.fill(circle(78, 60, 4), INK)
    c.fill(polygon([(36, 44), (58, 50), (56, 54), (36, 48)]), INK)     # frowning brows
    c.fill(polygon([(92, 44), (70, 50), (72, 54), (92, 48)]), INK)
    c.fill(rrect(52, 82, 76, 88, 3), INK)
    save("enemy", c, pivot=[0.5, 0.05])


def door():
    c = Canvas(96, 160)
    c.fill(rrect(4, 4, 92, 156, 40), BROWN, INK, 4)
    c.fill(rrect(16, 18, 80, 150, 30), darker(BROWN, 0.85))
    for x in (32, 48, 64):
        c.fill(rrect(x - 1, 24, x + 1, 146, 1), darker(BROWN, 0.7), alpha=0.6)
    c.fill(circle(70, 92, 6), SAND, INK, 2)
    save("door", c, pivot=[0.5, 0.0])


def ground():
    c = Canvas(96, 96)
    c.fill(rrect(2, 10, 94, 94, 18), SAND, INK, 4)
    c.fill(rrect(2, 2, 94, 34, 16), OLIVE, INK, 4)
    for x in (20, 48, 76):
        c.fill(circle(x, 30, 6), lighter(OLIVE, 0.2))
    save("ground", c, pivot=[0.5, 1.0], border=[32, 32, 32, 40])


def pit():
    """The inside of a pit, hung from the ground's top: dark earth, shadowed under the lip, stones at the bottom."""
    c = Canvas(96, 96)
    deep = darker(BROWN, 0.55)
    c.fill(rrect(-4, -4, 100, 100, 1), darker(BROWN, 0.72))
    c.fill(rrect(-4, 40, 100, 100, 1), deep, alpha=0.55)
    c.fill(rrect(-4, 70, 100, 100, 1), deep)
    c.fill(rrect(-4, -4, 100, 14, 1), darker(BROWN, 0.45))
    for x, y, r in ((14, 84, 6), (40, 88, 8), (70, 82, 5), (88, 90, 7)):
        c.fill(circle(x, y, r), darker(BROWN, 0.85), darker(BROWN, 0.5), 2)
    save("pit", c, pivot=[0.5, 1.0], border=[0, 30, 0, 18])


def panel():
    c = Canvas(96, 96)
    c.soft(rrect(6, 10, 90, 94, 22), INK, 5, 0.25)
    c.fill(rrect(4, 4, 92, 88, 22), CREAM, INK, 4)
    save("panel", c, border=[32, 32, 32, 32])


def button():
    c = Canvas(96, 64)
    c.fill(rrect(4, 10, 92, 60, 22), darker(ORANGE, 0.75), INK, 3)
    c.fill(rrect(4, 4, 92, 52, 22), ORANGE, INK, 3)
    c.fill(rrect(16, 10, 80, 18, 4), lighter(ORANGE, 0.4), alpha=0.6)
    save("button", c, border=[30, 26, 30, 26])


def coin():
    c = Canvas(64, 64)
    c.fill(circle(32, 32, 28), APRICOT, darker(ORANGE, 0.8), 4)
    c.fill(circle(32, 32, 18), SAND)
    c.fill(star(32, 33, 12, 5), APRICOT)
    save("coin", c)


def key():
    c = Canvas(96, 48)
    c.fill(union(circle(22, 24, 16), rrect(30, 19, 88, 29, 4), rrect(66, 26, 74, 40, 2), rrect(78, 26, 86, 36, 2)), APRICOT, INK, 3)
    c.fill(circle(22, 24, 7), (0, 0, 0), alpha=0)
    save("key", c)


def crate():
    c = Canvas(96, 96)
    c.fill(rrect(4, 4, 92, 92, 12), SAND, INK, 4)
    c.fill(rrect(14, 14, 82, 82, 6), darker(SAND, 0.9))
    c.fill(polygon([(18, 24), (24, 18), (78, 72), (72, 78)]), SAND, INK, 2)
    save("crate", c)


def cloud():
    c = Canvas(160, 96)
    c.fill(union(circle(48, 58, 28), circle(84, 44, 36), circle(118, 60, 26), rrect(30, 56, 136, 86, 20)), WHITE, lighter(SAND, 0.2), 4)
    save("cloud", c)


def tree():
    c = Canvas(128, 192)
    c.fill(rrect(54, 110, 74, 188, 8), BROWN, INK, 3)
    c.fill(union(circle(64, 60, 44), circle(36, 92, 28), circle(92, 92, 28)), OLIVE, darker(OLIVE, 0.6), 4)
    c.fill(circle(50, 46, 10), lighter(OLIVE, 0.3), alpha=0.7)
    save("tree", c, pivot=[0.5, 0.0])


def spike():
    c = Canvas(64, 48)
    for x in (12, 32, 52):
        c.fill(polygon([(x - 11, 46), (x, 4), (x + 11, 46)]), lighter(PLUM, 0.2), INK, 3)
    save("spike", c, pivot=[0.5, 0.0])


def shadow():
    c = Canvas(128, 32)
    c.soft(ellipse(64, 16, 52, 9), INK, 7, 0.55)
    save("shadow", c)


def fx_dot():
    c = Canvas(32, 32)
    c.soft(circle(16, 16, 8), WHITE, 8, 1.0)
    save("fx_dot", c)


def star_sprite():
    c = Canvas(64, 64)
    c.fill(star(32, 34, 28, 12), APRICOT, darker(ORANGE, 0.8), 3)
    save("star", c)


def rope():
    c = Canvas(16, 64)
    for y in range(0, 64, 16):
        c.fill(ellipse(8, y + 8, 6, 9), SAND, BROWN, 2)
    save("rope", c)


def white():
    c = Canvas(8, 8)
    c.fill(lambda x, y: -10, WHITE)
    save("white", c)


def sky():
    c = Canvas(8, 256)
    top, bottom = lighter(APRICOT, 0.55), CREAM
    for y in range(c.h):
        t = y / (c.h - 1)
        rgb = tuple(int(top[k] + (bottom[k] - top[k]) * t) for k in range(3))
        for x in range(c.w):
            c.px[y * c.w + x] = [rgb[0] / 255, rgb[1] / 255, rgb[2] / 255, 1.0]
    save("sky", c)


def boot_bar():
    frame = Canvas(96, 32)
    frame.fill(rrect(2, 2, 94, 30, 14), CREAM, INK, 3)
    save("bar_frame", frame, border=[16, 14, 16, 14])
    fill = Canvas(64, 24)
    fill.fill(rrect(2, 2, 62, 22, 10), ORANGE)
    save("bar_fill", fill, border=[12, 10, 12, 10])


# ---------------------------------------------------------------- UI (panels and on-screen controls)

def round_button(size, colour):
    """A round button: soft drop shadow, darker base, face with outline and a small shine."""
    c = Canvas(size, size)
    m = size / 2
    r = size * 0.44
    c.soft(circle(m, m + size * 0.04, r), INK, size * 0.04, 0.3)
    c.fill(circle(m, m + size * 0.035, r), darker(colour, 0.75), INK, size * 0.025)
    c.fill(circle(m, m, r), colour, INK, size * 0.025)
    c.fill(ellipse(m - r * 0.35, m - r * 0.55, r * 0.28, r * 0.14), lighter(colour, 0.5), alpha=0.55)
    return c


def arrow(cx, cy, s, direction):
    """A chunky arrow head with a stem, pointing left, right, up or down."""
    if direction in ("left", "right"):
        k = -1 if direction == "left" else 1
        head = polygon([(cx + k * s * 0.55, cy), (cx - k * s * 0.05, cy - s * 0.5), (cx - k * s * 0.05, cy + s * 0.5)])
        stem = rrect(min(cx - k * s * 0.55, cx), cy - s * 0.18, max(cx - k * s * 0.55, cx), cy + s * 0.18, s * 0.08)
    else:
        k = -1 if direction == "up" else 1
        head = polygon([(cx, cy + k * s * 0.55), (cx - s * 0.5, cy - k * s * 0.05), (cx + s * 0.5, cy - k * s * 0.05)])
        stem = rrect(cx - s * 0.18, min(cy - k * s * 0.55, cy), cx + s * 0.18, max(cy - k * s * 0.55, cy), s * 0.08)
    return union(head, stem)


def ring(cx, cy, r, w):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - w / 2


def icon_button(name, colour, icon, icon_colour=CREAM):
    c = round_button(192, colour)
    icon(c, 96, 96, icon_colour)
    save(name, c)


def ui():
    def left(c, x, y, col): c.fill(arrow(x - 4, y, 86, "left"), col, INK, 4)
    def right(c, x, y, col): c.fill(arrow(x + 4, y, 86, "right"), col, INK, 4)
    def jump(c, x, y, col): c.fill(arrow(x, y - 4, 86, "up"), col, INK, 4)
    def dive(c, x, y, col): c.fill(arrow(x, y + 4, 86, "down"), col, INK, 4)

    def reset(c, x, y, col):
        r = 34
        arc = lambda px, py: max(ring(x, y, r, 16)(px, py), -(math.atan2(py - y, px - x) + 2.2))
        c.fill(arc, col, INK, 4)
        c.fill(polygon([(x - r - 20, y - 14), (x - r + 20, y - 14), (x - r, y + 12)]), col, INK, 4)

    def pause(c, x, y, col):
        c.fill(union(rrect(x - 30, y - 34, x - 8, y + 34, 7), rrect(x + 8, y - 34, x + 30, y + 34, 7)), col, INK, 4)

    def shop(c, x, y, col):
        c.fill(ring(x, y - 22, 18, 9), col, INK, 3)
        c.fill(rrect(x - 36, y - 20, x + 36, y + 36, 10), col, INK, 4)

    def hint(c, x, y, col):
        c.fill(circle(x, y - 10, 30), APRICOT, INK, 4)
        c.fill(rrect(x - 15, y + 16, x + 15, y + 38, 6), col, INK, 4)
        c.fill(circle(x - 9, y - 20, 7), lighter(APRICOT, 0.6), alpha=0.8)

    def play(c, x, y, col):
        c.fill(polygon([(x - 24, y - 38), (x + 40, y), (x - 24, y + 38)]), col, INK, 4)

    def gear(c, x, y, col):
        teeth = [rrect(x - 9, y - 46, x + 9, y + 46, 4)]
        d = lambda px, py: min(ring(x, y, 26, 20)(px, py),
                               *[max(abs((px - x) * math.cos(a) + (py - y) * math.sin(a)) - 9,
                                     abs(-(px - x) * math.sin(a) + (py - y) * math.cos(a)) - 44)
                                 for a in [i * math.pi / 4 for i in range(4)]])
        c.fill(lambda px, py: max(d(px, py), -(math.hypot(px - x, py - y) - 12)), col, INK, 4)

    def levels(c, x, y, col):
        for gx in (-22, 22):
            for gy in (-22, 22):
                c.fill(rrect(x + gx - 16, y + gy - 16, x + gx + 16, y + gy + 16, 6), col, INK, 3)

    icon_button("ui_btn_left", TEAL, left)
    icon_button("ui_btn_right", TEAL, right)
    icon_button("ui_btn_jump", ORANGE, jump)
    icon_button("ui_btn_dive", PLUM, dive)
    icon_button("ui_btn_reset", CREAM, reset, TEAL)
    icon_button("ui_btn_pause", CREAM, pause, TEAL)
    icon_button("ui_btn_shop", CREAM, shop, CORAL)
    icon_button("ui_btn_hint", CREAM, hint, SAND)
    icon_button("ui_btn_setting", CREAM, gear, TEAL)
    icon_button("ui_btn_levels", CREAM, levels, APRICOT)
    icon_button("ui_btn_play", ORANGE, play)

    # Wide pill button (next, confirm): sliced.
    c = Canvas(128, 96)
    c.soft(rrect(8, 16, 120, 90, 36), INK, 5, 0.3)
    c.fill(rrect(6, 14, 122, 90, 36), darker(OLIVE, 0.75), INK, 3)
    c.fill(rrect(6, 6, 122, 82, 36), OLIVE, INK, 3)
    c.fill(rrect(24, 14, 104, 22, 4), lighter(OLIVE, 0.45), alpha=0.6)
    save("ui_pill", c, border=[44, 40, 44, 40])

    # The level tag at the top of the gameplay panel.
    c = Canvas(96, 64)
    c.fill(rrect(3, 3, 93, 61, 28), CREAM, INK, 3)
    save("ui_tag", c, border=[30, 28, 30, 28])

    # Toast body: dark pill with a soft edge.
    c = Canvas(96, 64)
    c.soft(rrect(6, 8, 90, 60, 26), INK, 4, 0.3)
    c.fill(rrect(4, 4, 92, 58, 26), PLUM, darker(PLUM, 0.6), 3)
    save("ui_toast", c, border=[30, 28, 30, 28])

    # Banner ribbon for the level announcement.
    c = Canvas(256, 96)
    c.fill(polygon([(4, 30), (44, 30), (44, 86), (4, 86), (22, 58)]), darker(CORAL, 0.75), INK, 3)
    c.fill(polygon([(252, 30), (212, 30), (212, 86), (252, 86), (234, 58)]), darker(CORAL, 0.75), INK, 3)
    c.fill(rrect(30, 10, 226, 78, 12), CORAL, INK, 4)
    c.fill(rrect(44, 18, 212, 24, 3), lighter(CORAL, 0.4), alpha=0.6)
    save("ui_banner", c, border=[60, 30, 60, 30])

    # Page of the level-entry transition: warm paper with a fine grid of dots.
    c = Canvas(256, 144)
    c.fill(lambda x, y: -10, SAND)
    for gx in range(8, 256, 24):
        for gy in range(8, 144, 24):
            c.fill(circle(gx + (12 if (gy // 24) % 2 else 0), gy, 3), lighter(APRICOT, 0.2), alpha=0.6)
    save("ui_page", c)

    # The cover that is erased to reveal the level: cream with soft orange dots.
    c = Canvas(256, 144)
    c.fill(lambda x, y: -10, CREAM)
    for gx in range(16, 256, 40):
        for gy in range(16, 144, 40):
            c.fill(circle(gx + (20 if (gy // 40) % 2 else 0), gy, 6), lighter(APRICOT, 0.45))
    save("ui_cover", c)

    # Brush shape for the erase: a soft, slightly lumpy blob.
    c = Canvas(128, 128)
    c.soft(union(circle(64, 64, 40), circle(44, 52, 22), circle(86, 76, 20), circle(72, 40, 18)), WHITE, 14, 1.0)
    save("ui_brush", c)

    # The hint marker on the hint button: a small coral badge with "!".
    c = Canvas(64, 64)
    c.fill(circle(32, 32, 28), CORAL, INK, 3)
    c.fill(union(rrect(28, 14, 36, 38, 3), circle(32, 47, 5)), CREAM)
    save("ui_badge", c)

    # Waiting spinner: a broken ring.
    c = Canvas(128, 128)
    c.fill(lambda x, y: max(ring(64, 64, 44, 14)(x, y), -(abs(math.atan2(y - 64, x - 64)) - 0.5)), APRICOT, INK, 3)
    save("ui_spinner", c)

    # Round soft dot used by the title and victory art.
    c = Canvas(64, 64)
    c.fill(circle(32, 32, 28), WHITE, lighter(SAND, 0.1), 3)
    save("ui_dot", c)


# ---------------------------------------------------------------- menus: keypad, settings, language list

def menu_sprites():
    def cross(c, x, y, col):
        bar = lambda a: (lambda px, py: max(abs((px - x) * math.cos(a) + (py - y) * math.sin(a)) - 34,
                                            abs(-(px - x) * math.sin(a) + (py - y) * math.cos(a)) - 10))
        c.fill(union(bar(math.pi / 4), bar(-math.pi / 4)), col, INK, 4)

    def music_note(c, x, y, col):
        c.fill(union(ellipse(x - 16, y + 26, 18, 14), rrect(x - 2, y - 40, x + 8, y + 26, 3),
                     polygon([(x + 2, y - 40), (x + 34, y - 28), (x + 34, y - 14), (x + 2, y - 24)])), col, INK, 4)

    def speaker(c, x, y, col):
        c.fill(union(rrect(x - 40, y - 14, x - 16, y + 14, 4), polygon([(x - 22, y - 14), (x + 6, y - 36), (x + 6, y + 36), (x - 22, y + 14)])), col, INK, 4)
        c.fill(lambda px, py: max(ring(x + 6, y, 30, 9)(px, py), -(px - x - 14)), col, INK, 3)

    def phone(c, x, y, col):
        c.fill(rrect(x - 22, y - 38, x + 22, y + 38, 8), col, INK, 4)
        c.fill(rrect(x - 14, y - 28, x + 14, y + 22, 3), lighter(TEAL, 0.5))
        for k in (-1, 1):
            c.fill(lambda px, py, k=k: max(ring(x, y, 40, 6)(px, py), -(k * (px - x) - 30), abs(py - y) - 18), col, INK, 2)

    icon_button("ui_btn_close", CORAL, cross)
    icon_button("ui_icon_music", CREAM, music_note, TEAL)
    icon_button("ui_icon_sound", CREAM, speaker, TEAL)
    icon_button("ui_icon_vibration", CREAM, phone, TEAL)

    # The "off" mark over a switched-off setting: a coral slash across the round icon.
    c = Canvas(192, 192)
    a = -math.pi / 4
    c.fill(lambda px, py: max(abs((px - 96) * math.cos(a) + (py - 96) * math.sin(a)) - 80,
                              abs(-(px - 96) * math.sin(a) + (py - 96) * math.cos(a)) - 11), CORAL, INK, 4)
    save("ui_off", c)

    # A keypad key and a code slot: sliced rounded squares.
    c = Canvas(96, 96)
    c.soft(rrect(6, 12, 90, 92, 22), INK, 4, 0.3)
    c.fill(rrect(4, 10, 92, 90, 22), darker(SAND, 0.8), INK, 3)
    c.fill(rrect(4, 4, 92, 84, 22), CREAM, INK, 3)
    save("ui_key", c, border=[32, 32, 32, 32])
    c = Canvas(96, 96)
    c.fill(rrect(4, 4, 92, 92, 18), lighter(SAND, 0.3), INK, 3)
    c.fill(rrect(12, 10, 84, 18, 4), darker(SAND, 0.85), alpha=0.5)
    save("ui_slot", c, border=[30, 30, 30, 30])

    # A light pill (a language not chosen): cream face on a sand base.
    c = Canvas(128, 96)
    c.soft(rrect(8, 16, 120, 90, 36), INK, 5, 0.3)
    c.fill(rrect(6, 14, 122, 90, 36), darker(SAND, 0.8), INK, 3)
    c.fill(rrect(6, 6, 122, 82, 36), CREAM, INK, 3)
    save("ui_pill_light", c, border=[44, 40, 44, 40])

# ---------------------------------------------------------------- level mechanics (each has its own look)

def mechanics():
    # The plank a player drags: a wooden board with grain and nail heads; 4.6 x 0.3 units in the levels.
    c = Canvas(368, 24)
    c.fill(rrect(1, 1, 367, 23, 6), (196, 132, 74), INK, 2.5)
    for y, x0, x1 in ((8, 30, 150), (14, 170, 320), (10, 210, 280), (16, 40, 110)):
        c.fill(rrect(x0, y - 0.8, x1, y + 0.8, 0.8), darker((196, 132, 74), 0.8), alpha=0.8)
    for x in (14, 354):
        c.fill(circle(x, 12, 3), (120, 110, 104), INK, 1)
    save("plank", c)

    # The crusher: a riveted iron block with a warning stripe; its teeth are spikes under it.
    c = Canvas(140, 120)
    iron = (112, 104, 126)
    c.fill(rrect(2, 2, 138, 118, 12), iron, INK, 4)
    c.fill(rrect(12, 12, 128, 30, 5), lighter(iron, 0.25))
    for x in range(14, 130, 22):
        c.fill(polygon([(x, 84), (x + 11, 84), (x + 1, 104), (x - 10, 104)]), APRICOT, alpha=0.95)
    c.fill(rrect(6, 82, 134, 106, 2), (0, 0, 0), alpha=0)
    for (x, y) in ((18, 50), (122, 50), (18, 70), (122, 70)):
        c.fill(circle(x, y, 4.5), lighter(iron, 0.45), INK, 1.5)
    c.fill(rrect(40, 44, 100, 70, 6), darker(iron, 0.8))
    c.fill(polygon([(70, 48), (80, 66), (60, 66)]), APRICOT, INK, 2)
    save("crusher", c)

    # The glass pane: pale blue, see-through, with two bright streaks and a frame edge.
    c = Canvas(30, 320)
    glass = (170, 214, 226)
    c.fill(rrect(1, 1, 29, 319, 5), glass, darker(TEAL, 0.8), 2.5, alpha=0.7)
    c.fill(polygon([(8, 40), (14, 40), (10, 120), (4, 120)]), WHITE, alpha=0.8)
    c.fill(polygon([(18, 150), (22, 150), (19, 200), (15, 200)]), WHITE, alpha=0.7)
    save("glass", c)

    # The level's side walls: a stone column, tiled upwards.
    c = Canvas(30, 60)
    stone = (170, 150, 138)
    c.fill(rrect(1, 1, 29, 31, 4), stone, darker(stone, 0.6), 2)
    c.fill(rrect(1, 31, 29, 59, 4), darker(stone, 0.92), darker(stone, 0.6), 2)
    save("wall", c)

    # A signpost with an arrow board pointing right (level hints).
    c = Canvas(128, 128)
    c.fill(rrect(56, 50, 72, 126, 4), BROWN, INK, 3)
    c.fill(polygon([(8, 20), (96, 20), (122, 44), (96, 68), (8, 68)]), (214, 160, 100), INK, 4)
    c.fill(arrow(58, 44, 40, "right"), ORANGE, INK, 3)
    save("sign_arrow", c, pivot=[0.5, 0.0])

    # A wide board to carry a message (the placeholder's sign): sliced.
    c = Canvas(128, 96)
    c.fill(rrect(4, 8, 124, 92, 14), (222, 176, 118), INK, 4)
    c.fill(rrect(14, 18, 114, 82, 8), lighter((222, 176, 118), 0.3))
    for (x, y) in ((14, 18), (114, 18), (14, 82), (114, 82)):
        c.fill(circle(x, y, 3), BROWN)
    save("sign_board", c, border=[40, 36, 40, 36])

    # Wooden floor over stone for indoor levels: like the ground, sliced with a fixed top.
    c = Canvas(96, 96)
    c.fill(rrect(2, 10, 94, 94, 14), (150, 136, 130), INK, 4)
    for y in (52, 74):
        c.fill(rrect(8, y - 1, 88, y + 1, 1), darker((150, 136, 130), 0.8), alpha=0.6)
    c.fill(rrect(2, 2, 94, 30, 10), (190, 126, 74), INK, 4)
    c.fill(rrect(30, 8, 32, 26, 1), darker((190, 126, 74), 0.7))
    c.fill(rrect(64, 8, 66, 26, 1), darker((190, 126, 74), 0.7))
    save("floor", c, pivot=[0.5, 1.0], border=[32, 32, 32, 40])


def more_mechanics():
    """Sprites for the mechanics the later levels bring: each has a picture of its own from the start."""
    stone = (176, 160, 148)
    c = Canvas(192, 40)                                    # a fragile platform: a cracked stone slab
    c.fill(rrect(2, 2, 190, 38, 8), stone, INK, 3)
    c.fill(polygon([(70, 3), (80, 18), (74, 22), (88, 37), (82, 37), (68, 22), (74, 18), (64, 3)]), darker(stone, 0.6))
    c.fill(polygon([(130, 3), (124, 14), (136, 26), (130, 37), (126, 37), (131, 26), (119, 14), (125, 3)]), darker(stone, 0.6))
    save("fragile", c)

    c = Canvas(192, 40)                                    # a moving platform: a wooden deck on an iron rail
    c.fill(rrect(2, 22, 190, 38, 6), (112, 104, 126), INK, 3)
    c.fill(rrect(2, 2, 190, 26, 8), (196, 132, 74), INK, 3)
    for x in (48, 96, 144):
        c.fill(rrect(x - 1, 6, x + 1, 22, 1), darker((196, 132, 74), 0.7))
    for x in (16, 176):
        c.fill(circle(x, 30, 4), lighter((112, 104, 126), 0.4))
    save("platform", c)

    c = Canvas(256, 256)                                   # the turntable's wheel: six coloured segments
    colours = [CORAL, APRICOT, TEAL, SAND, PLUM, OLIVE]
    for i, col in enumerate(colours):
        a0, a1 = i * math.pi / 3, (i + 1) * math.pi / 3
        pts = [(128, 128)] + [(128 + 118 * math.cos(a0 + (a1 - a0) * k / 8), 128 + 118 * math.sin(a0 + (a1 - a0) * k / 8)) for k in range(9)]
        c.fill(polygon(pts), col)
    c.fill(ring(128, 128, 118, 8), INK)
    c.fill(circle(128, 128, 20), CREAM, INK, 4)
    save("wheel", c)

    c = Canvas(48, 64)                                     # the wheel's pointer
    c.fill(polygon([(24, 62), (4, 14), (24, 2), (44, 14)]), CREAM, INK, 3)
    save("wheel_pointer", c, pivot=[0.5, 1.0])

    for name, angle in (("lever_off", -0.5), ("lever_on", 0.5)):   # a lever, thrown left or right
        c = Canvas(96, 96)
        bx, by = 48 + 40 * math.sin(angle), 80 - 40 * math.cos(angle)
        c.fill(lambda x, y: max(abs((x - 48) * math.cos(angle) + (y - 80) * math.sin(angle)) - 5,
                                abs(-(x - 48) * math.sin(angle) + (y - 80) * math.cos(angle) + 20) - 22), BROWN, INK, 2)
        c.fill(circle(bx, by, 10), CORAL if angle < 0 else OLIVE, INK, 3)
        c.fill(rrect(20, 76, 76, 94, 6), (112, 104, 126), INK, 3)
        save(name, c, pivot=[0.5, 0.0])

    c = Canvas(96, 32)                                     # a button in the floor
    c.fill(rrect(2, 18, 94, 30, 4), (112, 104, 126), INK, 3)
    c.fill(rrect(16, 4, 80, 22, 8), CORAL, INK, 3)
    c.fill(rrect(26, 8, 50, 11, 1.5), lighter(CORAL, 0.5), alpha=0.7)
    save("floor_button", c, pivot=[0.5, 0.0])

    c = Canvas(64, 64)                                     # a ball to throw
    c.fill(circle(32, 32, 28), TEAL, INK, 3)
    c.fill(lambda x, y: max(abs(math.hypot(x - 4, y - 32) - 34) - 3, circle(32, 32, 25)(x, y)), CREAM)
    c.fill(circle(22, 20, 6), lighter(TEAL, 0.6), alpha=0.7)
    save("ball", c)

    c = Canvas(64, 112)                                    # a balloon on its string
    c.fill(rrect(31, 70, 33, 110, 1), INK)
    c.fill(polygon([(26, 76), (38, 76), (32, 68)]), CORAL, INK, 2)
    c.fill(ellipse(32, 38, 26, 32), CORAL, INK, 3)
    c.fill(ellipse(22, 24, 5, 9), lighter(CORAL, 0.6), alpha=0.8)
    save("balloon", c, pivot=[0.5, 0.0])

    c = Canvas(96, 64)                                     # a spring board
    c.fill(rrect(4, 52, 92, 62, 3), (112, 104, 126), INK, 3)
    for y in (24, 34, 44):
        c.fill(ellipse(48, y, 30, 5), lighter((112, 104, 126), 0.3), INK, 2)
    c.fill(rrect(8, 4, 88, 18, 6), ORANGE, INK, 3)
    save("spring", c, pivot=[0.5, 0.0])

    c = Canvas(112, 96)                                    # a treasure chest
    c.fill(rrect(4, 36, 108, 92, 8), (196, 132, 74), INK, 4)
    c.fill(rrect(4, 6, 108, 44, 20), darker((196, 132, 74), 0.9), INK, 4)
    c.fill(rrect(48, 30, 64, 54, 3), APRICOT, INK, 3)
    c.fill(rrect(4, 40, 108, 46, 1), BROWN)
    save("chest", c, pivot=[0.5, 0.0])

    c = Canvas(64, 160)                                    # a traffic light
    c.fill(rrect(28, 96, 36, 158, 3), (112, 104, 126), INK, 2)
    c.fill(rrect(6, 4, 58, 104, 12), (70, 66, 80), INK, 3)
    for y, col in ((24, CORAL), (54, APRICOT), (84, OLIVE)):
        c.fill(circle(32, y, 11), col, INK, 2)
    save("traffic_light", c, pivot=[0.5, 0.0])


# ---------------------------------------------------------------- scenery for the backdrop families

def gradient(name, top, bottom, h=256):
    c = Canvas(8, h)
    for y in range(h):
        t = y / (h - 1)
        rgb = [int(top[k] + (bottom[k] - top[k]) * t) for k in range(3)]
        for x in range(8):
            c.px[y * 8 + x] = [rgb[0] / 255, rgb[1] / 255, rgb[2] / 255, 1.0]
    save(name, c)


def scenery():
    gradient("sky_day", (186, 222, 222), CREAM)
    gradient("sky_dusk", (236, 140, 120), (252, 216, 168))
    gradient("sky_night", (40, 46, 86), (120, 98, 142))
    gradient("sky_forest", (200, 226, 196), (240, 236, 204))
    gradient("sky_indoor", (214, 190, 170), (236, 218, 196))

    # Props are drawn pale (near white) with a soft edge so a level tints them into its own colours.
    pale, edge = (246, 246, 246), (206, 206, 206)

    c = Canvas(256, 96)                                    # a rolling hill
    c.fill(union(ellipse(128, 96, 126, 84), ellipse(60, 96, 60, 50)), pale, edge, 4)
    save("hill", c, pivot=[0.5, 0.0])

    c = Canvas(256, 160)                                   # a mountain range with a snow cap
    c.fill(polygon([(0, 160), (70, 40), (110, 90), (160, 10), (256, 160)]), pale, edge, 4)
    c.fill(polygon([(160, 10), (180, 44), (168, 38), (156, 50), (146, 34)]), WHITE)
    save("mountain", c, pivot=[0.5, 0.0])

    c = Canvas(128, 128)                                   # the sun with a soft glow
    c.soft(circle(64, 64, 40), (255, 236, 180), 22, 0.6)
    c.fill(circle(64, 64, 36), (255, 214, 130), darker((255, 214, 130), 0.85), 3)
    save("sun", c)

    c = Canvas(96, 96)                                     # a crescent moon
    c.soft(circle(48, 48, 30), (255, 250, 220), 14, 0.35)
    c.fill(lambda x, y: max(circle(48, 48, 30)(x, y), -circle(62, 40, 26)(x, y)), (250, 240, 200), (214, 200, 150), 3)
    save("moon", c)

    c = Canvas(64, 32)                                     # a bird far away
    c.fill(union(ring(20, 28, 16, 5), ring(44, 28, 16, 5)), INK, alpha=0.8)
    c.fill(rrect(0, 20, 64, 32, 0), (0, 0, 0), alpha=0)
    save("bird", c)

    c = Canvas(96, 192)                                    # a pine tree
    c.fill(rrect(40, 150, 56, 190, 4), BROWN, INK, 3)
    for i, (y0, w) in enumerate(((8, 26), (50, 36), (92, 46))):
        c.fill(polygon([(48, y0), (48 + w, y0 + 62), (48 - w, y0 + 62)]), pale, edge, 4)
    save("pine", c, pivot=[0.5, 0.0])

    c = Canvas(128, 64)                                    # a bush
    c.fill(union(circle(36, 42, 24), circle(66, 32, 30), circle(96, 44, 22), rrect(14, 40, 116, 64, 10)), pale, edge, 4)
    save("bush", c, pivot=[0.5, 0.0])

    c = Canvas(32, 48)                                     # a flower
    c.fill(rrect(14, 20, 18, 48, 2), OLIVE)
    for a in range(5):
        ang = a * 2 * math.pi / 5
        c.fill(circle(16 + 7 * math.cos(ang), 14 + 7 * math.sin(ang), 6), pale, edge, 2)
    c.fill(circle(16, 14, 4), APRICOT)
    save("flower", c, pivot=[0.5, 0.0])

    c = Canvas(64, 64)                                     # a mushroom
    c.fill(rrect(24, 30, 40, 62, 6), CREAM, INK, 3)
    c.fill(union(ellipse(32, 30, 30, 20), rrect(2, 28, 62, 36, 4)), pale, edge, 3)
    for (x, y) in ((20, 22), (40, 18), (50, 28)):
        c.fill(circle(x, y, 4), WHITE)
    save("mushroom", c, pivot=[0.5, 0.0])

    c = Canvas(96, 64)                                     # a rock
    c.fill(polygon([(4, 62), (14, 24), (40, 6), (72, 12), (92, 40), (92, 62)]), pale, edge, 4)
    save("rock", c, pivot=[0.5, 0.0])

    c = Canvas(128, 64)                                    # a fence section
    for x in (16, 64, 112):
        c.fill(polygon([(x - 8, 64), (x - 8, 12), (x, 2), (x + 8, 12), (x + 8, 64)]), pale, edge, 3)
    c.fill(rrect(0, 20, 128, 30, 3), pale, edge, 2)
    c.fill(rrect(0, 42, 128, 52, 3), pale, edge, 2)
    save("fence", c, pivot=[0.5, 0.0])

    c = Canvas(128, 64)                                    # bricks, tiled over indoor walls
    base = (236, 236, 236)
    for row in range(2):
        off = 0 if row == 0 else -32  # the second row's last brick runs past the edge and on into the next tile
        for i in range(3):
            x0 = off + i * 64
            c.fill(rrect(x0 + 3, row * 32 + 3, x0 + 61, row * 32 + 29, 4), base, edge, 2)
    save("bricks", c)

    c = Canvas(128, 160)                                   # a window with a sill
    c.fill(rrect(4, 4, 124, 146, 12), (214, 160, 100), INK, 4)
    c.fill(rrect(16, 16, 112, 134, 6), (186, 222, 232))
    c.fill(rrect(61, 16, 67, 134, 2), (214, 160, 100))
    c.fill(rrect(16, 72, 112, 78, 2), (214, 160, 100))
    c.fill(polygon([(24, 60), (40, 24), (50, 24), (34, 60)]), WHITE, alpha=0.7)
    c.fill(rrect(0, 140, 128, 158, 5), BROWN, INK, 3)
    save("window", c)

    c = Canvas(64, 160)                                    # a hanging lamp
    c.fill(rrect(30, 0, 34, 96, 1), INK)
    c.soft(circle(32, 124, 22), (255, 236, 170), 22, 0.5)
    c.fill(polygon([(10, 124), (20, 96), (44, 96), (54, 124)]), TEAL, INK, 3)
    c.fill(circle(32, 126, 8), (255, 230, 150))
    save("lamp", c, pivot=[0.5, 1.0])

    c = Canvas(128, 128)                                   # a cog
    teeth = lambda px, py: min(ring(64, 64, 38, 26)(px, py),
                               *[max(abs((px - 64) * math.cos(a) + (py - 64) * math.sin(a)) - 10,
                                     abs(-(px - 64) * math.sin(a) + (py - 64) * math.cos(a)) - 60)
                                 for a in [i * math.pi / 6 for i in range(6)]])
    c.fill(lambda px, py: max(teeth(px, py), -(math.hypot(px - 64, py - 64) - 16)), pale, edge, 4)
    save("cog", c)


# ---------------------------------------------------------------- sounds

RATE = 22050


def write_wav(name, samples):
    path = os.path.join(SOUNDS, name + ".wav")
    peak = max(1e-6, max(abs(s) for s in samples))
    k = 0.85 / peak if peak > 0.85 else 1.0
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * k)) * 32767)) for s in samples))


def env(i, n, attack=0.01, release=0.3):
    t = i / RATE
    total = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (total - t) / (total * release)) if release > 0 else 1.0
    return a * max(0.0, r)


def tone(freq, seconds, shape="sine", vol=0.5, attack=0.005, release=0.5):
    n = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(n):
        f = freq(i / RATE) if callable(freq) else freq
        phase += 2 * math.pi * f / RATE
        if shape == "sine":
            v = math.sin(phase)
        elif shape == "square":
            v = 0.6 if math.sin(phase) >= 0 else -0.6
        else:  # soft triangle
            v = 2 / math.pi * math.asin(math.sin(phase))
        out.append(v * vol * env(i, n, attack, release))
    return out


def noise(seconds, vol=0.5, smooth=0.2, seed=1, release=0.8):
    rnd = random.Random(seed)
    n = int(seconds * RATE)
    out, last = [], 0.0
    for i in range(n):
        last += (rnd.uniform(-1, 1) - last) * smooth
        out.append(last * vol * env(i, n, 0.002, release))
    return out


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def seq(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def note(n):
    return 440.0 * 2 ** ((n - 69) / 12)


def sounds():
    write_wav("step_0", mix(noise(0.07, 0.8, 0.15, seed=3), tone(120, 0.07, vol=0.3)))
    write_wav("step_1", mix(noise(0.07, 0.8, 0.12, seed=5), tone(105, 0.07, vol=0.3)))
    write_wav("jump", tone(lambda t: 260 + 900 * t, 0.18, "triangle", 0.6, release=0.6))
    write_wav("land", mix(noise(0.12, 0.7, 0.08, seed=9), tone(80, 0.12, vol=0.5)))
    write_wav("door_open", seq(tone(lambda t: 180 + 120 * math.sin(t * 30), 0.35, "square", 0.25, release=0.4), mix(noise(0.15, 0.6, 0.05, seed=11), tone(70, 0.15, vol=0.6))))
    write_wav("door_close", mix(noise(0.2, 0.8, 0.06, seed=13), tone(60, 0.2, vol=0.7)))
    write_wav("click", tone(1400, 0.03, "sine", 0.5, attack=0.001, release=0.9))
    write_wav("success", seq(*[tone(note(n), 0.12, "triangle", 0.5, release=0.5) for n in (72, 76, 79)], tone(note(84), 0.35, "triangle", 0.5)))
    write_wav("fail", seq(*[tone(note(n), 0.18, "square", 0.3, release=0.4) for n in (67, 63)], tone(lambda t: note(60) * (1 - 0.1 * t), 0.45, "square", 0.3)))
    write_wav("coin", seq(tone(note(83), 0.06, "square", 0.3), tone(note(88), 0.18, "square", 0.3)))
    # Sounds the level mechanics ask for by tag.
    up = lambda a, b: (lambda t: a + (b - a) * t * 4)
    write_wav("enterDoor", seq(tone(note(67), 0.08, "triangle", 0.4), tone(note(74), 0.2, "triangle", 0.4)))
    write_wav("getKey", seq(tone(note(79), 0.07, "sine", 0.5), tone(note(86), 0.07, "sine", 0.5), tone(note(91), 0.2, "sine", 0.4)))
    write_wav("unlock", seq(mix(noise(0.05, 0.6, 0.4, seed=21), tone(900, 0.05, vol=0.3)), silence(0.04), mix(noise(0.08, 0.7, 0.3, seed=22), tone(600, 0.08, vol=0.3))))
    write_wav("knockDoor", seq(*[seq(mix(noise(0.06, 0.9, 0.07, seed=30 + i), tone(110, 0.06, vol=0.6)), silence(0.12)) for i in range(3)]))
    write_wav("passwordCorrect", seq(tone(note(72), 0.09, "square", 0.25), tone(note(79), 0.25, "square", 0.25)))
    write_wav("passwordError", seq(tone(note(58), 0.12, "square", 0.3), silence(0.04), tone(note(58), 0.2, "square", 0.3)))
    write_wav("pressPassword", tone(1000, 0.04, "square", 0.2, attack=0.001, release=0.8))
    write_wav("ballonExplosion", mix(noise(0.3, 1.0, 0.6, seed=40, release=0.9), tone(lambda t: 300 - 600 * t, 0.15, vol=0.4)))
    write_wav("crash", mix(noise(0.45, 1.0, 0.35, seed=41, release=0.9), tone(70, 0.3, vol=0.5)))
    write_wav("trap", seq(tone(1800, 0.03, "square", 0.3), mix(noise(0.2, 0.8, 0.5, seed=42), tone(lambda t: 500 - 900 * t, 0.2, "square", 0.25))))
    write_wav("level16Drop", tone(lambda t: 900 - 1500 * t, 0.45, "triangle", 0.5, release=0.3))
    write_wav("redLight", seq(*[seq(tone(660, 0.12, "square", 0.25), silence(0.08)) for _ in range(2)]))
    write_wav("showTrafficLight", seq(tone(note(64), 0.1, "sine", 0.4), tone(note(71), 0.18, "sine", 0.4)))
    write_wav("bark", seq(*[mix(tone(lambda t: 520 - 1400 * t, 0.11, "square", 0.35, release=0.6), noise(0.11, 0.4, 0.3, seed=50 + i)) + silence(0.07) for i in range(2)]))
    write_wav("noise", noise(1.2, 0.6, 0.9, seed=51, release=0.1))
    write_wav("openChest", seq(mix(noise(0.12, 0.5, 0.1, seed=52), tone(140, 0.12, vol=0.4)), *[tone(note(n), 0.08, "triangle", 0.35) for n in (76, 79, 84, 88)]))
    write_wav("doorStandup", seq(tone(up(90, 260), 0.35, "square", 0.2), mix(noise(0.12, 0.7, 0.05, seed=53), tone(65, 0.12, vol=0.6))))
    write_wav("jumpToWater", mix(noise(0.4, 0.9, 0.25, seed=54, release=0.9), tone(lambda t: 400 - 700 * t, 0.2, vol=0.3)))
    write_wav("drainage", mix(noise(1.0, 0.5, 0.05, seed=55, release=0.4), tone(lambda t: 160 - 80 * t, 1.0, vol=0.25)))
    write_wav("actorWalk", seq(mix(noise(0.06, 0.7, 0.15, seed=56), tone(115, 0.06, vol=0.3)), silence(0.14), mix(noise(0.06, 0.7, 0.12, seed=57), tone(100, 0.06, vol=0.3))))
    write_wav("crashBroke", seq(mix(noise(0.15, 1.0, 0.5, seed=58), tone(90, 0.15, vol=0.5)), *[mix(noise(0.05, 0.5, 0.7, seed=60 + i), silence(0.06)) for i in range(3)]))
    write_wav("splash", noise(0.35, 0.9, 0.45, seed=59, release=0.95))
    write_wav("trafficLightStartDrop", tone(lambda t: 700 - 500 * t, 0.3, "triangle", 0.4))
    write_wav("trafficLightCrash", mix(noise(0.4, 1.0, 0.4, seed=61, release=0.9), tone(1200, 0.15, "square", 0.15)))
    write_wav("blockByDoor", mix(noise(0.15, 0.8, 0.06, seed=62), tone(80, 0.15, "square", 0.3)))
    write_wav("levelup", seq(*[tone(note(n), 0.09, "square", 0.25) for n in (67, 72, 76, 79)], tone(note(84), 0.3, "square", 0.25)))
    write_wav("boardTrigger", mix(noise(0.08, 0.6, 0.1, seed=63), tone(240, 0.1, "triangle", 0.4)))
    write_wav("breakByBoard", mix(noise(0.3, 1.0, 0.3, seed=64, release=0.9), tone(150, 0.1, "square", 0.3)))
    write_wav("spring", tone(lambda t: 300 + 500 * math.sin(t * 60) * (1 - t * 2), 0.4, "triangle", 0.4, release=0.6))
    write_wav("turnntableStart", tone(up(120, 420), 0.5, "triangle", 0.35, release=0.3))
    write_wav("turntableGetReward", seq(*[tone(note(n), 0.07, "sine", 0.45) for n in (84, 88, 91)], tone(note(96), 0.25, "sine", 0.4)))
    write_wav("mergeNumber", seq(tone(note(76), 0.06, "triangle", 0.45), tone(note(83), 0.14, "triangle", 0.45)))
    write_wav("shopGetReward", seq(*[tone(note(n), 0.08, "square", 0.22) for n in (72, 79, 84)], tone(note(88), 0.3, "triangle", 0.4)))
    write_wav("music_menu", music([60, 64, 67, 72, 67, 64, 62, 65, 69, 74, 69, 65], [48, 53], 0.3))
    write_wav("music_level", music([69, 72, 76, 74, 72, 69, 67, 71, 74, 72, 71, 67], [45, 43], 0.25))


def music(melody, bass_notes, beat):
    """A loop of exactly len(melody) * 2 beats: the melody over a two-chord bass, ending where it starts."""
    bars = []
    for rep in range(2):
        for n in melody:
            bars.append(n + (12 if rep == 1 and n < 70 else 0))
    lead = seq(*[tone(note(n), beat, "triangle", 0.25, attack=0.01, release=0.6) for n in bars])
    half = len(bars) // 2
    bass = seq(*[tone(note(bass_notes[(i // (half // 2)) % 2]), beat, "sine", 0.35, attack=0.01, release=0.3) for i in range(len(bars))])
    tick = seq(*[mix(noise(0.03, 0.15, 0.5, seed=i), silence(beat)) for i in range(len(bars))])
    out = mix(lead, bass, tick)
    return out[: int(len(bars) * beat * RATE)]


def main():
    os.makedirs(SPRITES, exist_ok=True)
    os.makedirs(SOUNDS, exist_ok=True)
    for make in (hero, enemy, door, ground, pit, panel, button, coin, key, crate, cloud, tree, spike, shadow,
                 fx_dot, star_sprite, rope, white, sky, boot_bar, ui, menu_sprites, mechanics, more_mechanics,
                 scenery):
        make()
    sounds()
    # Art of the later levels lives in art_*.py modules beside this file; each has a main() that draws its own
    # sprites and sounds with the helpers above.
    import importlib
    import sys
    here = os.path.dirname(os.path.abspath(__file__))
    sys.path.insert(0, here)
    for name in sorted(f[:-3] for f in os.listdir(here) if f.startswith("art_") and f.endswith(".py")):
        importlib.import_module(name).main()
    print("sprites in", SPRITES)
    print("sounds in", SOUNDS)


if __name__ == "__main__":
    main()
