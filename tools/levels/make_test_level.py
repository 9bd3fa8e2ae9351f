#!/usr/bin/env python3
"""Writes assets/Level/TestLevel.json, the actor tests' level: ground with a pit, walls, a trap, a fail area, water,
a pushable crate, the door and the player's character. At 1280x720 (camera half height 3.6) it spans x -6.4..6.4.
Python 3 standard library only; rerun after editing, the file is overwritten."""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from levelkit import (actor, assets_dir, comp, crate, door, ground, level_root, obj, sprite, static_box,  # noqa: E402
                      write_prefab)

TOP = -2.0  # top of the walkable ground
BOTTOM = -3.6


def test_level():
    wall = lambda name, x: obj(name, (x, 0), static_box(0.3, 7.2) + [sprite("Sprites/white", (0.3, 7.2), color="#A0612F")],
                               layer="Wall")
    return level_root("TestLevel", [
        obj("Backdrop", (0, 0), [sprite("Sprites/white", (12.8, 7.2), color="#FCE9CF", layer="Background", order=-10)]),
        obj("Hill", (-3.5, -2.2), [sprite("Sprites/white", (6.0, 1.6), color="#F6D2A8", layer="Background", order=-9)]),
        obj("Tree", (-5.3, TOP), [sprite("Sprites/tree", layer="Background", order=-5)]),
        obj("Cloud", (2.6, 2.4), [sprite("Sprites/cloud", layer="Background", order=-8)]),
        ground("GroundA", -6.4, 0.4, top=TOP, bottom=BOTTOM),
        ground("GroundB", 2.0, 2.8, top=TOP, bottom=BOTTOM),
        ground("PoolFloor", 2.8, 4.4, top=-3.3, bottom=BOTTOM),
        ground("GroundC", 4.4, 6.4, top=TOP, bottom=BOTTOM),
        wall("WallLeft", -6.55),
        wall("WallRight", 6.55),
        obj("Trap", (-2.4, TOP), static_box(0.5, 0.3, offset=(0, 0.15), trigger=True) + [sprite("Sprites/spike", order=2)],
            layer="TriggerItem"),
        obj("FailArea", (1.2, -3.5), static_box(1.6, 0.4, trigger=True) + [comp("FailAreaTriggerHandle")], layer="TriggerItem"),
        obj("Water", (3.6, -2.75), static_box(1.6, 1.1, trigger=True) + [
            comp("WaterAreaTrigger"), sprite("Sprites/white", (1.6, 1.1), color="#6FB7C9B0", layer="Foreground", order=0)],
            layer="Water"),
        crate("Crate", -5.8, TOP),
        door(5.5, y=TOP),
        actor(-4.8, y=TOP),
    ])


if __name__ == "__main__":
    write_prefab(os.path.join(assets_dir(), "Level", "TestLevel.json"), test_level())
    print("wrote TestLevel")
