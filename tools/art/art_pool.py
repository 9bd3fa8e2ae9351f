"""Sprites of the level-24 pool: the water (a sliced body with a bright rippled surface) and the drain's
outflow. Drawn with the shapes of generate.py."""
import math

from generate import Canvas, circle, rrect, save, union

WATER = (96, 170, 214)
FOAM = (224, 244, 252)


def water():
    c = Canvas(64, 64)
    c.fill(rrect(0, 6, 64, 64, 0), WATER, alpha=0.62)
    # The surface: a soft bright band with a small ripple along its top.
    for x in range(64):
        top = 6 + 2.0 * math.sin(x / 64 * 4 * math.pi)
        for y in range(max(0, int(top)), min(64, int(top) + 5)):
            c.blend(y * 64 + x, FOAM, 0.85 if y < top + 3 else 0.4)
    save("water", c, border=[4, 4, 4, 16])


def water_out():
    c = Canvas(48, 40)
    c.fill(union(circle(14, 26, 11), circle(26, 22, 13), circle(36, 28, 9)), WATER, outline=(70, 130, 170), width=2.0, alpha=0.85)
    c.fill(circle(22, 18, 4), FOAM, alpha=0.8)
    save("water_out", c, pivot=[0.5, 0.0])


def main():
    water()
    water_out()
