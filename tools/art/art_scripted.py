"""Sprites of levels 28 to 42 with scripts of their own: the wing that carries a key, and the padlock."""
from generate import (CREAM, INK, PLUM, SAND, TEAL, Canvas, circle, darker, ellipse, lighter, polygon, rrect,
                      save, union)


def wing():
    """A pair of white feathered wings, spread, with a small knot in the middle where a key can hang."""
    c = Canvas(160, 96)
    for side in (-1, 1):
        cx = 80 + side * 40
        feathers = [ellipse(cx + side * (i * 10 - 6), 44 + i * 8, 34 - i * 6, 14) for i in range(3)]
        c.fill(union(*feathers), CREAM, darker(SAND, 0.75), 3)
        for i in range(3):
            x = cx + side * (12 + i * 9)
            c.fill(ellipse(x, 56 + i * 5, 3, 12 - i * 2), lighter(SAND, 0.3), alpha=0.7)
    c.fill(circle(80, 48, 11), lighter(TEAL, 0.2), INK, 3)
    save("wing", c)


def padlock():
    """A stout padlock: shackle on top, body with a keyhole."""
    c = Canvas(96, 112)
    arch = rrect(28, 12, 68, 70, 20)
    c.fill(lambda x, y: abs(arch(x, y)) - 6, darker(SAND, 0.85), INK, 3)
    c.fill(rrect(10, 46, 86, 108, 12), lighter(PLUM, 0.15), INK, 4)
    c.fill(union(circle(48, 70, 8), polygon([(43, 72), (53, 72), (56, 94), (40, 94)])), darker(PLUM, 0.55))
    save("padlock", c, pivot=[0.5, 0.0])


def main():
    wing()
    padlock()
