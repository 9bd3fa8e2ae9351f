"""Backdrop families: a level picks the one that fits its idea and gives it a seed and colours, so two levels of
one family still differ. Each family returns the level's "Backdrop" object (everything on the Background sorting
layer, behind the play) and the Look of its ground and walls. The pale prop sprites of tools/art/generate.py take
their colour from the tint given here.

    meadow(seed, ...)    day sky, rolling hills, leafy trees, bushes, flowers, clouds
    forest(seed, ...)    green light, pines in two rows, mushrooms, rocks
    dusk(seed, ...)      warm evening sky, low sun, mountain ranges, birds
    night(seed, ...)     dark sky, moon and stars, dark hills, fences
    workshop(seed, ...)  indoors: brick wall, windows, hanging lamps, cogs; a wooden floor

Python 3 standard library only; a seed always gives the same backdrop.
"""
import random

from levelkit import HALF_H, Look, SCENERY_W, TOP, obj, sprite

SKY_W, SKY_H = 2 * SCENERY_W, 2 * HALF_H + 0.4


def _hex(rgb, alpha=None):
    s = "#%02X%02X%02X" % tuple(max(0, min(255, int(v))) for v in rgb)
    return s + ("%02X" % alpha if alpha is not None else "")


def _mix(a, b, t):
    return tuple(a[k] + (b[k] - a[k]) * t for k in range(3))


class _Props:
    """Collects the props of one backdrop, each on the Background layer at its own depth (order)."""

    def __init__(self, seed):
        self.rnd = random.Random(seed)
        self.items = []

    def add(self, name, sprite_name, pos, size, color="#FFFFFF", order=-8, flip=False, mode="Sliced"):
        self.items.append(obj(f"{name}{len(self.items)}", pos,
                              [sprite("Sprites/" + sprite_name, size, color=color, layer="Background", order=order,
                                      mode=mode, flip_x=flip)]))

    def spread(self, count, x0=-SCENERY_W + 0.6, x1=SCENERY_W - 0.6, jitter=0.8):
        """count x positions spread over x0..x1, each shifted a little at random."""
        step = (x1 - x0) / max(1, count)
        return [x0 + step * (i + 0.5) + self.rnd.uniform(-jitter, jitter) * step / 2 for i in range(count)]

    def root(self, sky):
        sky_obj = obj("Sky", (0, 0), [sprite("Sprites/" + sky, (SKY_W, SKY_H), layer="Background", order=-20)])
        return obj("Backdrop", (0, 0), children=[sky_obj] + self.items)


def _clouds(p, count, y0=2.4, y1=4.2, color="#FFFFFF"):
    for x in p.spread(count):
        s = p.rnd.uniform(0.8, 1.4)
        p.add("Cloud", "cloud", (x, p.rnd.uniform(y0, y1)), (1.6 * s, 0.96 * s), color=color, order=-17, flip=p.rnd.random() < 0.5)


def _hills(p, count, color, order, height=(1.2, 2.2), width=(4.5, 7.5), sprite_name="hill"):
    for x in p.spread(count):
        w = p.rnd.uniform(*width)
        p.add("Hill", sprite_name, (x, TOP - 0.3), (w, p.rnd.uniform(*height)), color=_hex(color), order=order,
              flip=p.rnd.random() < 0.5)


def meadow(seed, hills=(246, 210, 168), trees=3, flowers=(240, 150, 150), clouds=3):
    """Day sky over rolling hills; leafy trees, bushes and flowers along the ground line."""
    p = _Props(seed)
    _clouds(p, clouds)
    _hills(p, 3, _mix(hills, (252, 240, 220), 0.55), -16, height=(2.4, 3.4), width=(6.0, 9.0))
    _hills(p, 4, hills, -14, height=(1.8, 3.0))
    for x in p.spread(trees):
        s = p.rnd.uniform(0.85, 1.15)
        p.add("Tree", "tree", (x, TOP - 0.05), (1.28 * s, 1.92 * s), order=-10, flip=p.rnd.random() < 0.5)
    for x in p.spread(4, jitter=1.0):
        p.add("Bush", "bush", (x, TOP - 0.05), (1.5, 0.75), color=_hex((160, 196, 110)), order=-9)
    for x in p.spread(9, jitter=1.2):
        p.add("Flower", "flower", (x, TOP - 0.05), (0.32, 0.48), color=_hex(flowers), order=-8)
    return p.root("sky_day"), Look()


def forest(seed, pines=(120, 170, 110), far=(176, 206, 160), mushrooms=(214, 84, 70)):
    """Green light through two rows of pines; mushrooms and rocks at their feet."""
    p = _Props(seed)
    for x in p.spread(9, jitter=1.2):
        s = p.rnd.uniform(0.9, 1.4)
        p.add("FarPine", "pine", (x, TOP - 0.2), (1.2 * s, 2.4 * s), color=_hex(far), order=-16, flip=p.rnd.random() < 0.5)
    for x in p.spread(6, jitter=1.0):
        s = p.rnd.uniform(1.0, 1.3)
        p.add("Pine", "pine", (x, TOP - 0.05), (1.3 * s, 2.6 * s), color=_hex(pines), order=-12, flip=p.rnd.random() < 0.5)
    for x in p.spread(4, jitter=1.0):
        p.add("Rock", "rock", (x, TOP - 0.05), (0.9, 0.6), color=_hex((176, 170, 160)), order=-10)
    for x in p.spread(5, jitter=1.2):
        s = p.rnd.uniform(0.35, 0.55)
        p.add("Mushroom", "mushroom", (x, TOP - 0.05), (s, s), color=_hex(mushrooms), order=-9)
    return p.root("sky_forest"), Look(ground_color=_hex((236, 244, 226)))


def dusk(seed, mountains=(150, 96, 120), near=(196, 120, 110), birds=3):
    """A warm evening: the sun low behind two mountain ranges, birds on their way home."""
    p = _Props(seed)
    p.add("Sun", "sun", (p.rnd.uniform(-6.0, 6.0), p.rnd.uniform(0.8, 2.0)), (2.4, 2.4), order=-19)
    _hills(p, 3, _mix(mountains, (252, 216, 168), 0.35), -16, height=(2.6, 4.0), width=(6.0, 9.0), sprite_name="mountain")
    _hills(p, 4, near, -14, height=(1.4, 2.2), width=(4.5, 7.0))
    for i in range(birds):
        p.add("Bird", "bird", (p.rnd.uniform(-8.0, 8.0), p.rnd.uniform(1.6, 3.2)), (0.4, 0.2), order=-15)
    for x in p.spread(3):
        p.add("Bush", "bush", (x, TOP - 0.05), (1.4, 0.7), color=_hex((170, 110, 96)), order=-9)
    return p.root("sky_dusk"), Look(ground_color=_hex((250, 226, 214)))


def night(seed, hills=(70, 70, 110), stars=14, fences=2):
    """A calm night: the moon, scattered stars, dark hills and a fence or two."""
    p = _Props(seed)
    p.add("Moon", "moon", (p.rnd.uniform(-7.0, 7.0), p.rnd.uniform(2.4, 3.6)), (1.3, 1.3), order=-19)
    for i in range(stars):
        s = p.rnd.uniform(0.12, 0.26)
        p.add("Star", "star", (p.rnd.uniform(-SCENERY_W, SCENERY_W), p.rnd.uniform(0.8, 4.6)), (s, s),
              color=_hex((255, 244, 200), 210), order=-18)
    _hills(p, 3, _mix(hills, (120, 98, 142), 0.4), -16, height=(3.0, 4.2), width=(6.0, 9.0))
    _hills(p, 4, hills, -14, height=(1.8, 3.0))
    for x in p.spread(fences, jitter=1.0):
        p.add("Fence", "fence", (x, TOP - 0.05), (2.0, 1.0), color=_hex((150, 130, 150)), order=-9)
    return p.root("sky_night"), Look(ground_color=_hex((190, 186, 214)), wall_color=_hex((180, 176, 206)))


def workshop(seed, bricks=(214, 170, 150), lamps=(86, 150, 140), windows=2, cogs=(150, 140, 160)):
    """Indoors: a brick wall with windows and hanging lamps, cogs on the wall; a wooden floor."""
    p = _Props(seed)
    p.add("Bricks", "bricks", (0, 0), (SKY_W, SKY_H), color=_hex(bricks, 150), order=-19, mode="Tiled")
    for x in p.spread(windows, x0=-7.5, x1=7.5, jitter=0.6):
        p.add("Window", "window", (x, 1.6), (1.6, 2.0), order=-16)
    # Lamps hang between the level tag and the corner buttons.
    for x in p.spread(2, x0=-4.8, x1=4.8, jitter=0.5):
        p.add("Lamp", "lamp", (x, 5.2), (0.64, 1.6), color=_hex(_mix(lamps, (255, 255, 255), 0.3)), order=-14)
    for i in range(3):
        s = p.rnd.uniform(0.7, 1.3)
        p.add("Cog", "cog", (p.rnd.uniform(-9.5, 9.5), p.rnd.uniform(-0.4, 2.8)), (s, s), color=_hex(cogs, 200), order=-15)
    return p.root("sky_indoor"), Look(ground="Sprites/floor")
