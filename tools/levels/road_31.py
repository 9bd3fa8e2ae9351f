"""Levels 12, 19, 20, 21, 24, 25, 26 and 27: the control buttons as platforms, the walking door, the noise, the
drain, the kicking enemy, the start-door clones and the masks. Written by make_levels.py with the others."""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import backdrops  # noqa: E402
from levelkit import (HALF_W, TOP, actor, comp, door, fail_area, ground, ground_skirt, level, obj,  # noqa: E402
                      sprite, walls)


def level_10012():
    """The door waits on a tall pillar. The jump button can be dragged into the level and stood on like a step."""
    scene = backdrops.workshop(12, bricks=(196, 176, 150), lamps=(226, 150, 70), windows=2, cogs=(170, 150, 130))
    look = scene[1]
    pillar_top = TOP + 3.0
    return level(10012, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        ground("Pillar", 4.6, 6.8, top=pillar_top, bottom=TOP, look=look),
        *walls(look=look),
        # A faint picture of the jump button where a step would help: the button itself can be put there.
        obj("ButtonGhost", (3.4, -0.6), [sprite("Sprites/ui_btn_jump", (1.7, 1.7), color="#FFFFFF50", order=1, mode="Simple")]),
        obj("ButtonSteps", (0, 0), [comp("Level12SceneItemsCtrl", colliderSize=[1.8, 1.8])]),
        door(5.7, y=pillar_top),
        actor(-5.5),
    ], panel="GamePlayPanel_drag")


def level_10019():
    """A gap too wide to jump lies before the door, over the jump button: the button is firm enough to jump off."""
    scene = backdrops.dusk(19, mountains=(120, 100, 150), near=(170, 120, 140), birds=4)
    look = scene[1]
    return level(10019, scene, [
        ground("GroundA", -HALF_W, 3.2, look=look),
        ground("GroundB", 7.5, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        fail_area("FailArea", 3.2, 7.5),
        obj("ButtonLedges", (0, 0), [comp("Level19Ctrl", colliderSize=[2.2, 2.2])]),
        door(8.0),
        actor(-5.5),
    ])


LEVELS = [level_10012, level_10019]
