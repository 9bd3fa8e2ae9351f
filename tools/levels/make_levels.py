#!/usr/bin/env python3
"""Writes the hand-made level prefabs assets/Level/100NN.json and the placeholder 10999.json.

Every level is seen by the game camera of "Main" (half height 5, centred on the origin): at 16:9 the view spans
x -8.9..8.9 and y -5..5. The walkable ground top is at y -3 unless a level says otherwise; the character stands
0.45 above the ground it is on. Python 3 standard library only; rerun after editing, the files are overwritten.
"""
import json
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "Level")

HALF_W, HALF_H = 8.9, 5.0
TOP = -3.0
BOTTOM = -5.2

# Palette of the art (tools/art/generate.py): cream, sand, apricot, teal, brown.
SKY = "#FCE9CF"
HILL = "#F6D2A8"
HILL_FAR = "#F9DDBA"
WALL = "#A0612F"
WATER = "#6FB7C9B0"


def comp(type_, enabled=True, **fields):
    c = {"type": type_, "fields": fields}
    if not enabled:
        c["enabled"] = False
    return c


def obj(name, pos=(0, 0), comps=(), children=(), layer=None, tag=None, active=True, scale=None, rotation=None):
    o = {"name": name, "transform": {"position": [round(pos[0], 3), round(pos[1], 3)]},
         "components": list(comps), "children": list(children)}
    if scale:
        o["transform"]["scale"] = list(scale)
    if rotation is not None:
        o["transform"]["rotation"] = rotation
    if layer:
        o["layer"] = layer
    if tag:
        o["tag"] = tag
    if not active:
        o["active"] = False
    return o


def ref(path):
    return {"ref": path}


def static_box(w, h, offset=(0, 0), trigger=False, friction=0.4):
    return [comp("Rigidbody2D", bodyType="Static"),
            comp("BoxCollider2D", size=[round(w, 3), round(h, 3)], offset=[round(offset[0], 3), round(offset[1], 3)],
                 isTrigger=trigger, friction=friction)]


def sprite(path, size=None, color="#FFFFFF", layer="Default", order=0, mode="Sliced"):
    f = {"sprite": {"asset": path}, "color": color, "sortingLayerName": layer, "sortingOrder": order}
    if size:
        f["drawMode"] = mode
        f["size"] = [round(size[0], 3), round(size[1], 3)]
    return comp("SpriteRenderer", **f)


# ---- scenery ----

def backdrop(hills=((-4.5, 1.8, 7.0), (4.0, 1.2, 6.0)), trees=(-7.2,), clouds=((3.0, 3.2), (-3.5, 3.8))):
    parts = [obj("Backdrop", (0, 0), [sprite("Sprites/white", (22.0, 10.4), color=SKY, layer="Background", order=-10)])]
    for i, (x, h, w) in enumerate(hills):
        parts.append(obj(f"Hill{i}", (x, TOP - 0.2 + h / 2), [sprite("Sprites/white", (w, h), color=HILL if i % 2 == 0 else HILL_FAR,
                                                                       layer="Background", order=-9)]))
    for i, x in enumerate(trees):
        parts.append(obj(f"Tree{i}", (x, TOP), [sprite("Sprites/tree", layer="Background", order=-5)]))
    for i, (x, y) in enumerate(clouds):
        parts.append(obj(f"Cloud{i}", (x, y), [sprite("Sprites/cloud", layer="Background", order=-8)]))
    return parts


def ground(name, x0, x1, top=TOP, bottom=BOTTOM, layer="Ground"):
    w, h = x1 - x0, top - bottom
    return obj(name, ((x0 + x1) / 2, top),
               static_box(w, h, offset=(0, -h / 2)) + [sprite("Sprites/ground", (w, h), order=0)], layer=layer)


def walls(left=True, right=True):
    out = []
    if left:
        out.append(obj("WallLeft", (-HALF_W - 0.15, 0), static_box(0.3, 10.4) + [sprite("Sprites/white", (0.3, 10.4), color=WALL)], layer="Wall"))
    if right:
        out.append(obj("WallRight", (HALF_W + 0.15, 0), static_box(0.3, 10.4) + [sprite("Sprites/white", (0.3, 10.4), color=WALL)], layer="Wall"))
    return out


def fail_area(name, x0, x1, y=BOTTOM - 0.3):
    return obj(name, ((x0 + x1) / 2, y), static_box(x1 - x0, 0.6, trigger=True) + [comp("FailAreaTriggerHandle")],
               layer="TriggerItem")


def crate(name, x, y, size=0.8, mass=2.0, extra=()):
    return obj(name, (x, y + size / 2), [comp("Rigidbody2D", bodyType="Dynamic", mass=mass, gravityScale=4.5, freeze="Rotation"),
                                         comp("BoxCollider2D", size=[size, size], friction=0.5),
                                         sprite("Sprites/crate", (size, size), order=3), *extra], layer="Stuff")


def door(x, y=TOP, extra=(), children=(), open_=True):
    return obj("Door", (x, y), [
        comp("WorldSkeleton", DataPath="Animations/door", InitialAnimation="idle", SortingOrder=4),
        comp("ActorSpineCtrl"),
        comp("SuccessAnimCtrl", doorCtrl=ref("Door"), destroyActor=ref("Door")),
        comp("ActorDestroyAnimHandle", target=ref("Actor"), endTarget=ref("Door"), duration=1.2, hasSpine=True),
        *extra,
    ], children=[
        obj("Trigger", (0, 0), [comp("Rigidbody2D", bodyType="Static"),
                                comp("BoxCollider2D", enabled=open_, size=[0.5, 1.3], offset=[0, 0.65], isTrigger=True, friction=0.4),
                                comp("LevelDoorTrigger", level=ref(""))],
            layer="TriggerItem"),
        *children,
    ])


def actor(x, y=TOP):
    return obj("Actor", (x, y + 0.45), tag="Player", layer="Actor", comps=[
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=4.5, freeze="Rotation", mass=1.0, canSleep=False),
        comp("CapsuleCollider2D", size=[0.6, 0.9], friction=0.4),
        comp("ActorCtrl", moveSpeed=4.5, jumpForce=15.0, doubleJumpForce=12.0, groundCheckSize=[0.5, 0.1],
             GroundCheckDistance=0.5, WallCheckDistance=0.4, whatIsGround=["Ground", "Stuff", "Platform"],
             whatIsWall=["Wall"], whatIsStuff=["Stuff"], whatIsWater=["Water"], pushCollider=ref("Actor/body/push"),
             spineCtrl=ref("Actor")),
        comp("ActorSpineCtrl", skeletonAnimation=ref("Actor/body"), defaultAnimName="idle"),
        comp("ActorStepPlayCtrl", actorSpineCtrl=ref("Actor")),
    ], children=[
        obj("body", (0, -0.45), [comp("WorldSkeleton", DataPath="Animations/actor", SortingOrder=10)], children=[
            obj("push", (0.34, 0.45), [comp("BoxCollider2D", size=[0.1, 0.5], friction=0.0)], layer="Actor", active=False),
        ]),
    ])


def spikes(name, x, y=TOP, count=1, extra=(), tag=None, active=True, children=()):
    """A row of spikes standing on y: one trap trigger over the row, one spike drawn per 0.6."""
    w = 0.6 * count
    teeth = [obj(f"Spike{i}", (-w / 2 + 0.3 + 0.6 * i, 0), [sprite("Sprites/spike", order=2)]) for i in range(count)]
    return obj(name, (x, y), static_box(w - 0.1, 0.3, offset=(0, 0.15), trigger=True) + [comp("OnTriggerTrapHandle"), *extra],
               children=teeth + list(children), layer="TriggerItem", tag=tag, active=active)


def tap_box(name, size, offset=(0, 0)):
    """A touch area: a trigger that only the touch queries look at."""
    return obj(name, offset, static_box(size[0], size[1], trigger=True), layer="Default")


def level(number, children, panel="GamePlayPanel_000"):
    name = f"Level_{number}"
    root = obj(name, comps=[comp("BaseLevelCtrl", actor=ref("Actor"), successAnim=ref("Door"), FailLayer=["Ground"],
                                 gamePlayPanelName=panel)], children=children)
    return str(number), root


# ---- the levels ----

def level_10999():
    """More levels soon: a calm meadow, a sign, and the door that leads back to the flow."""
    return level(10999, backdrop(trees=(-7.2, -1.6, 6.9), clouds=((3.0, 3.2), (-3.5, 3.8), (7.0, 2.6))) + [
        ground("Ground", -HALF_W, HALF_W),
        *walls(),
        obj("Sign", (0.4, 1.2), [comp("WorldText", text="More levels soon!", fontSize=0.7,
                                      color="#7A4254", sortingLayerName="Default", sortingOrder=6),
                                 comp("LocalizedText", Term="S_Level_MoreSoon")]),
        obj("Star0", (-1.6, 2.3), [sprite("Sprites/star", order=5)]),
        obj("Star1", (2.4, 2.3), [sprite("Sprites/star", order=5)]),
        door(6.0),
        actor(-5.5),
    ])


def level_10001():
    """Walk: the door is just over there. Walking the other way drops off the cliff."""
    return level(10001, backdrop() + [
        ground("Ground", -6.6, HALF_W),
        *walls(left=False),
        fail_area("FailArea", -HALF_W - 1.5, -6.6),
        obj("Arrow", (-1.0, -1.6), [sprite("Sprites/white", (1.2, 0.16), color="#EA763E", order=1)]),
        obj("ArrowHead", (-0.3, -1.6), [sprite("Sprites/white", (0.36, 0.36), color="#EA763E", order=1)], rotation=45),
        door(6.2),
        actor(-4.5),
    ])


def level_10002():
    """Jump: a gap lies between the character and the door."""
    return level(10002, backdrop(trees=(-7.4,)) + [
        ground("GroundA", -HALF_W, -0.8),
        ground("GroundB", 1.4, HALF_W),
        *walls(),
        fail_area("FailArea", -0.8, 1.4),
        door(6.2),
        actor(-5.5),
    ])


def level_10003():
    """Traps: two spikes lie on the way; jump each of them."""
    return level(10003, backdrop(trees=(-7.4, 7.6)) + [
        ground("Ground", -HALF_W, HALF_W),
        *walls(),
        spikes("TrapA", -1.5),
        spikes("TrapB", 2.5),
        door(6.2),
        actor(-5.5),
    ])


def level_10004():
    """The first trick: the door stands on a pillar out of reach; tap it and it hops down to the character."""
    return level(10004, backdrop(trees=(-7.4,)) + [
        ground("Ground", -HALF_W, HALF_W),
        ground("Pillar", 4.6, 6.8, top=1.2, bottom=TOP),
        *walls(),
        spikes("Trap", 3.6, count=2),
        door(5.7, y=1.2, extra=[
            comp("ClickItemExecutor", Target=ref("Door/Touch"), items=[{"ref": "Door", "component": "ItemJumpToListener"}]),
            comp("ItemJumpToListener", target=ref("Door"), endPosition=[0.5, TOP, 0], duration=0.8, jumpPower=1.2),
        ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))]),
        actor(-5.5),
    ])


def level_10008():
    """Drag and traps: a spike pit too wide to jump; drag the plank from the shelf across it."""
    return level(10008, backdrop(trees=(-7.6,)) + [
        ground("GroundA", -HALF_W, -1.6),
        ground("PitFloor", -1.6, 2.6, top=-4.4),
        ground("GroundB", 2.6, HALF_W),
        ground("Shelf", 4.2, HALF_W, top=1.6, bottom=1.0),
        *walls(),
        spikes("PitTrap", 0.5, y=-4.4, count=7),
        obj("Plank", (6.5, 1.75), [comp("Rigidbody2D", bodyType="Kinematic"),
                                   comp("BoxCollider2D", size=[4.6, 0.3], friction=0.4),
                                   sprite("Sprites/white", (4.6, 0.3), color="#A0612F", order=3),
                                   comp("DragableItem", fallbackPickRadius=0.6)], layer="Ground"),
        door(6.2),
        actor(-5.8),
    ])


def level_10009():
    """Knock, knock: the door is shut until it hears three knocks; a spike guards the way to it."""
    return level(10009, backdrop(trees=(7.6,)) + [
        ground("Ground", -HALF_W, HALF_W),
        *walls(),
        spikes("Trap", 1.5),
        door(5.8, extra=[
            comp("KnockKnock", Target=ref("Door/Touch"), RequiredCount=3, TimeLimit=5.0, collider=ref("Door/Trigger"),
                 doorSpineCtrl=ref("Door")),
        ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))], open_=False),
        actor(-5.5),
    ])


def level_10010():
    """Hold it: a spiked block stamps up and down over the path; hold a finger on it while walking under."""
    return level(10010, backdrop(trees=(-7.4,)) + [
        ground("Ground", -HALF_W, HALF_W),
        *walls(),
        obj("Top", (1.0, 2.2), []),
        obj("Bottom", (1.0, -2.4), []),
        obj("Stamper", (1.0, 2.2), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[1.4, 1.2], isTrigger=True),
            sprite("Sprites/white", (1.4, 1.2), color="#7A4254", order=3),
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
    return level(10011, backdrop(trees=(-7.6,)) + [
        ground("GroundA", -HALF_W, -2.0),
        ground("GroundB", -0.6, HALF_W),
        *walls(),
        spikes("PitTrap", -1.3, y=-4.4, count=2),
        ground("PitFloor", -2.0, -0.6, top=-4.4),
        obj("Glass", (4.4, TOP + 1.6), static_box(0.3, 3.2) + [
            sprite("Sprites/white", (0.3, 3.2), color="#6FB7C9C0", order=3),
            comp("FragilePlatform", triggerLayers=["Stuff"], destroyAfterSeconds=0.5)], layer="Wall"),
        crate("Crate", -6.8, TOP, extra=[comp("DragableItem", fallbackPickRadius=0.6)]),
        door(6.2),
        actor(-5.5),
    ])


LEVELS = [level_10999, level_10001, level_10002, level_10003, level_10004, level_10008, level_10009, level_10010, level_10011]


def main():
    os.makedirs(OUT, exist_ok=True)
    for make in LEVELS:
        key, root = make()
        with open(os.path.join(OUT, key + ".json"), "w") as f:
            json.dump({"prefab": root}, f, indent=1)
            f.write("\n")
        print("wrote", key)


if __name__ == "__main__":
    main()
