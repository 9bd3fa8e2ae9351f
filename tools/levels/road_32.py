"""Levels 28, 29, 30, 31, 32, 34, 35 and 42: the levels with scripts of their own (see game/levels/LevelNNCtrl.cs).
Each level's root carries BaseLevelCtrl and the level's script; the content every script reads is wired here.
"""
from levelkit import (HALF_W, TOP, actor, comp, door, fail_area, ground, ground_skirt, level, obj, ref,  # noqa: F401
                      spikes, sprite, static_box, walls)
import backdrops


def _with_script(made, *scripts):
    """Adds the level's own script components to the level root made by level()."""
    key, root = made
    root["components"].extend(scripts)
    return key, root


def _burst(name, pos, color="#FFF4D8", count=14, speed=4.0):
    """A one-shot spray of dots, played by a script."""
    return obj(name, pos, [comp("ParticleSystem", playOnAwake=False, duration=0.3, burst=count, startSpeed=speed,
                                startLifetime=0.6, startSize=0.18, spreadAngle=160, gravity=6.0,
                                startColor=color, endColor=color[:7] + "00", sprite={"asset": "Sprites/fx_dot"},
                                sortingLayerName="Default", sortingOrder=12)])


# ---- level 29: the falling ceiling ----

CEILING_X0, CEILING_X1 = -HALF_W, 5.6
SHELF_TOP = TOP + 3.0
TEETH = 2.0          # the teeth's tips lie this far above the ceiling's own position


def level_10029():
    """The ceiling comes down; the only thing that holds it is the door, out of reach on a high shelf. Drag the
    door down under the ceiling: the ceiling stops on it and the character walks in underneath."""
    scene = backdrops.workshop(29, bricks=(200, 176, 170), lamps=(214, 96, 74), windows=2, cogs=(170, 150, 140))
    look = scene[1]
    w = CEILING_X1 - CEILING_X0
    cx = (CEILING_X0 + CEILING_X1) / 2
    teeth = int(w / 0.6)
    start_y = 1.2
    ceiling = obj("Ceiling", (cx, start_y), [comp("Rigidbody2D", bodyType="Kinematic"),
                                             comp("FeedbackPlayer")], children=[
        obj("Slab", (0, TEETH + 0.48 + 0.5), [sprite("Sprites/crusher", (w, 1.0), order=3)]),
        *[obj(f"Tooth{i}", (-w / 2 + 0.3 + 0.6 * i, TEETH + 0.48), [sprite("Sprites/spike", order=2)], rotation=180)
          for i in range(teeth)],
        obj("Teeth", (0, TEETH + 0.25), static_box(w, 0.5, trigger=True) + [comp("OnTriggerTrapHandle")],
            layer="TriggerItem"),
        obj("Stopper", (0, TEETH + 0.02), static_box(w, 0.1, trigger=True) + [
            comp("LayerTriggerDetector", targetLayerMask=["Item"],
                 onEnter={"calls": [{"target": {"ref": "", "component": "Level29Ctrl"}, "method": "KillMove"}]})],
            layer="TriggerItem"),
    ])
    made = level(10029, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        ground("Shelf", CEILING_X1 + 0.1, HALF_W, top=SHELF_TOP, bottom=TOP, look=look),
        *walls(look=look),
        ceiling,
        door(7.3, y=SHELF_TOP, extra=[
            # A body the physics lets meet the ceiling's stopper (a trigger on a moved body); it keeps still unless
            # dragged. Solid, so that the stopper hears of it; the character and the ground pass through.
            comp("Rigidbody2D", bodyType="Dynamic", gravityScale=0.0, freeze="All", canSleep=False),
            comp("BoxCollider2D", size=[1.0, 1.4], offset=[0, 0.7], excludeLayers=["Actor", "Ground", "Wall"]),
            comp("DragableItem", fallbackPickRadius=0.8, limitDragArea=True, dragAreaCenter=[0, 0.8],
                 dragAreaSize=[16.0, 4.6]),
        ], children=[_burst("Slam", (0, 1.4))]),
        actor(-6.0),
    ])
    # The door lies on the layer the ceiling's stopper listens to.
    made[1]["children"][-2]["layer"] = "Item"
    return _with_script(made, comp("Level29Ctrl", ceiling=ref("Ceiling"), door=ref("Door"), slam=ref("Door/Slam"),
                                   shake=ref("Ceiling")))


LEVELS = [level_10029]
