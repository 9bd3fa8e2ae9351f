#!/usr/bin/env python3
"""Writes the hand-made level prefabs assets/Level/100NN.json and the placeholder 10999.json.

The screen, the play area and the bands the on-screen buttons take are described in levelkit.py; every level keeps
its character start, its door and its trick's objects inside the play area. Each level picks a backdrop family
(backdrops.py) that fits its idea. Python 3 standard library only; rerun after editing, the files are overwritten.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import backdrops  # noqa: E402
from levelkit import (HALF_W, TOP, actor, assets_dir, comp, crate, door, fail_area, ground, ground_skirt,  # noqa: E402
                      level, level_root, obj, ref, spikes, sprite, static_box, tap_box, walls, write_prefab)


# ---- the levels ----

def level_10999():
    """More levels soon: a calm meadow, a sign, and the door that leads back to the flow."""
    scene = backdrops.meadow(10999, hills=(214, 222, 168), trees=5, flowers=(246, 196, 120), clouds=4)
    look = scene[1]
    return level(10999, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("Board", (0.4, 1.6), [sprite("Sprites/sign_board", (7.2, 1.4), order=5)]),
        obj("Sign", (0.4, 1.6), [comp("WorldText", text="More levels soon!", fontSize=0.7,
                                      color="#7A4254", sortingLayerName="Default", sortingOrder=6),
                                 comp("LocalizedText", Term="S_Level_MoreSoon")]),
        obj("Star0", (-1.6, 2.7), [sprite("Sprites/star", order=5)]),
        obj("Star1", (2.4, 2.7), [sprite("Sprites/star", order=5)]),
        door(6.0),
        actor(-5.5),
    ])


def level_10001():
    """Walk: the door is just over there. Walking the other way drops off the cliff."""
    scene = backdrops.meadow(1)
    look = scene[1]
    return level(10001, scene, [
        ground("Ground", -6.6, HALF_W, look=look),
        *ground_skirt(look, left=False),
        *walls(left=False, look=look),
        fail_area("FailArea", -HALF_W - 2.5, -6.6),
        obj("Signpost", (-1.0, TOP), [sprite("Sprites/sign_arrow", (1.1, 1.1), order=1)]),
        door(6.2),
        actor(-4.5),
    ])


def level_10002():
    """Jump: a gap lies between the character and the door."""
    scene = backdrops.meadow(2, hills=(232, 196, 150), trees=2, flowers=(250, 214, 120), clouds=4)
    look = scene[1]
    return level(10002, scene, [
        ground("GroundA", -HALF_W, -0.8, look=look),
        ground("GroundB", 1.4, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        fail_area("FailArea", -0.8, 1.4),
        door(6.2),
        actor(-5.5),
    ])


def level_10003():
    """Traps: two spikes lie on the way; jump each of them."""
    scene = backdrops.forest(3)
    look = scene[1]
    return level(10003, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("TrapA", -1.5),
        spikes("TrapB", 2.5),
        door(6.2),
        actor(-5.5),
    ])


def level_10004():
    """The first trick: the door stands on a pillar out of reach; tap it and it hops down to the character."""
    scene = backdrops.dusk(4)
    look = scene[1]
    pillar_top = TOP + 3.0
    return level(10004, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        ground("Pillar", 4.6, 6.8, top=pillar_top, bottom=TOP, look=look),
        *walls(look=look),
        spikes("Trap", 3.6, count=2),
        door(5.7, y=pillar_top, extra=[
            comp("ClickItemExecutor", Target=ref("Door/Touch"), items=[{"ref": "Door", "component": "ItemJumpToListener"}]),
            comp("ItemJumpToListener", target=ref("Door"), endPosition=[0.5, TOP, 0], duration=0.8, jumpPower=1.2),
        ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))]),
        actor(-5.5),
    ])


def level_10008():
    """Drag and traps: a spike pit too wide to jump; drag the plank from the shelf across it."""
    scene = backdrops.workshop(8)
    look = scene[1]
    pit = TOP - 1.4
    shelf = TOP + 3.6
    return level(10008, scene, [
        ground("GroundA", -HALF_W, -1.6, look=look),
        ground("PitFloor", -1.6, 2.6, top=pit, look=look),
        ground("GroundB", 2.6, HALF_W, look=look),
        *ground_skirt(look),
        ground("Shelf", 4.2, HALF_W, top=shelf, bottom=shelf - 0.6, look=look),
        *walls(look=look),
        spikes("PitTrap", 0.5, y=pit, count=7),
        obj("Plank", (6.5, shelf + 0.15), [comp("Rigidbody2D", bodyType="Kinematic"),
                                           comp("BoxCollider2D", size=[4.6, 0.3], friction=0.4),
                                           sprite("Sprites/plank", (4.6, 0.3), order=3),
                                           comp("DragableItem", fallbackPickRadius=0.6)], layer="Ground"),
        door(6.2),
        actor(-5.8),
    ])


def level_10009():
    """Knock, knock: the door is shut until it hears three knocks; a spike guards the way to it."""
    scene = backdrops.night(9)
    look = scene[1]
    return level(10009, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", 1.5),
        door(5.8, extra=[
            comp("KnockKnock", Target=ref("Door/Touch"), RequiredCount=3, TimeLimit=5.0, collider=ref("Door/Trigger"),
                 doorSpineCtrl=ref("Door")),
        ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))], open_=False),
        actor(-5.5),
    ])


def level_10010():
    """Hold it: a crusher stamps up and down over the path; hold a finger on it while walking under."""
    scene = backdrops.workshop(10, bricks=(170, 180, 200), lamps=(234, 118, 62), windows=3, cogs=(196, 160, 120))
    look = scene[1]
    top, bottom = TOP + 3.6, TOP + 0.6
    return level(10010, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("Top", (1.0, top), []),
        obj("Bottom", (1.0, bottom), []),
        obj("Stamper", (1.0, top), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[1.4, 1.2], isTrigger=True),
            sprite("Sprites/crusher", (1.4, 1.2), order=3),
            comp("OnTriggerTrapHandle"),
            comp("PingPongMoveHandle", target=ref("Stamper"), points=[ref("Top"), ref("Bottom")], duration=1.0),
            comp("PressItemEventHandle", targetTag="enemy",
                 OnPressEvent={"calls": [{"target": {"ref": "Stamper", "component": "PingPongMoveHandle"}, "method": "PauseMove"}]},
                 OnCancelPressEvent={"calls": [{"target": {"ref": "Stamper", "component": "PingPongMoveHandle"}, "method": "ResumeMove"}]}),
        ], children=[obj(f"Tooth{i}", (-0.45 + 0.45 * i, -0.6), [sprite("Sprites/spike", order=2)], rotation=180) for i in range(3)],
            layer="TriggerItem", tag="enemy"),
        door(6.2),
        actor(-5.5),
    ])


def level_10011():
    """Drag and break: a glass pane shuts the door in; throw the crate at it. A spike pit lies on the way."""
    scene = backdrops.dusk(11, mountains=(110, 120, 150), near=(150, 150, 110), birds=5)
    look = scene[1]
    pit = TOP - 1.4
    return level(10011, scene, [
        ground("GroundA", -HALF_W, -2.0, look=look),
        ground("GroundB", -0.6, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("PitTrap", -1.3, y=pit, count=2),
        ground("PitFloor", -2.0, -0.6, top=pit, look=look),
        obj("Glass", (4.4, TOP + 1.6), static_box(0.3, 3.2) + [
            sprite("Sprites/glass", (0.3, 3.2), order=3),
            comp("FragilePlatform", triggerLayers=["Stuff"], destroyAfterSeconds=0.5)], layer="Wall"),
        crate("Crate", -6.8, TOP, extra=[comp("DragableItem", fallbackPickRadius=0.6)]),
        door(6.2),
        actor(-5.5),
    ])



LEVELS = [level_10999, level_10001, level_10002, level_10003, level_10004, level_10008, level_10009, level_10010, level_10011]


def all_levels():
    """The levels of this file and of every levels_*.py beside it (each lists its own LEVELS), in file-name order."""
    import importlib
    here = os.path.dirname(os.path.abspath(__file__))
    makers = list(LEVELS)
    for name in sorted(f[:-3] for f in os.listdir(here) if f.startswith("levels_") and f.endswith(".py")):
        makers += importlib.import_module(name).LEVELS
    return makers


def main():
    out = os.path.join(assets_dir(), "Level")
    for make in all_levels():
        key, root = make()
        write_prefab(os.path.join(out, key + ".json"), root)
        print("wrote", key)


if __name__ == "__main__":
    main()
