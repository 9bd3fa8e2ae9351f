"""Sprites of the level chooser (the book, its turning page, the toy box, the level cells in each state, the ad
badge and the ad-removal button) and of the developer panel's list. Drawn with the shapes of generate.py."""
import math

from generate import (APRICOT, BROWN, CORAL, CREAM, INK, OLIVE, ORANGE, PLUM, SAND, TEAL, Canvas, circle, darker,
                      icon_button, lighter, polygon, rrect, save, star)


def cell(name, face, base, glow=None):
    """A level cell: a rounded square on a darker base, sliced so it scales to any cell size."""
    c = Canvas(112, 112)
    if glow is not None:
        c.soft(rrect(8, 8, 104, 104, 28), glow, 8, 0.8)
    c.soft(rrect(12, 18, 100, 104, 24), INK, 4, 0.3)
    c.fill(rrect(10, 16, 102, 102, 24), base, INK, 3)
    c.fill(rrect(10, 10, 102, 94, 24), face, INK, 3)
    c.fill(rrect(26, 18, 86, 24, 3), lighter(face, 0.5), alpha=0.6)
    save(name, c, border=[36, 36, 36, 40])


def cells():
    cell("ui_cell", CREAM, darker(SAND, 0.8))
    cell("ui_cell_current", APRICOT, darker(ORANGE, 0.8), glow=lighter(APRICOT, 0.5))
    cell("ui_cell_passed", lighter(OLIVE, 0.25), darker(OLIVE, 0.7))
    cell("ui_cell_locked", lighter(SAND, 0.2), darker(SAND, 0.65))

    # The check on a passed cell.
    c = Canvas(64, 64)
    c.fill(circle(32, 32, 28), OLIVE, INK, 3)
    c.fill(polygon([(16, 33), (22, 27), (29, 34), (44, 18), (50, 24), (29, 45)]), CREAM, INK, 2)
    save("ui_check", c)

    # The ad badge on a cell locked behind an ad: a small screen with a play mark.
    c = Canvas(80, 64)
    c.fill(rrect(4, 6, 76, 58, 12), CORAL, INK, 3)
    c.fill(polygon([(32, 20), (52, 32), (32, 44)]), CREAM, INK, 2)
    save("ui_ad_badge", c)


def book():
    """The open book the cells lie on: a brown cover, two cream pages and a shaded gutter."""
    w, h = 640, 400
    c = Canvas(w, h)
    c.soft(rrect(16, 28, w - 16, h - 6, 40), INK, 10, 0.3)
    c.fill(rrect(10, 18, w - 10, h - 14, 40), BROWN, INK, 6)
    for x0, x1 in ((36, w // 2 - 4), (w // 2 + 4, w - 36)):
        c.fill(rrect(x0, 34, x1, h - 40, 18), CREAM, darker(SAND, 0.8), 5)
    c.fill(rrect(w // 2 - 9, 30, w // 2 + 9, h - 36, 6), darker(SAND, 0.85), alpha=0.7)

    # The page that turns: one page, pinned at its left edge (the gutter).
    save("ui_book", c)
    c = Canvas(288, 352)
    c.fill(rrect(3, 3, 285, 349, 18), CREAM, darker(SAND, 0.8), 5)
    for y in range(60, 320, 40):
        c.fill(rrect(40, y, 248, y + 7, 3), lighter(SAND, 0.1), alpha=0.8)
    save("ui_book_page", c)


def box():
    """The toy box beside the book, and its lid (a part of its own, so it can pop open)."""
    c = Canvas(160, 120)
    c.soft(rrect(10, 14, 150, 118, 14), INK, 5, 0.3)
    c.fill(rrect(8, 10, 152, 114, 14), APRICOT, INK, 4)
    for x in (44, 116):
        c.fill(rrect(x - 7, 12, x + 7, 112, 3), darker(APRICOT, 0.8))
    c.fill(star(80, 62, 22, 10), CREAM, INK, 3)
    save("ui_box", c, pivot=[0.5, 0.0])
    c = Canvas(176, 48)
    c.fill(rrect(4, 6, 172, 44, 12), CORAL, INK, 4)
    c.fill(rrect(24, 12, 152, 18, 3), lighter(CORAL, 0.45), alpha=0.6)
    save("ui_box_lid", c, pivot=[0.5, 0.0])


def buttons():
    def no_ads(c, x, y, col):
        c.fill(rrect(x - 38, y - 28, x + 38, y + 28, 10), col, INK, 4)
        c.fill(polygon([(x - 10, y - 14), (x + 14, y), (x - 10, y + 14)]), CREAM, INK, 2)
        a = -math.pi / 4
        c.fill(lambda px, py: max(abs((px - x) * math.cos(a) + (py - y) * math.sin(a)) - 50,
                                  abs(-(px - x) * math.sin(a) + (py - y) * math.cos(a)) - 7), CORAL, INK, 3)

    icon_button("ui_btn_noads", CREAM, no_ads, TEAL)

    # The developer panel's list buttons: a small plum pill, sliced.
    c = Canvas(96, 64)
    c.fill(rrect(3, 3, 93, 61, 24), PLUM, darker(PLUM, 0.6), 3)
    save("ui_dev_btn", c, border=[28, 24, 28, 24])


def main():
    cells()
    book()
    box()
    buttons()
