#!/usr/bin/env python3
"""Writes assets/Fonts/KestrolanEmoji.ttf: a small TrueType font of our own with the two faces the rating popup
puts after its feedback titles, U+1F600 (grinning face) and U+1F606 (grinning squinting face). They are line
drawings, so they take the colour of the text they stand in. The game asks this font last, for the characters
no other shipped font has. Standard library only, deterministic (no time stamps); rerun at will:

    python3 tools/fonts/make_emoji_font.py

Outlines are quadratic contours on a 1000-unit em, outer contours clockwise and holes counter-clockwise.
"""
import math
import os
import struct

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.environ.get("KESTROLAN_ASSETS_OUT") or os.path.join(ROOT, "assets")

UPM = 1000
ASCENT, DESCENT = 1069, -293  # the main font's, so a line holding a face keeps its height
ADVANCE = 1000
CX, CY = 500, 330  # the face's centre: on the text's middle
FAMILY = "Kestrolan Emoji"
POSTSCRIPT = "KestrolanEmoji-Regular"


# ---------------------------------------------------------------- contours: lists of (x, y, on_curve)

def area(contour):
    s = 0.0
    for i, (x0, y0, _) in enumerate(contour):
        x1, y1, _ = contour[(i + 1) % len(contour)]
        s += x0 * y1 - x1 * y0
    return s / 2


def oriented(contour, clockwise=True):
    """The contour running clockwise (a filled shape) or counter-clockwise (a hole), y pointing up."""
    if (area(contour) < 0) != clockwise:
        contour = list(reversed(contour))
        # A reversed contour must still start on the curve.
        while not contour[0][2]:
            contour = contour[1:] + contour[:1]
    return contour


def ellipse(cx, cy, rx, ry, clockwise=True, steps=8):
    pts = []
    k = 1 / math.cos(math.pi / steps)
    for i in range(steps):
        a = math.pi / 2 - i * 2 * math.pi / steps
        pts.append((cx + rx * math.cos(a), cy + ry * math.sin(a), True))
        b = a - math.pi / steps
        pts.append((cx + rx * k * math.cos(b), cy + ry * k * math.sin(b), False))
    return oriented(pts, clockwise)


def half_ellipse_below(cx, cy, rx, ry, steps=4):
    """The lower half of an ellipse closed by its horizontal diameter: an open mouth."""
    pts = [(cx - rx, cy, True), (cx + rx, cy, True)]
    k = 1 / math.cos(math.pi / (2 * steps))
    for i in range(steps):
        a = -i * math.pi / steps
        b = a - math.pi / (2 * steps)
        pts.append((cx + rx * k * math.cos(b), cy + ry * k * math.sin(b), False))
        c = a - math.pi / steps
        if i < steps - 1:
            pts.append((cx + rx * math.cos(c), cy + ry * math.sin(c), True))
    return oriented(pts, True)


def polygon(points, clockwise=True):
    return oriented([(x, y, True) for x, y in points], clockwise)


def chevron(tip_x, tip_y, pointing, half=90, depth=130, width=48):
    """A thick '>' (pointing 1) or '<' (pointing -1) with its tip at (tip_x, tip_y): a squeezed-shut eye."""
    d = -pointing
    outer = [(tip_x + d * depth, tip_y + half), (tip_x, tip_y), (tip_x + d * depth, tip_y - half)]
    w = width
    inner = [(tip_x + d * (depth + w * 0.2), tip_y - half + w * 0.9), (tip_x + d * w * 1.1, tip_y), (tip_x + d * (depth + w * 0.2), tip_y + half - w * 0.9)]
    return polygon(outer + inner)


def face_ring():
    return [ellipse(CX, CY, 440, 440, True), ellipse(CX, CY, 382, 382, False)]


def grinning():
    return face_ring() + [
        ellipse(CX - 140, CY + 130, 46, 76),
        ellipse(CX + 140, CY + 130, 46, 76),
        half_ellipse_below(CX, CY - 20, 230, 200),
    ]


def squinting():
    return face_ring() + [
        chevron(CX - 95, CY + 120, 1),
        chevron(CX + 95, CY + 120, -1),
        half_ellipse_below(CX, CY - 30, 250, 230),
    ]


# ---------------------------------------------------------------- tables

def glyph_bytes(contours):
    if not contours:
        return b"", (0, 0, 0, 0), 0, 0
    pts = [(int(round(x)), int(round(y)), on) for c in contours for (x, y, on) in c]
    xs, ys = [p[0] for p in pts], [p[1] for p in pts]
    box = (min(xs), min(ys), max(xs), max(ys))
    out = struct.pack(">hhhhh", len(contours), *box)
    end = -1
    for c in contours:
        end += len(c)
        out += struct.pack(">H", end)
    out += struct.pack(">H", 0)  # no instructions
    out += bytes(1 if on else 0 for _, _, on in pts)
    px = py = 0
    xdata, ydata = b"", b""
    for x, y, _ in pts:
        xdata += struct.pack(">h", x - px)
        ydata += struct.pack(">h", y - py)
        px, py = x, y
    out += xdata + ydata
    while len(out) % 4:
        out += b"\0"
    return out, box, len(pts), len(contours)


def name_table():
    records = [
        (0, "Copyright the Kestrolan developers. Drawn for the game; use it with the game."),
        (1, FAMILY), (2, "Regular"), (3, FAMILY + " Regular 1.000"), (4, FAMILY), (5, "Version 1.000"), (6, POSTSCRIPT),
    ]
    strings, head = b"", b""
    for name_id, text in records:
        data = text.encode("utf-16-be")
        head += struct.pack(">HHHHHH", 3, 1, 0x409, name_id, len(data), len(strings))
        strings += data
    return struct.pack(">HHH", 0, len(records), 6 + 12 * len(records)) + head + strings


def checksum(data):
    data += b"\0" * (-len(data) % 4)
    return sum(struct.unpack(">%dI" % (len(data) // 4), data)) & 0xFFFFFFFF


def build():
    glyphs = [[], grinning(), squinting()]
    mapping = [(0x1F600, 1), (0x1F606, 2)]
    glyf, loca, hmtx = b"", [], b""
    boxes, max_points, max_contours = [], 0, 0
    for contours in glyphs:
        loca.append(len(glyf))
        data, box, points, count = glyph_bytes(contours)
        glyf += data
        boxes.append(box)
        max_points, max_contours = max(max_points, points), max(max_contours, count)
        hmtx += struct.pack(">Hh", ADVANCE if contours else 500, box[0])
    loca.append(len(glyf))
    drawn = [b for b, g in zip(boxes, glyphs) if g]
    x_min, y_min = min(b[0] for b in drawn), min(b[1] for b in drawn)
    x_max, y_max = max(b[2] for b in drawn), max(b[3] for b in drawn)

    head = struct.pack(">IIIIHHqqhhhhHHhhh", 0x00010000, 0x00010000, 0, 0x5F0F3CF5, 0x000B, UPM, 0, 0,
                       x_min, y_min, x_max, y_max, 0, 8, 2, 1, 0)
    hhea = struct.pack(">IhhhHhhhhhhhhhhhH", 0x00010000, ASCENT, DESCENT, 0, ADVANCE, min(b[0] for b in drawn),
                       min(ADVANCE - b[2] for b in drawn), x_max, 1, 0, 0, 0, 0, 0, 0, 0, len(glyphs))
    maxp = struct.pack(">IHHHHHHHHHHHHHH", 0x00010000, len(glyphs), max_points, max_contours, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0)
    os2 = struct.pack(">HhHHHhhhhhhhhhhh10sIIII4sHHHhhhHHIIhhHHH", 4, ADVANCE, 400, 5, 0,
                      650, 600, 0, 75, 650, 600, 0, 350, 50, 300, 0, bytes(10),
                      0, 1 << (57 - 32), 0, 0, b"KSTR", 0x40, 0xFFFF, 0xFFFF,
                      ASCENT, DESCENT, 0, ASCENT, -DESCENT, 1, 0, 500, 700, 0, 32, 0)
    groups = b"".join(struct.pack(">III", c, c, g) for c, g in mapping)
    sub = struct.pack(">HHIII", 12, 0, 16 + len(groups), 0, len(mapping)) + groups
    cmap = struct.pack(">HH", 0, 1) + struct.pack(">HHI", 3, 10, 12) + sub
    post = struct.pack(">IIhhIIIII", 0x00030000, 0, -100, 50, 0, 0, 0, 0, 0)
    tables = {
        b"OS/2": os2, b"cmap": cmap, b"glyf": glyf, b"head": head, b"hhea": hhea, b"hmtx": hmtx,
        b"loca": b"".join(struct.pack(">I", o) for o in loca), b"maxp": maxp, b"name": name_table(), b"post": post,
    }

    n = len(tables)
    power = 1 << (n.bit_length() - 1)
    directory = struct.pack(">IHHHH", 0x00010000, n, power * 16, power.bit_length() - 1, n * 16 - power * 16)
    offset = 12 + 16 * n
    body = b""
    records = b""
    for tag in sorted(tables):
        data = tables[tag]
        records += struct.pack(">4sIII", tag, checksum(data), offset + len(body), len(data))
        body += data + b"\0" * (-len(data) % 4)
    font = directory + records + body
    # The head table's adjustment makes the whole file sum to the magic number.
    adjust = (0xB1B0AFBA - checksum(font)) & 0xFFFFFFFF
    head_at = offset + sum(len(tables[t]) + (-len(tables[t]) % 4) for t in sorted(tables) if t < b"head")
    return font[:head_at + 8] + struct.pack(">I", adjust) + font[head_at + 12:]


def main():
    folder = os.path.join(ASSETS, "Fonts")
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, "KestrolanEmoji.ttf"), "wb") as f:
        f.write(build())


if __name__ == "__main__":
    main()
