"""Level 35: numbers on a canvas in the level are dragged onto each other and merge into their sum; the level
number of the panel is one of them. The last merge turns into the door's key (see game/levels/Level35Ctrl.cs).
"""
from levelkit import HALF_W, TOP, actor, comp, door, ground, ground_skirt, level, obj, ref, spikes, sprite, walls
import backdrops

UNITS = 100                # canvas units a world unit: the merge radius of 100 is one world unit
TILE = (150, 100)          # a number tile, canvas units
FONT = {"asset": "Fonts/NotoSans-Bold"}
INK = "#462C28FF"
# The numbers of the level, in merge-priority order after the level number, and where they start (world units).
NUMBERS = (("Three", "3", (-4.6, 1.5)), ("Six", "6", (-1.3, 2.5)), ("One", "1", (2.4, 1.3)))
# Where a number may be dragged: inside the play, clear of the buttons (world units).
DRAG_MIN, DRAG_MAX = (-7.6, -0.5), (7.6, 2.9)
KEY_PARK = (0.0, 2.6)      # where the inactive key waits (never seen: it shows where the last number was)
KEY_REST = TOP + 0.8       # the height the key comes to rest at, floating, just above the ground
KEY_CATCH_DEPTH = 4.0      # how far below that the catch reaches (see level_10035)
SPIKE_X = 4.4          # clear of every number's column, so no natural merge order drops the key onto it
DOOR_X = 6.6


def _calls(method, target="", component="Level35Ctrl"):
    return {"calls": [{"target": {"ref": target, "component": component}, "method": method}]}


def _ui(name, pos, size, comps, children=(), active=True):
    """A UI node of the level's canvas, anchored at the canvas's middle (positions in canvas units)."""
    o = {"name": name, "transform": {"type": "RectTransform", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5],
                                     "AnchoredPosition": [round(pos[0], 1), round(pos[1], 1)], "SizeDelta": list(size)},
         "components": list(comps), "children": list(children)}
    if not active:
        o["active"] = False
    return o


def _text(content, size, raycast=False):
    return comp("Text", _text=content, _font=FONT, _fontSize=size, _alignment="MiddleCenter", _color=INK,
                _raycastTarget=raycast)


def _number(name, value, at):
    """A number tile: dragged by the finger (held inside the play), tapped for the hint."""
    x, y = at[0] * UNITS, at[1] * UNITS
    return _ui(name, (x, y), TILE, [
        comp("Image", _sprite={"asset": "Sprites/number_tile"}, _type="Sliced", _color="#FFFFFFFF", _raycastTarget=True),
        _text(value, 64),
        comp("Game.UI.CustomButton", DelayTime=0.0),
        comp("Game.UI.UIDrag", isLimit=True,
             boundaryMin=[round(DRAG_MIN[0] * UNITS - x, 1), round(DRAG_MIN[1] * UNITS - y, 1)],
             boundaryMax=[round(DRAG_MAX[0] * UNITS - x, 1), round(DRAG_MAX[1] * UNITS - y, 1)]),
    ])


def _canvas():
    """The level's canvas in the world: one canvas unit is a hundredth of a world unit."""
    w, h = round(2 * HALF_W * UNITS), 10 * UNITS
    # The level's copy of the panel's level number: it sits under the panel's own label and follows it.
    copy = _ui("level", (0, 4.3 * UNITS), (240, 96), [_text("", 50), comp("Game.UI.UIDrag")])
    return {"name": "Numbers", "transform": {"type": "RectTransform", "position": [0, 0], "scale": [1 / UNITS, 1 / UNITS],
                                             "SizeDelta": [w, h]},
            "components": [comp("Canvas", _renderMode="WorldSpace"), comp("CanvasRaycaster")],
            "children": [copy] + [_number(*n) for n in NUMBERS]}


def level_10035():
    """The door is locked, and three numbers float over the field. Drag one onto another and they merge into
    their sum; but however they are merged, the last one is left over beside the level number up in the panel.
    That number can be dragged too: drop it onto the last one and the sum turns into the key. Then jump the spike
    and take the key to the door."""
    scene = backdrops.forest(35, pines=(96, 140, 150), far=(176, 196, 214), mushrooms=(142, 110, 170))
    look = scene[1]
    key = obj("Key", KEY_PARK, [
        # Moved by its own motion, not by forces; a kinematic body so that the character's touch is noticed.
        comp("Rigidbody2D", bodyType="Kinematic"),
        comp("BoxCollider2D", size=[0.8, 0.6], isTrigger=True),
        comp("OnTrigger2DHandle", targetTag="Player", onEnter=_calls("Execute", "Unlock", "BaseItemExecutor")),
        comp("DirectMove", initSpeed=[0.0, 2.0], accelerate=[0.0, -9.0]),
        comp("MoveFloatHandle", enabled=False, moveRange=0.2, duration=0.8),
        comp("SwitchGameObjectListener", target=ref("Key"), isActive=False),
        comp("PlaySfxListener", sfxTag="getKey"),
    ], children=[obj("Picture", (0, 0), [sprite("Sprites/key", (0.9, 0.45), order=8, mode="Simple")])],
        layer="TriggerItem", active=False)
    unlock = obj("Unlock", (0, 0), [
        comp("BaseItemExecutor", items=[{"ref": "Key", "component": "PlaySfxListener"},
                                        {"ref": "Door/Padlock", "component": "SwitchGameObjectListener"},
                                        {"ref": "Unlock", "component": "SwitchComponentListener"},
                                        {"ref": "Unlock", "component": "PlaySpineListener"},
                                        {"ref": "Key", "component": "SwitchGameObjectListener"}]),
        comp("SwitchComponentListener", Target={"ref": "Door/Trigger", "component": "BoxCollider2D"}, isEnable=True),
        comp("PlaySpineListener", target={"ref": "Door", "component": "ActorSpineCtrl"}, spineAnimName="door_open"),
    ])
    padlock = obj("Padlock", (0, 0.45), [sprite("Sprites/padlock", (0.5, 0.58), order=6, mode="Simple"),
                                        comp("SwitchGameObjectListener", target=ref("Door/Padlock"), isActive=False)])
    made = level(10035, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", SPIKE_X, count=2),
        door(DOOR_X, open_=False, children=[padlock]),
        _canvas(),
        key,
        unlock,
        # The key drops where the last number was and stops just above the ground, floating there. The catch is
        # judged once a frame, so it reaches far below its top edge: the key, falling at up to 8 m/s from the
        # highest drop, cannot pass it in one frame, however long (a third of a second at most); the script puts
        # the caught key back onto the top edge.
        obj("KeyCatch", (0, KEY_REST - KEY_CATCH_DEPTH / 2), [comp("TriggerAreaHandle", boundarySize=[2 * HALF_W + 2, KEY_CATCH_DEPTH],
                                                                   targetObject=ref("Key"), OnEnterEvent=_calls("StopKey"))]),
        obj("Feather", (0, 0), [comp("ParticleSystem", playOnAwake=False, duration=0.4, burst=10, startSpeed=1.6,
                                     startLifetime=1.1, startSize=0.3, spreadAngle=360, gravity=0.6,
                                     startColor="#FFF8EC", endColor="#FFF8EC00", sprite={"asset": "Sprites/fx_feather"},
                                     sortingLayerName="Default", sortingOrder=12)]),
        actor(-6.8),
    ], panel="GamePlayPanel_035")
    key_, root = made
    root["components"].append(comp(
        "Level35Ctrl", level_txt={"ref": "Numbers/level", "component": "Text"},
        numberTxt=[{"ref": "Numbers/level", "component": "Game.UI.UIDrag"}]
        + [{"ref": "Numbers/" + n, "component": "Game.UI.UIDrag"} for n, _, _ in NUMBERS],
        feather={"ref": "Feather", "component": "ParticleSystem"}, key={"ref": "Key", "component": "DirectMove"},
        keyCatch={"ref": "KeyCatch", "component": "TriggerAreaHandle"}))
    return key_, root


LEVELS = [level_10035]
