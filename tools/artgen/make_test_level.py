#!/usr/bin/env python3
"""Writes assets/Level/TestLevel.json: ground with a pit, walls, a trap, a fail area, water, a pushable crate,
a door and the player's character. At 1280x720 (camera half height 3.6) the level spans x -6.4..6.4."""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "Level", "TestLevel.json")

def comp(type_, enabled=True, **fields):
    c = {"type": type_, "fields": fields}
    if not enabled:
        c["enabled"] = False
    return c

def obj(name, pos=(0, 0), comps=(), children=(), layer=None, tag=None, active=True, scale=None):
    o = {"name": name, "transform": {"position": list(pos)}, "components": list(comps), "children": list(children)}
    if scale:
        o["transform"]["scale"] = list(scale)
    if layer:
        o["layer"] = layer
    if tag:
        o["tag"] = tag
    if not active:
        o["active"] = False
    return o

def static_box(w, h, offset=(0, 0), trigger=False, friction=0.4):
    return [comp("Rigidbody2D", bodyType="Static"),
            comp("BoxCollider2D", size=[w, h], offset=list(offset), isTrigger=trigger, friction=friction)]

def sprite(path, size=None, color="#FFFFFF", layer="Default", order=0, mode="Sliced"):
    f = {"sprite": {"asset": path}, "color": color, "sortingLayerName": layer, "sortingOrder": order}
    if size:
        f["drawMode"] = mode
        f["size"] = list(size)
    return comp("SpriteRenderer", **f)

TOP = -2.0  # top of the walkable ground

def ground(name, x0, x1, top=TOP, bottom=-3.6):
    w, h = x1 - x0, top - bottom
    return obj(name, ((x0 + x1) / 2, top),
               static_box(w, h, offset=(0, -h / 2)) + [sprite("Sprites/ground", (w, h), order=0)],
               layer="Ground")

level = obj("TestLevel", comps=[comp("BaseLevelCtrl", actor={"ref": "Actor"}, successAnim={"ref": "Door"},
                                     FailLayer=["Ground"], gamePlayPanelName="GamePlayPanel_000")], children=[
    obj("Backdrop", (0, 0), [sprite("Sprites/white", (12.8, 7.2), color="#FCE9CF", layer="Background", order=-10)]),
    obj("Hill", (-3.5, -2.2), [sprite("Sprites/white", (6.0, 1.6), color="#F6D2A8", layer="Background", order=-9)]),
    obj("Tree", (-5.3, TOP), [sprite("Sprites/tree", layer="Background", order=-5)]),
    obj("Cloud", (2.6, 2.4), [sprite("Sprites/cloud", layer="Background", order=-8)]),
    ground("GroundA", -6.4, 0.4),
    ground("GroundB", 2.0, 2.8),
    ground("PoolFloor", 2.8, 4.4, top=-3.3),
    ground("GroundC", 4.4, 6.4),
    obj("WallLeft", (-6.55, 0), static_box(0.3, 7.2) + [sprite("Sprites/white", (0.3, 7.2), color="#A0612F")], layer="Wall"),
    obj("WallRight", (6.55, 0), static_box(0.3, 7.2) + [sprite("Sprites/white", (0.3, 7.2), color="#A0612F")], layer="Wall"),
    obj("Trap", (-2.4, TOP), static_box(0.5, 0.3, offset=(0, 0.15), trigger=True) + [sprite("Sprites/spike", order=2)],
        layer="TriggerItem"),
    obj("FailArea", (1.2, -3.5), static_box(1.6, 0.4, trigger=True) + [comp("FailAreaTriggerHandle")], layer="TriggerItem"),
    obj("Water", (3.6, -2.75), static_box(1.6, 1.1, trigger=True) + [comp("WaterAreaTrigger"),
        sprite("Sprites/white", (1.6, 1.1), color="#6FB7C9B0", layer="Foreground", order=0)], layer="Water"),
    obj("Crate", (-5.8, TOP + 0.4), [comp("Rigidbody2D", bodyType="Dynamic", mass=2.0, gravityScale=4.5, freeze="Rotation"),
                                      comp("BoxCollider2D", size=[0.8, 0.8], friction=0.5),
                                      sprite("Sprites/crate", (0.8, 0.8), order=3)], layer="Stuff"),
    obj("Door", (5.5, TOP), [
        comp("WorldSkeleton", DataPath="Animations/door", InitialAnimation="idle", SortingOrder=4),
        comp("ActorSpineCtrl"),
        comp("SuccessAnimCtrl", doorCtrl={"ref": "Door"}, destroyActor={"ref": "Door"}),
        comp("ActorDestroyAnimHandle", target={"ref": "Actor"}, endTarget={"ref": "Door"}, duration=1.2, hasSpine=True),
    ], children=[
        obj("Trigger", (0, 0), static_box(0.5, 1.3, offset=(0, 0.65), trigger=True) + [comp("LevelDoorTrigger", level={"ref": ""})],
            layer="TriggerItem"),
    ]),
    obj("Actor", (-4.8, TOP + 0.45), tag="Player", layer="Actor", comps=[
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=4.5, freeze="Rotation", mass=1.0, canSleep=False),
        comp("CapsuleCollider2D", size=[0.6, 0.9], friction=0.4),
        comp("ActorCtrl", moveSpeed=4.5, jumpForce=15.0, doubleJumpForce=12.0, groundCheckSize=[0.5, 0.1],
             GroundCheckDistance=0.5, WallCheckDistance=0.4, whatIsGround=["Ground", "Stuff", "Platform"],
             whatIsWall=["Wall"], whatIsStuff=["Stuff"], whatIsWater=["Water"], pushCollider={"ref": "Actor/body/push"},
             spineCtrl={"ref": "Actor"}),
        comp("ActorSpineCtrl", skeletonAnimation={"ref": "Actor/body"}, defaultAnimName="idle"),
        comp("ActorStepPlayCtrl", actorSpineCtrl={"ref": "Actor"}),
    ], children=[
        obj("body", (0, -0.45), [comp("WorldSkeleton", DataPath="Animations/actor", SortingOrder=10)], children=[
            obj("push", (0.34, 0.45), [comp("BoxCollider2D", size=[0.1, 0.5], friction=0.0)], layer="Actor", active=False),
        ]),
    ]),
])

with open(OUT, "w") as f:
    json.dump({"prefab": level}, f, indent=1)
    f.write("\n")
