"""Sprites of the hint popup, the shop and the ad-removal popup."""
import math

from generate import (APRICOT, CORAL, CREAM, INK, OLIVE, PLUM, SAND, TEAL, Canvas, circle, darker, icon_button, lighter,
                      polygon, rrect, save, union)


def slash(x, y, length, width, angle):
    return lambda px, py: max(abs((px - x) * math.cos(angle) + (py - y) * math.sin(angle)) - length,
                              abs(-(px - x) * math.sin(angle) + (py - y) * math.cos(angle)) - width)


def no_ads(c, x, y, col):
    """A little screen with a play mark, struck through."""
    c.fill(rrect(x - 44, y - 30, x + 44, y + 34, 10), col, INK, 4)
    c.fill(polygon([(x - 12, y - 14), (x + 18, y + 2), (x - 12, y + 18)]), lighter(TEAL, 0.4), INK, 3)
    c.fill(slash(x, y + 2, 58, 8, -math.pi / 4), CORAL, INK, 3)


def bulb(c, x, y, col):
    """The hint bulb of the hint button, larger for the shop's hint packs."""
    c.fill(circle(x, y - 12, 34), APRICOT, INK, 4)
    c.fill(rrect(x - 17, y + 18, x + 17, y + 42, 6), col, INK, 4)
    c.fill(circle(x - 11, y - 24, 8), lighter(APRICOT, 0.6), alpha=0.8)


def bulbs(c, x, y, col):
    """Three bulbs: the unlimited pack."""
    for dx, dy, k in ((-30, 10, 0.7), (30, 10, 0.7), (0, -4, 0.9)):
        r = 30 * k
        c.fill(circle(x + dx, y + dy - r * 0.4, r), APRICOT, INK, 3)
        c.fill(rrect(x + dx - r * 0.5, y + dy + r * 0.5, x + dx + r * 0.5, y + dy + r * 1.2, 4), col, INK, 3)


def main():
    icon_button("ui_icon_noads", CREAM, no_ads, SAND)
    icon_button("ui_icon_hint", CREAM, bulb, SAND)
    icon_button("ui_icon_hints", CREAM, bulbs, SAND)

    # The sold-out stamp over a slot: a tilted plum ring with a check mark, on a pale card.
    c = Canvas(192, 192)
    c.fill(circle(96, 96, 84), lighter(PLUM, 0.85), darker(PLUM, 0.8), 6)
    c.fill(lambda px, py: abs(math.hypot(px - 96, py - 96) - 66) - 5, PLUM, alpha=0.9)
    c.fill(union(slash(78, 112, 26, 9, math.pi / 4), slash(112, 92, 44, 9, -math.pi / 3.2)), OLIVE, INK, 3)
    save("ui_stamp", c)

    # A shop slot's card: sand face, cream inset, soft shadow; sliced.
    c = Canvas(96, 96)
    c.soft(rrect(6, 10, 90, 94, 22), INK, 5, 0.25)
    c.fill(rrect(4, 4, 92, 88, 22), SAND, INK, 4)
    c.fill(rrect(12, 12, 84, 80, 16), lighter(SAND, 0.55))
    save("ui_card", c, border=[32, 32, 32, 32])

    # The prop counter's pill: cream with a plum edge; sliced.
    c = Canvas(96, 64)
    c.fill(rrect(3, 3, 93, 61, 28), CREAM, darker(PLUM, 0.9), 3)
    save("ui_counter", c, border=[30, 28, 30, 28])

    # The round "+" that opens the shop from the counter.
    c = Canvas(96, 96)
    c.fill(circle(48, 50, 40), darker(OLIVE, 0.75), INK, 3)
    c.fill(circle(48, 46, 40), OLIVE, INK, 3)
    c.fill(union(rrect(40, 22, 56, 70, 4), rrect(24, 38, 72, 54, 4)), CREAM, INK, 3)
    save("ui_btn_plus", c)
