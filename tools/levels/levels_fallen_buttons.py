"""Level 34: the on-screen move and jump buttons turn into things of the level. A quake shakes them loose and they
fall below the ground; drag the view down to find them and steer from there (see game/levels/Level34Ctrl.cs).
"""
from levelkit import (HALF_W, SCENERY_W, TOP, actor, comp, door, ground, ground_skirt, level, obj, ref, spikes, sprite,
                      static_box, walls)
import backdrops

# Each button starts behind its twin on the panel (at 16:9); the script puts it exactly there.
BUTTONS = (("LeftBtn", "ui_btn_left", "ClickLeftMove", (-7.1, -3.25)),
           ("RightBtn", "ui_btn_right", "ClickRightMove", (-4.6, -3.25)),
           ("JumpBtn", "ui_btn_jump", None, (7.05, -3.2)))
BUTTON_SIZE = 1.8
SHELF_TOP = -6.0       # where the fallen buttons come to rest
# The lowest the view goes: the shelf and the character both in sight, the character below the top buttons
# (from 3.2 over the view's middle) and a jump from the ground (2.55 high) still on screen.
DRAG_LIMIT_Y = -2.6
GROUND_BOTTOM = -2.4   # the ground is a crust; the buttons fall through the hollow under it


def _calls(*methods):
    return {"calls": [{"target": {"ref": "", "component": "Level34Ctrl"}, "method": m} for m in methods]}


def _button(name, art, press, at):
    """A button of the level: a body that is held (kinematic) until the quake lets it fall onto the shelf. Any
    finger holds it, and only that finger's lifting lets it go, so move and jump can be held at once."""
    handle = comp("FingerPressHandle", OnPressEvent=_calls(press) if press else _calls("ClickJump"),
                  OnCancelPressEvent=_calls("StopMove") if press else {"calls": []})
    return obj(name, at, [
        comp("Rigidbody2D", bodyType="Kinematic", gravityScale=2.5, freeze="Rotation", canSleep=False),
        comp("BoxCollider2D", size=[BUTTON_SIZE * 0.8, BUTTON_SIZE * 0.8], friction=0.6),
        sprite(f"Sprites/{art}", (BUTTON_SIZE, BUTTON_SIZE), order=9),
        comp("FeedbackPlayer"),
        handle,
    ], layer="Stuff", tag="enemy")


def level_10034():
    """Halfway to the door the ground shakes and the controls fall off the screen. Drag the view down: they lie on a
    shelf under the ground, and still work. Jump the spikes with them."""
    scene = backdrops.dusk(34, mountains=(140, 104, 128), near=(186, 128, 112), birds=2)
    look = scene[1]
    # The hollow under the ground crust, down to the shelf: scenery, drawn behind the buttons.
    hollow = obj("SkirtHollow", (0, GROUND_BOTTOM), [sprite(look.ground, (SCENERY_W * 2, GROUND_BOTTOM - SHELF_TOP),
                                                            color="#4E4250", order=-2)])
    made = level(10034, scene, [
        ground("Ground", -HALF_W, HALF_W, bottom=GROUND_BOTTOM, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", 1.6, count=2),
        door(6.6),
        # Crossing the middle sets off the quake.
        obj("Quake", (-2.0, 0.5), [comp("TriggerAreaHandle", boundarySize=[1.0, 6.0], targetObject=ref("Actor"),
                                        OnEnterEvent=_calls("PlayShakeCamera")),
                                   comp("FeedbackPlayer")]),
        # The view is dragged by a finger anywhere (it stays put; the camera moves).
        obj("View", (0, 0), [comp("DragableItem", enableDrag=False, limitX=True, limitY=True, fallbackPickRadius=30.0,
                                  onDragStartEvent=_calls("OnDragStart"), onDragUpdateEvent=_calls("OnDragUpdate"),
                                  onDragEndEvent=_calls("OnDragEnd"))]),
        obj("Controls", (0, 0), children=[
            *[_button(*b) for b in BUTTONS],
            obj("Shelf", (0, SHELF_TOP), static_box(SCENERY_W * 2, 1.0, offset=(0, -0.5))
                + [sprite(look.ground, (SCENERY_W * 2, 1.0), color=look.ground_color, order=1)], layer="Ground"),
        ]),
        actor(-6.8),
    ])
    key, root = made
    root["children"].insert(1, hollow)
    root["components"].append(comp(
        "Level34Ctrl", leftBtn=ref("Controls/LeftBtn"), rightBtn=ref("Controls/RightBtn"), jumpBtn=ref("Controls/JumpBtn"),
        cameraFeedback={"ref": "Quake", "component": "FeedbackPlayer"},
        btnsFeedback=[{"ref": f"Controls/{n}", "component": "FeedbackPlayer"} for n, _, _, _ in BUTTONS],
        ground={"ref": "View", "component": "DragableItem"}, dragLimitY=DRAG_LIMIT_Y))
    return key, root


LEVELS = [level_10034]
