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
    """A fountain jet set in the ground at x: nozzle, touch area, and the water column that its splashes raise. The
    water is drawn a little above the column's top, as spray; at rest all of it sinks behind the ground."""
    h, spray = 4.0, 0.6
    rest = -h / 2 - spray - 0.04
    return obj(name, (x, TOP), [
        comp("StateAnimator", graph={"asset": "Animations/jet"}),
        comp("BoxCollider2D", size=[1.1, 1.4], offset=[0, 0.6], isTrigger=True),
        comp("FountainJetLift", animator={"ref": name, "component": "StateAnimator"},
             column={"ref": name + "/Column", "component": "Rigidbody2D"}, restY=rest, shortY=0.4 - h / 2,
             longY=long_y - h / 2, speed=4.0),
        sprite("Sprites/jet_nozzle", (0.96, 0.36), order=2),
    ], children=[
        obj("Column", (0, rest), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[0.8, h], friction=0.6),
        ], children=[obj("Water", (0, spray / 2), [sprite("Sprites/jet_water", (0.8, h + spray), order=-1)])],
            layer="Platform"),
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
        # Over a held jet: the hold is seen, and the mark grows as the jets' rest runs down to the high spurt.
        obj("HoldMark", (0, 0), [sprite("Sprites/fx_dot", (0.5, 0.5), color="#7CC8E0", order=9, mode="Simple")]),
        actor(-6.5),
    ])
    jets = ("Jet0", "Jet1", "Jet2")
    made = with_root_component(made, comp(
        "WaterSplashCtrl", IdleInterval=3.0, SplashDuring=3.0,
        anims=[{"ref": j, "component": "StateAnimator"} for j in jets],
        colliders=[{"ref": j, "component": "BoxCollider2D"} for j in jets]))
    return with_root_component(made, comp("JetHoldCue", fountain={"ref": "", "component": "WaterSplashCtrl"},
                                          mark=ref("HoldMark")))


def stamper(x, top=TOP + 3.6, bottom=TOP + 0.6, duration=1.0):
    """A crusher stamping up and down over the path; a finger held on it stops it."""
    handle = {"ref": "Stamper", "component": "PingPongMoveHandle"}
    return [
        obj("Top", (x, top), []),
        obj("Bottom", (x, bottom), []),
        obj("Stamper", (x, top), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[1.4, 1.2], isTrigger=True),
            sprite("Sprites/crusher", (1.4, 1.2), order=3),
            comp("OnTriggerTrapHandle"),
            comp("PingPongMoveHandle", target=ref("Stamper"), points=[ref("Top"), ref("Bottom")], duration=duration),
            comp("PressItemEventHandle", targetTag="enemy",
                 OnPressEvent={"calls": [{"target": handle, "method": "PauseMove"}]},
                 OnCancelPressEvent={"calls": [{"target": handle, "method": "ResumeMove"}]}),
        ], children=[obj(f"Tooth{i}", (-0.45 + 0.45 * i, -0.6), [sprite("Sprites/spike", order=2)], rotation=180) for i in range(3)],
            layer="TriggerItem", tag="enemy"),
    ]


def plank(x, y, length=4.6):
    return obj("Plank", (x, y), [comp("Rigidbody2D", bodyType="Kinematic"),
                                 comp("BoxCollider2D", size=[length, 0.3], friction=0.4),
                                 sprite("Sprites/plank", (length, 0.3), order=3),
                                 comp("DragableItem", fallbackPickRadius=0.6)], layer="Ground")


def glass(x, height=3.2):
    return obj("Glass", (x, TOP + height / 2), static_box(0.3, height) + [
        sprite("Sprites/glass", (0.3, height), order=3),
        comp("FragilePlatform", triggerLayers=["Stuff"], destroyAfterSeconds=0.5)], layer="Wall")


def knock_door(x, y=TOP):
    return door(x, y=y, extra=[
        comp("KnockKnock", Target=ref("Door/Touch"), RequiredCount=3, TimeLimit=5.0, collider=ref("Door/Trigger"),
             doorSpineCtrl=ref("Door")),
    ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))], open_=False)


def level_10033():
    """Bridge and stamper: drag the plank off the shelf across the spike pit, then hold the stamper while walking
    under it."""
    scene = backdrops.workshop(33, bricks=(200, 176, 150), lamps=(214, 84, 70), windows=2, cogs=(170, 150, 130))
    look = scene[1]
    pit = TOP - 1.4
    shelf = TOP + 3.6
    return level(10033, scene, [
        ground("GroundA", -HALF_W, -3.6, look=look),
        ground("PitFloor", -3.6, 0.0, top=pit, look=look),
        ground("GroundB", 0.0, HALF_W, look=look),
        *ground_skirt(look),
        ground("Shelf", -HALF_W, -5.4, top=shelf, bottom=shelf - 0.6, look=look),
        *walls(look=look),
        spikes("PitTrap", -1.8, y=pit, count=6),
        plank(-6.2, shelf + 0.15),
        *stamper(3.0),
        door(6.4),
        actor(-7.0),
    ])


def level_10036():
    """Glass and knocks: the door is shut behind a glass pane. Throw the crate through the glass, knock three times,
    and jump the spike on the way."""
    scene = backdrops.night(36, hills=(60, 80, 110), stars=18, fences=1)
    look = scene[1]
    return level(10036, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", 1.0),
        glass(4.4),
        crate("Crate", -3.2, TOP, extra=[comp("DragableItem", fallbackPickRadius=0.6)]),
        knock_door(6.2),
        actor(-6.2),
    ])


def level_10037():
    """Let the door come: a stamper guards the way to the door on its pillar; tap the door and it hops over the
    stamper down to the character."""
    scene = backdrops.dusk(37, mountains=(140, 110, 96), near=(190, 150, 110), birds=4)
    look = scene[1]
    pillar_top = TOP + 3.0
    return level(10037, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        ground("Pillar", 4.6, 6.8, top=pillar_top, bottom=TOP, look=look),
        *walls(look=look),
        spikes("Trap", 3.8, count=2),
        *stamper(1.2, duration=0.8),
        door(5.7, y=pillar_top, extra=[
            comp("ClickItemExecutor", Target=ref("Door/Touch"), items=[{"ref": "Door", "component": "ItemJumpToListener"}]),
            comp("ItemJumpToListener", target=ref("Door"), endPosition=[-1.6, TOP, 0], duration=1.0, jumpPower=2.4),
        ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))]),
        actor(-6.0),
    ])


def level_10038():
    """A step up: the door waits on a ledge too high to jump. Drag the crate under the ledge, jump onto it and on up;
    spikes lie on the way."""
    scene = backdrops.forest(38, pines=(110, 150, 120), far=(170, 196, 170), mushrooms=(234, 118, 62))
    look = scene[1]
    ledge = TOP + 3.0
    return level(10038, scene, [
        ground("Ground", -HALF_W, 4.6, look=look),
        ground("Ledge", 4.6, HALF_W, top=ledge, look=look),
        # The ledge's face is a wall: a character pressed against it slides down instead of sticking.
        obj("WallLedge", (4.55, (TOP + ledge) / 2 - 0.05), static_box(0.1, ledge - TOP - 0.1, friction=0.0), layer="Wall"),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", 0.6, count=2),
        crate("Crate", -4.0, TOP, size=1.0, mass=3.0, extra=[comp("DragableItem", fallbackPickRadius=0.6)]),
        door(6.8, y=ledge),
        actor(-6.5),
    ])


def level_10039():
    """Bridge, then throw: a spike pit lies before a glass pane that shuts the door in. Lay the plank over the pit and
    throw the crate through the glass."""
    scene = backdrops.meadow(39, hills=(226, 200, 176), trees=4, flowers=(236, 120, 110), clouds=2)
    look = scene[1]
    pit = TOP - 1.4
    shelf = TOP + 3.6
    return level(10039, scene, [
        ground("GroundA", -HALF_W, -2.6, look=look),
        ground("PitFloor", -2.6, 1.0, top=pit, look=look),
        ground("GroundB", 1.0, HALF_W, look=look),
        *ground_skirt(look),
        ground("Shelf", -HALF_W, -5.4, top=shelf, bottom=shelf - 0.6, look=look),
        *walls(look=look),
        spikes("PitTrap", -0.8, y=pit, count=6),
        plank(-6.2, shelf + 0.15),
        glass(4.4),
        crate("Crate", -4.4, TOP, extra=[comp("DragableItem", fallbackPickRadius=0.6)]),
        door(6.2),
        actor(-7.0),
    ])


def level_10040():
    """Knock, then hold: the door opens only to three knocks, and a stamper works the path to it; hold it while
    walking under."""
    scene = backdrops.workshop(40, bricks=(176, 190, 170), lamps=(246, 164, 96), windows=3, cogs=(140, 150, 170))
    look = scene[1]
    return level(10040, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", -2.0),
        *stamper(2.2, duration=0.8),
        knock_door(6.2),
        actor(-6.2),
    ])


def level_10041():
    """Hop and break: tap the door on its pillar and it hops down, but behind a glass pane; throw the crate through
    the pane, and mind the spikes."""
    scene = backdrops.night(41, hills=(90, 70, 110), stars=20, fences=2)
    look = scene[1]
    pillar_top = TOP + 3.0
    return level(10041, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        ground("Pillar", 4.6, 6.8, top=pillar_top, bottom=TOP, look=look),
        *walls(look=look),
        spikes("Trap", 3.9, count=2),
        spikes("TrapA", -1.2),
        glass(1.4),
        crate("Crate", -4.6, TOP, extra=[comp("DragableItem", fallbackPickRadius=0.6)]),
        door(5.7, y=pillar_top, extra=[
            comp("ClickItemExecutor", Target=ref("Door/Touch"), items=[{"ref": "Door", "component": "ItemJumpToListener"}]),
            comp("ItemJumpToListener", target=ref("Door"), endPosition=[2.4, TOP, 0], duration=1.0, jumpPower=1.6),
        ], children=[tap_box("Touch", (1.2, 1.8), offset=(0, 0.9))]),
        actor(-6.4),
    ])


LEVELS = [level_10014, level_10022, level_10033, level_10036, level_10037, level_10038, level_10039, level_10040,
          level_10041]
