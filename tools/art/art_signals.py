"""Sprites and animation graphs of the traffic-light and fountain levels and of the later combined levels."""
import json
import math
import os

from generate import (ASSETS, CORAL, CREAM, INK, OLIVE, TEAL, WHITE, Canvas, circle, darker, ellipse, lighter, polygon,
                      rrect, save)

HOUSING = (70, 66, 80)
METAL = (150, 150, 166)


def crack(c, points, width=2.2):
    """A crack: a chain of thin strokes through the points."""
    for (x0, y0), (x1, y1) in zip(points, points[1:]):
        dx, dy = x1 - x0, y1 - y0
        n = math.hypot(dx, dy) or 1.0

        def d(x, y, x0=x0, y0=y0, dx=dx, dy=dy, n=n):
            t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / (n * n)))
            return math.hypot(x - (x0 + dx * t), y - (y0 + dy * t)) - width / 2
        c.fill(d, CREAM, alpha=0.9)


def signal():
    c = Canvas(64, 120)                                    # the light's housing, both lamps unlit
    c.fill(rrect(4, 4, 60, 116, 14), HOUSING, INK, 3)
    for y, col in ((34, CORAL), (86, OLIVE)):
        c.fill(circle(32, y, 17), darker(HOUSING, 0.7))
        c.fill(circle(32, y, 13), darker(col, 0.45), INK, 2)
    c.fill(rrect(10, 8, 54, 12, 2), lighter(HOUSING, 0.3), alpha=0.7)
    save("signal_housing", c)

    c = Canvas(48, 48)                                     # a lit lamp, tinted by its renderer
    c.soft(circle(24, 24, 14), WHITE, 10, alpha=0.7)
    c.fill(circle(24, 24, 13), WHITE, darker(WHITE, 0.8), 2)
    c.fill(circle(19, 18, 4), WHITE, alpha=0.9)
    save("signal_lamp", c)

    c = Canvas(64, 120)                                    # the first crack
    crack(c, [(12, 10), (22, 30), (18, 44), (30, 58)])
    save("signal_crack_0", c)
    c = Canvas(64, 120)                                    # the second: the glass is shattered all over
    crack(c, [(12, 10), (22, 30), (18, 44), (30, 58), (44, 70), (40, 90), (52, 108)])
    crack(c, [(54, 14), (42, 28), (46, 40)])
    crack(c, [(8, 96), (20, 84), (18, 72)])
    save("signal_crack_1", c)

    c = Canvas(128, 56)                                    # the light after its fall: a squashed housing and shards
    c.fill(polygon([(10, 52), (18, 22), (60, 14), (104, 26), (118, 52)]), HOUSING, INK, 3)
    c.fill(circle(46, 36, 10), darker(CORAL, 0.45), INK, 2)
    c.fill(circle(80, 38, 10), darker(OLIVE, 0.45), INK, 2)
    crack(c, [(40, 20), (52, 34), (46, 48)])
    for x, y in ((4, 48), (122, 44), (112, 52), (14, 40)):
        c.fill(polygon([(x - 4, y + 4), (x, y - 5), (x + 4, y + 4)]), lighter(TEAL, 0.5), INK, 1)
    save("signal_broken", c, pivot=[0.5, 0.0])


def fountain():
    c = Canvas(96, 36)                                     # a jet's nozzle set in the ground
    c.fill(rrect(2, 16, 94, 34, 6), METAL, INK, 3)
    c.fill(rrect(22, 2, 74, 22, 6), lighter(METAL, 0.2), INK, 3)
    c.fill(ellipse(48, 8, 16, 4), darker(TEAL, 0.6))
    save("jet_nozzle", c, pivot=[0.5, 0.0])

    c = Canvas(80, 160)                                    # the water column: a rounded crest over a straight stream
    water = (120, 196, 214)
    c.fill(rrect(8, 2, 72, 158, 30), water, darker(water, 0.75), 4)
    for x in (24, 40, 56):
        c.fill(rrect(x - 2, 40, x + 2, 150, 2), lighter(water, 0.5), alpha=0.6)
    c.fill(ellipse(30, 20, 10, 6), WHITE, alpha=0.8)
    save("jet_water", c, border=[36, 36, 36, 36])


def graphs():
    """The jets' animation graph: a trigger starts a short or a long splash, which lasts while its bool holds."""
    out = os.path.join(ASSETS, "Animations")
    os.makedirs(out, exist_ok=True)
    graph = {
        "start": "idle",
        "bools": {"stay_short": False, "stay_long": False},
        "triggers": ["short", "long"],
        "states": [{"name": "idle", "length": 1, "loop": True},
                   {"name": "short", "length": 1, "loop": True},
                   {"name": "long", "length": 1, "loop": True}],
        "transitions": [{"from": "idle", "to": "short", "trigger": "short"},
                        {"from": "idle", "to": "long", "trigger": "long"},
                        {"from": "short", "to": "idle", "bool": "stay_short", "value": False},
                        {"from": "long", "to": "idle", "bool": "stay_long", "value": False}],
    }
    with open(os.path.join(out, "jet.graph.json"), "w") as f:
        json.dump(graph, f, indent=1)
        f.write("\n")


def main():
    signal()
    fountain()
    graphs()
