"""Levels 14, 22, 33 and 36 to 41: the traffic light, the fountain, and later levels that join two or three of the
mechanics the road has taught. make_levels.py writes them with the others."""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import backdrops  # noqa: E402
from levelkit import (HALF_W, TOP, actor, comp, crate, door, fail_area, ground, ground_skirt, level, obj, ref,  # noqa: E402
                      spikes, sprite, static_box, tap_box, walls)


def calls(*targets):
    """A scene event's listeners: (object path, component type, method) each."""
    return {"calls": [{"target": {"ref": path, "component": type_}, "method": method} for path, type_, method in targets]}


def with_root_component(made, component):
    key, root = made
    root["components"].append(component)
    return key, root


def level_10014():
    """Red light: the light over the road sinks the ground under anyone who moves while it is red. Tap it three
    times and it drops off its cable and breaks; or walk only while it is green."""
    scene = backdrops.dusk(14, mountains=(118, 110, 150), near=(176, 126, 116), birds=2)
    look = scene[1]
    light = (2.8, 1.9)
    made = level(10014, scene, [
        ground("GroundStart", -HALF_W, -4.4, look=look),
        ground("Road", -4.4, 5.0, look=look),
        ground("GroundEnd", 5.0, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        fail_area("FailArea", -HALF_W - 2.5, HALF_W + 2.5),
        obj("Cable", (light[0], light[1] + 1.7), [sprite("Sprites/rope", (0.12, 2.6), order=4, mode="Tiled")]),
        obj("Hook", light, []),
        obj("MainLight", light, [comp("FollowTarget", target=ref("Hook"))], children=[
            obj("Box", (0, 0), [
                comp("Rigidbody2D", bodyType="Dynamic", simulated=False, gravityScale=3.0, freeze="Rotation"),
                comp("BoxCollider2D", size=[0.64, 1.2], isTrigger=True),
                comp("TrafficLightCollisionListener", ctrl={"ref": "", "component": "TrafficLightCtrl"}),
            ], children=[
                obj("Intact", (0, 0), [sprite("Sprites/signal_housing", (0.64, 1.2), order=5)], children=[
                    obj("Red", (0, 0.26), [sprite("Sprites/signal_lamp", (0.44, 0.44), color="#F0604C", order=6)], active=False),
                    obj("Green", (0, -0.26), [sprite("Sprites/signal_lamp", (0.44, 0.44), color="#8CD45A", order=6)]),
                    obj("Crack0", (0, 0), [sprite("Sprites/signal_crack_0", (0.64, 1.2), order=7)], active=False),
                    obj("Crack1", (0, 0), [sprite("Sprites/signal_crack_1", (0.64, 1.2), order=7)], active=False),
                ]),
                obj("Broken", (0, 0), [], active=False, children=[
                    obj("Shards", (0, -0.62), [sprite("Sprites/signal_broken", (1.28, 0.56), order=5)]),
                ]),
            ], layer="Item"),
            # The touch area stays on the cable: the box's own body is asleep until the drop.
            obj("Touch", (0, 0), static_box(0.9, 1.4, trigger=True) + [
                comp("ClickItemEventHandle", OnClickEvent=calls(("", "TrafficLightCtrl", "OnClick")))], layer="Default"),
        ]),
        obj("ShowArea", (1.0, 0), [comp("TriggerAreaHandle", boundarySize=[14.0, 10.0], targetObject=ref("Actor"),
                                        OnEnterEvent=calls(("", "TrafficLightCtrl", "OnShowLight")))]),
        door(6.9),
        actor(-6.5),
    ])
    return with_root_component(made, comp(
        "TrafficLightCtrl", mainLight=ref("MainLight"), player={"ref": "Actor", "component": "ActorCtrl"},
        lights=[ref("MainLight/Box/Intact/Green"), ref("MainLight/Box/Intact/Red")],
        boxRigidbody={"ref": "MainLight/Box", "component": "Rigidbody2D"},
        cracks=[ref("MainLight/Box/Intact/Crack0"), ref("MainLight/Box/Intact/Crack1")],
        boxes=[ref("MainLight/Box/Intact"), ref("MainLight/Box/Broken")],
        grounds=[ref("GroundStart"), ref("Road"), ref("GroundEnd")],
        flashTime=0.4, maxGreenTime=2.0, maxRedTime=2.0))


def jet(name, x, long_y):
    """A fountain jet set in the ground at x: nozzle, touch area, and the water column that its splashes raise."""
    h = 4.0
    return obj(name, (x, TOP), [
        comp("StateAnimator", graph={"asset": "Animations/jet"}),
        comp("BoxCollider2D", size=[1.1, 1.4], offset=[0, 0.6], isTrigger=True),
        comp("FountainJetLift", animator={"ref": name, "component": "StateAnimator"},
             column={"ref": name + "/Column", "component": "Rigidbody2D"}, restY=-h / 2 - 0.02, shortY=0.4 - h / 2,
             longY=long_y - h / 2, speed=4.0),
        sprite("Sprites/jet_nozzle", (0.96, 0.36), order=2),
    ], children=[
        obj("Column", (0, -h / 2 - 0.02), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[0.8, h], friction=0.6),
            sprite("Sprites/jet_water", (0.8, h), order=-1),
        ], layer="Platform"),
    ], layer="Default")


def level_10022():
    """The fountain: the door waits on a ledge too high to jump. The jets spurt a little all together; cover one jet
    with a finger and the others spurt high, so stand on the jet by the ledge and hold another one."""
    scene = backdrops.meadow(22, hills=(196, 222, 206), trees=2, flowers=(150, 200, 236), clouds=3)
    look = scene[1]
    ledge = TOP + 3.2
    made = level(10022, scene, [
        ground("Ground", -HALF_W, 4.5, look=look),
        ground("Ledge", 4.5, HALF_W, top=ledge, look=look),
        *ground_skirt(look, top=TOP),
        *walls(look=look),
        spikes("Trap", 1.8, count=2),
        jet("Jet0", -3.0, 3.6),
        jet("Jet1", -0.2, 3.6),
        jet("Jet2", 3.9, 3.6),
        obj("LedgeArea", (6.7, ledge + 0.5), [comp("TriggerAreaHandle", boundarySize=[4.2, 1.0], targetObject=ref("Actor"),
                                                   OnEnterEvent=calls(("", "WaterSplashCtrl", "GameFinished")))]),
        door(6.8, y=ledge),
        actor(-6.5),
    ])
    jets = ("Jet0", "Jet1", "Jet2")
    return with_root_component(made, comp(
        "WaterSplashCtrl", IdleInterval=3.0, SplashDuring=3.0,
        anims=[{"ref": j, "component": "StateAnimator"} for j in jets],
        colliders=[{"ref": j, "component": "BoxCollider2D"} for j in jets]))


LEVELS = [level_10014, level_10022]
