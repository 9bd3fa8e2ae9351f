"""Sprites of levels 5, 6 and 17: the rope cutter, the rope's hook, the keypad board, the panel's use button and the dog's kennel.
Drawn with the shapes and palette of generate.py."""
from generate import (APRICOT, BROWN, CREAM, INK, OLIVE, PLUM, TEAL, Canvas, circle, darker, icon_button, lighter,
                      polygon, rrect, save, union)


def cutter():
    # A round blade with a handle: the thing the finger drags across the ropes.
    c = Canvas(128, 128)
    steel = (196, 204, 214)
    c.fill(rrect(54, 70, 74, 124, 8), PLUM, INK, 3)
    c.fill(circle(64, 48, 42), steel, INK, 4)
    for k in range(8):
        import math
        a = k * math.pi / 4
        x, y = 64 + 44 * math.cos(a), 48 + 44 * math.sin(a)
        c.fill(polygon([(x, y), (64 + 34 * math.cos(a + 0.35), 48 + 34 * math.sin(a + 0.35)),
                        (64 + 34 * math.cos(a - 0.35), 48 + 34 * math.sin(a - 0.35))]), steel, INK, 2)
    c.fill(circle(64, 48, 12), darker(steel, 0.8), INK, 3)
    c.fill(circle(52, 34, 7), lighter(steel, 0.7), alpha=0.8)
    save("cutter", c)


def hook():
    # The hook a rope hangs from: an iron ring on a plate.
    c = Canvas(64, 64)
    iron = (120, 112, 130)
    c.fill(rrect(8, 4, 56, 20, 5), iron, INK, 3)
    c.fill(lambda x, y: abs(((x - 32) ** 2 + (y - 38) ** 2) ** 0.5 - 16) - 5, lighter(iron, 0.2), INK, 2)
    save("hook", c)


def keypad_board():
    # A wall board with a keypad: a screen strip and nine keys.
    c = Canvas(160, 200)
    wood = (190, 140, 96)
    c.fill(rrect(4, 4, 156, 196, 16), wood, INK, 4)
    c.fill(rrect(20, 18, 140, 52, 6), (60, 72, 80), INK, 3)
    for i in range(4):
        c.fill(rrect(32 + 26 * i, 28, 48 + 26 * i, 42, 3), (110, 210, 170), alpha=0.6)
    for k in range(9):
        x, y = 34 + 46 * (k % 3), 78 + 40 * (k // 3)
        c.fill(rrect(x - 16, y - 14, x + 16, y + 14, 6), CREAM, INK, 3)
        c.fill(rrect(x - 12, y - 10, x + 12, y - 4, 3), lighter(CREAM, 0.6), alpha=0.7)
    save("keypad_board", c)


def kennel():
    # The dog's house: a plank hut with a red roof and a dark round doorway.
    c = Canvas(192, 176)
    wood = (214, 170, 118)
    c.fill(rrect(20, 70, 172, 172, 8), wood, INK, 4)
    for x in (58, 96, 134):
        c.fill(rrect(x - 1, 78, x + 1, 166, 1), darker(wood, 0.8), alpha=0.7)
    c.fill(polygon([(4, 82), (96, 8), (188, 82), (172, 92), (96, 30), (20, 92)]), (198, 84, 70), INK, 4)
    c.fill(union(circle(96, 126, 34), rrect(62, 126, 130, 172, 2)), (70, 48, 44), INK, 3)
    c.fill(rrect(70, 50, 122, 66, 5), CREAM, INK, 2)
    save("kennel", c, pivot=[0.5, 0.0])


def use_button():
    def hand(c, x, y, col):
        # A pointing finger on a key: "use this".
        c.fill(rrect(x - 34, y + 4, x + 34, y + 40, 10), lighter(APRICOT, 0.3), INK, 4)
        c.fill(union(rrect(x - 10, y - 44, x + 10, y + 10, 9), circle(x, y + 6, 22)), col, INK, 4)
    icon_button("ui_btn_use", OLIVE, hand)


def main():
    cutter()
    hook()
    keypad_board()
    use_button()
    kennel()
