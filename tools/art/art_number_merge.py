"""Sprites of level 35: the feather that drifts off where two numbers merge and where the key shows up, and the
number tile the level's numbers sit on (the level tag's shape, in the level's own colours)."""
from generate import CREAM, SAND, TEAL, Canvas, darker, ellipse, lighter, polygon, rrect, save


def fx_feather():
    """A small soft feather: a leaf-shaped vane with a darker quill."""
    c = Canvas(40, 56)
    c.fill(ellipse(20, 24, 11, 20), CREAM, darker(SAND, 0.85), 2)
    c.fill(polygon([(19, 6), (21, 6), (22, 54), (18, 54)]), darker(SAND, 0.7))
    for i in range(3):
        y = 16 + i * 8
        c.fill(polygon([(20, y), (30, y - 5), (30, y - 3), (20, y + 2)]), lighter(SAND, 0.4), alpha=0.7)
    save("fx_feather", c)


def number_tile():
    """A rounded pale tile with a teal rim, sliced so that a number of any width fits."""
    c = Canvas(96, 80)
    c.fill(rrect(2, 2, 94, 78, 26), lighter(TEAL, 0.82), darker(TEAL, 0.8), 5)
    c.fill(rrect(12, 58, 84, 68, 5), lighter(TEAL, 0.6), alpha=0.6)
    save("number_tile", c, border=[30, 30, 30, 30])


def main():
    fx_feather()
    number_tile()
