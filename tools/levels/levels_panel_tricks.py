"""Levels 12, 19, 20, 21, 24, 25, 26 and 27: the control buttons as platforms, the walking door, the noise, the
drain, the kicking enemy, the start-door clones and the masks. Written by make_levels.py with the others."""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import backdrops  # noqa: E402
from levelkit import (HALF_W, TOP, actor, comp, door, fail_area, ground, ground_skirt, level, obj, ref,  # noqa: E402
                      spikes, sprite, static_box, walls)


def on_root(made, *comps):
    """Adds the level script's components to the level root made by level()."""
    key, root = made
    root["components"].extend(comps)
    return key, root


def mask(name, x, picture, size, color="#FFFFFF", y=TOP, centred=False):
    """A mask the character can wear: tapped, it goes on (the level script does the switching); thrown off, it
    hops back behind the character. While worn it follows the character's position, rotation and scale. A
    `centred` picture has its pivot in the middle, the others at the bottom."""
    lift = size[1] / 2 if centred else 0.0
    return obj(name, (x, y + lift), [
        comp("Rigidbody2D", bodyType="Kinematic"),
        comp("BoxCollider2D", size=[size[0], size[1]], offset=[0, size[1] / 2 - lift], isTrigger=True),
        sprite(picture, size, color=color, order=5, mode="Simple"),
        comp("ClickItemEventHandle", OnClickEvent={"calls": [{"target": {"ref": "", "component": "Level27Ctrl"}, "method": "SwitchMask"}]}),
        comp("FollowTarget", enabled=False, target=ref("Actor"), smoothSpeed=0.0, offset=[0, round(lift - 0.45, 3)]),
        comp("FollowTargetRotate", enabled=False, Target=ref("Actor")),
        comp("FollowTargetScale", enabled=False, Target=ref("Actor")),
        comp("ItemJumpOutExecutor", horizontalOffsetRange=[-2.2, -1.4], heightRange=[1.0, 1.6]),
    ], layer="Default")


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
    """A gap too wide to jump lies before the door, over the jump button: the button is firm enough to land on and
    jump off (a solid footing on its top; the button's own colliders stay triggers)."""
    scene = backdrops.dusk(19, mountains=(120, 100, 150), near=(170, 120, 140), birds=4)
    look = scene[1]
    return level(10019, scene, [
        ground("GroundA", -HALF_W, 3.2, look=look),
        ground("GroundB", 7.5, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        fail_area("FailArea", 3.2, 7.5),
        obj("ButtonLedges", (0, 0), [comp("Level19Ctrl", colliderSize=[2.2, 2.2])]),
        obj("ButtonFooting", (0, 0), [comp("ButtonFootingCtrl", colliderSize=[1.6, 0.3], footingOffset=[0, 0.55])]),
        door(8.0),
        actor(-5.5),
    ])


def level_10027():
    """A guard in the gate catches anything that looks like a character. Dressed as a door, the character walks by:
    tap the door it came in through to wear it (the bush and the box do not fool the guard)."""
    scene = backdrops.forest(27, pines=(100, 150, 120), far=(168, 196, 170), mushrooms=(200, 120, 80))
    look = scene[1]
    gate_x0, gate_x1 = 1.0, 3.4
    return on_root(level(10027, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        ground("Gate", gate_x0, gate_x1, top=TOP + 4.5, bottom=TOP + 1.25, look=look),
        *walls(look=look),
        obj("Guard", ((gate_x0 + gate_x1) / 2, TOP), static_box(1.0, 1.2, offset=(0, 0.6), trigger=True) + [
            sprite("Sprites/enemy", (1.1, 1.1), order=6, mode="Simple"),
            comp("OnTriggerTrapHandle")], layer="TriggerItem", tag="enemy"),
        mask("StartDoor", -7.3, "Sprites/door", (0.85, 1.35), color="#E8D8C8"),
        mask("MaskBush", -3.4, "Sprites/bush", (1.3, 0.75), color="#7CC45A"),
        mask("MaskBox", -1.6, "Sprites/crate", (0.85, 0.85), centred=True),
        door(6.2),
        actor(-5.8),
    ]), comp("Level27Ctrl", enemyCollider={"ref": "Guard", "component": "BoxCollider2D"}, startDoor=ref("StartDoor")))


def level_10026():
    """A guard blocks the way and catches whoever meets it. Under the ledge a low passage leads to the spring
    switch under the guard: too low for the character, but a tap on the start door lets out a small copy of it
    that runs in and springs the guard away."""
    scene = backdrops.meadow(26, hills=(200, 214, 170), trees=2, flowers=(236, 170, 200), clouds=3)
    look = scene[1]
    ledge_x0, ledge_x1 = -3.4, 0.2
    call = lambda method: {"calls": [{"target": {"ref": "", "component": "Level26Ctrl"}, "method": method}]}  # noqa: E731
    return on_root(level(10026, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        # The passage under the ledge is 0.75 high: the character (0.9) does not fit, a copy at 0.7 (0.63) does.
        ground("Ledge", ledge_x0, ledge_x1, top=TOP + 1.6, bottom=TOP + 0.75, look=look),
        *walls(look=look),
        obj("StartDoor", (-6.9, TOP), [
            comp("WorldSkeleton", DataPath="Animations/door", InitialAnimation="door_idle", SortingOrder=2),
            comp("ActorSpineCtrl", skeletonAnimation=ref("StartDoor"), defaultAnimName="door_idle", defaultLoop=True),
            comp("Rigidbody2D", bodyType="Static"),
            comp("BoxCollider2D", size=[1.0, 1.4], offset=[0, 0.7], isTrigger=True),
            comp("ClickItemEventHandle", OnClickEvent=call("ClickStartDoor")),
        ], layer="Default"),
        obj("Switch", (-0.5, TOP), [
            comp("Rigidbody2D", bodyType="Static"),
            comp("BoxCollider2D", size=[0.5, 0.5], offset=[0, 0.25], isTrigger=True),
            sprite("Sprites/floor_button", (0.6, 0.22), order=2, mode="Simple"),
            comp("OnTrigger2DHandle", targetTag="tools", onEnter=call("TryToDestroyEnemy")),
        ], layer="TriggerItem"),
        obj("Spring", (3.0, TOP), [sprite("Sprites/spring", (0.9, 0.35), order=2, mode="Simple")]),
        obj("Enemy", (3.0, TOP + 0.3), [
            comp("WorldSkeleton", DataPath="Animations/enemy", InitialAnimation="idle", SortingOrder=6),
            comp("ActorSpineCtrl", skeletonAnimation=ref("Enemy"), defaultAnimName="idle", defaultLoop=True),
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[0.8, 0.9], offset=[0, 0.45], isTrigger=True),
            comp("Level26EnemyCtrl", LifeBar=ref("Enemy/LifeFrame/Fill"), spineCtrl=ref("Enemy")),
        ], children=[
            obj("LifeFrame", (0, 1.3), [sprite("Sprites/bar_frame", (1.2, 0.3), order=7)], children=[
                obj("Fill", (0, 0), [sprite("Sprites/bar_fill", (1.08, 0.2), color="#E8705A", order=8)]),
            ], active=False),
        ], layer="TriggerItem", tag="enemy"),
        door(6.2),
        actor(-5.6),
    ]), comp("Level26Ctrl", startDoor=ref("StartDoor"), actor=ref("Actor"), enemy=ref("Enemy")))


def level_10020():
    """The door is a creature: once the character comes near it stands up and walks whenever the character walks,
    towards the cliff. Hold a finger on it to pin it down, then walk in. It listens for the finger only once it
    stands, and a mark over its head says so."""
    scene = backdrops.meadow(20, hills=(226, 200, 160), trees=4, flowers=(250, 190, 110), clouds=2)
    look = scene[1]
    edge = 7.2
    calls = lambda method: {"calls": [{"target": {"ref": "Door", "component": "DoorCtrl"}, "method": method}]}  # noqa: E731
    creature = obj("Door", (4.0, TOP), [
        comp("WorldSkeleton", DataPath="Animations/door_enemy", InitialAnimation="idle", SortingOrder=4),
        comp("ActorSpineCtrl", skeletonAnimation=ref("Door"), defaultAnimName="idle"),
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=4.5, freeze="Rotation", mass=1.0, canSleep=False),
        comp("BoxCollider2D", size=[0.5, 1.2], offset=[0, 0.62], friction=0.0),
        comp("DoorEnemyCtrl", moveSpeed=4.5, jumpForce=15.0, doubleJumpForce=12.0, groundCheckSize=[0.4, 0.1],
             GroundCheckDistance=0.1, whatIsGround=["Ground", "Stuff", "Platform"], whatIsWall=["Wall"],
             whatIsStuff=["Stuff"], spineCtrl=ref("Door")),
        comp("DoorCtrl", enabled=False, enemy=ref("Door"), actorSpine=ref("Door"), door=ref("Door"),
             pressHandle={"ref": "Door", "component": "PressItemEventHandle"}),
        comp("PressItemEventHandle", targetTag="enemy", OnPressEvent=calls("OnDoorPress"),
             OnCancelPressEvent=calls("OnDoorCancelPress")),
        comp("SuccessAnimCtrl", doorCtrl=ref("Door"), destroyActor=ref("Door")),
        comp("ActorDestroyAnimHandle", target=ref("Actor"), endTarget=ref("Door"), duration=1.2, hasSpine=True),
        # The mark over its head shows while it can be pinned (a finger put on it before it stood up must be put
        # down again; the mark beats fast then).
        comp("DoorListenCue", door={"ref": "Door", "component": "DoorCtrl"}, mark=ref("Door/ListenMark")),
    ], children=[
        obj("ListenMark", (0, 1.65), [sprite("Sprites/fx_dot", (0.34, 0.34), color="#F6C453", order=9, mode="Simple")],
            children=[obj("Ring", (0, 0), [sprite("Sprites/fx_dot", (0.54, 0.54), color="#F6C45360", order=8, mode="Simple")])]),
        # The way in is wider than the body, so the character reaches it before it bumps into the creature; a
        # finger on it counts as a finger on the creature.
        obj("Trigger", (0, 0), [comp("Rigidbody2D", bodyType="Static"),
                                comp("BoxCollider2D", size=[1.3, 1.3], offset=[0, 0.65], isTrigger=True, friction=0.4),
                                comp("LevelDoorTrigger", level=ref(""))], layer="TriggerItem", tag="enemy"),
    ], tag="enemy")
    return on_root(level(10020, scene, [
        ground("Ground", -HALF_W, edge, look=look),
        *ground_skirt(look, right=False),
        *walls(right=False, look=look),
        fail_area("FailArea", edge, HALF_W + 2.5),
        obj("StandupPoint", (-3.0, TOP), []),
        obj("TriggerPoint", (-1.0, TOP), []),
        obj("Signpost", (edge - 0.6, TOP), [sprite("Sprites/sign_arrow", (1.0, 1.0), order=1, flip_x=True)]),
        creature,
        actor(-6.5),
    ]), comp("Level20Ctrl", actor=ref("Actor"), door={"ref": "Door", "component": "DoorCtrl"},
             standupPoint=ref("StandupPoint"), triggerPoint=ref("TriggerPoint")))


def level_10021():
    """A deafening noise comes from the door: near it the character covers its ears and cannot go on, and the
    door stays shut. Switch music and sound off in the settings and it is quiet. A spike lies on the way."""
    scene = backdrops.night(21, hills=(80, 70, 120), stars=16, fences=2)
    look = scene[1]
    door_x = 6.2
    zone_x0 = 2.4
    calls = lambda method: {"calls": [{"target": {"ref": "", "component": "Level21Ctrl"}, "method": method}]}  # noqa: E731
    hero = actor(-6.0)
    for c in hero["components"]:
        if c["type"] == "ActorCtrl":
            c["type"] = "Level21ActorCtrl"
    waves = [obj(f"Wave{i}", (door_x - 0.9 - 0.55 * i, 0.2 + 0.35 * ((-1) ** i) + 0.1 * i),
                 [sprite("Sprites/fx_dot", (0.34 - 0.05 * i, 0.34 - 0.05 * i), color="#E8705A", order=5, mode="Simple")])
             for i in range(4)]
    return on_root(level(10021, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("NoiseArea", ((zone_x0 + HALF_W) / 2, TOP), [
            comp("Rigidbody2D", bodyType="Static"),
            comp("BoxCollider2D", size=[HALF_W - zone_x0, 3.0], offset=[0, 1.5], isTrigger=True),
            comp("OnTrigger2DHandle", targetTag="Player", onEnter=calls("PlayCoverEarTrigger"), onExit=calls("ExitNoiseArea")),
        ], children=[dict(w, transform={"position": [round(w["transform"]["position"][0] - (zone_x0 + HALF_W) / 2, 3),
                                                      round(w["transform"]["position"][1] - TOP, 3)]}) for w in waves],
            layer="TriggerItem"),
        spikes("Trap", -1.5),
        obj("NoiseQuiet", (-3.8, TOP), []),
        obj("Noise", (door_x, 0.0), [comp("AudioSource", clip={"asset": "Sounds/noise"}, loop=True, playOnAwake=True, volume=0.1)]),
        obj("Passed", (door_x - 1.2, TOP), [
            comp("Rigidbody2D", bodyType="Static"),
            comp("BoxCollider2D", size=[0.3, 2.0], offset=[0, 1.0], isTrigger=True),
            comp("OnTrigger2DHandle", targetTag="Player", onEnter=calls("PassedOpenSfx")),
        ], layer="TriggerItem"),
        door(door_x, open_=False),
        hero,
    ]), comp("Level21Ctrl", NoiseArea=ref("NoiseArea"), actorCtrl=ref("Actor"), door={"ref": "Door/Trigger", "component": "BoxCollider2D"},
             noiseDistancePoint=ref("NoiseQuiet"), noise={"ref": "Noise", "component": "AudioSource"}))


def level_10025():
    """Tap the key and it flies to the door, but the enemy guarding the door wakes and kicks it to the other end,
    again and again. The enemy is harmless to the touch: run into it (before or after its kick), then send the key.
    It stands right of the door so that its first walk (to the left) reaches the right end, the end its rule aims
    at; afterwards it keeps to the right end, whatever side the character shows it."""
    scene = backdrops.dusk(25, mountains=(140, 110, 130), near=(190, 140, 120), birds=2)
    look = scene[1]
    end = 6.6
    calls = lambda method, target="": {"calls": [{"target": {"ref": target, "component": "Level25Ctrl"}, "method": method}]}  # noqa: E731
    key = obj("Key", (-end, TOP), [
        # Moved by its flight, not by forces; a dynamic body so that the lock's trigger notices it.
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=0.0, freeze="Rotation"),
        comp("BoxCollider2D", size=[0.9, 0.9], offset=[0, 0.45], isTrigger=True),
        comp("ClickItemEventHandle", OnClickEvent=calls("TriggerKey")),
        comp("BaseItemExecutor", items=[{"ref": "Key", "component": "ItemFlyPathListener"},
                                        {"ref": "Key", "component": "EventHandleListener"}]),
        comp("ItemFlyPathListener", target=ref("Key"), waypoints=[ref("PathCenter")], duration=1.0, showGizmos=False),
        comp("EventHandleListener", Handle=calls("KeyLand")),
    ], children=[obj("Picture", (0, 0.45), [sprite("Sprites/key", (0.8, 0.8), order=7, mode="Simple")])],
        layer="TriggerItem", tag="key")
    the_door = door(end, open_=False, extra=[
        comp("BaseItemExecutor", items=[{"ref": "Door", "component": "ItemFlyPathListener"},
                                        {"ref": "Door", "component": "EventHandleListener"}]),
        comp("ItemFlyPathListener", target=ref("Door"), waypoints=[ref("DoorArc")], duration=0.9, showGizmos=False),
        comp("EventHandleListener", Handle=calls("PlayDoorSoftLand")),
    ], children=[
        obj("Lock", (0, 0), [comp("Rigidbody2D", bodyType="Static"),
                             comp("BoxCollider2D", size=[1.0, 1.4], offset=[0, 0.7], isTrigger=True),
                             comp("OnTrigger2DHandle", targetTag="key", onEnter=calls("UnlockDoor")),
                             comp("PlaySfxListener", sfxTag="unlock"),
                             comp("BaseItemExecutor", items=[{"ref": "Door/Lock", "component": "PlaySfxListener"}])],
            layer="TriggerItem"),
    ])
    enemy = obj("Enemy", (8.3, TOP), [
        comp("WorldSkeleton", DataPath="Animations/enemy", InitialAnimation="idle", SortingOrder=6),
        comp("ActorSpineCtrl", skeletonAnimation=ref("Enemy"), defaultAnimName="idle"),
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=4.5, freeze="Rotation", mass=1.0, canSleep=False, simulated=False),
        comp("BoxCollider2D", size=[0.7, 0.7], offset=[0, 0.36], friction=0.0),
        comp("Level25EnemyCtrl", moveSpeed=2.5, jumpForce=10.0, groundCheckSize=[0.4, 0.1], GroundCheckDistance=0.1,
             whatIsGround=["Ground"], whatIsWall=["Wall"], spineCtrl=ref("Enemy")),
    ], layer="Default", tag="enemy")
    return on_root(level(10025, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("LeftEnd", (-end, TOP), []),
        obj("RightEnd", (end, TOP), []),
        obj("PathCenter", (0, 2.6), []),
        obj("DoorArc", (0, 2.2), []),
        spikes("Trap", 3.4),
        key,
        enemy,
        the_door,
        actor(0.0),
    ]), comp("Level25Ctrl", pathCenterPoint=ref("PathCenter"), leftEndPoint=ref("LeftEnd"), rightEndPoint=ref("RightEnd"),
             enemyCtrl=ref("Enemy"), actor=ref("Actor"),
             doorExecutor={"ref": "Door", "component": "BaseItemExecutor"}, doorFlyItem={"ref": "Door", "component": "ItemFlyPathListener"},
             keyFlyItem={"ref": "Key", "component": "ItemFlyPathListener"}, keyExecutor={"ref": "Key", "component": "BaseItemExecutor"},
             lockExecutor={"ref": "Door/Lock", "component": "BaseItemExecutor"},
             doorCollider={"ref": "Door/Trigger", "component": "BoxCollider2D"}))


def level_10024():
    """The door lies at the bottom of a pool; the character only floats on top. The pool's drain is hidden under
    the right-move button: drag the button aside, pull the cork and the water runs out."""
    scene = backdrops.forest(24, pines=(110, 160, 130), far=(170, 200, 190), mushrooms=(210, 110, 90))
    look = scene[1]
    shore = 0.6
    pool_x0, pool_x1 = -2.6, 5.3
    surface = 0.4
    depth = surface - TOP
    call = lambda method: {"calls": [{"target": {"ref": "", "component": "Level24Ctrl"}, "method": method}]}  # noqa: E731
    return on_root(level(10024, scene, [
        ground("ShoreL", -HALF_W, pool_x0, top=shore, look=look),
        ground("ShoreR", pool_x1, HALF_W, top=shore, look=look),
        # Drawn over the water, which sinks through it as the pool drains.
        ground("PoolFloor", pool_x0, pool_x1, top=TOP, look=look, order=3),
        *ground_skirt(look, top=shore),
        *walls(look=look),
        spikes("Trap", 6.6, y=shore, count=2),
        door(3.8),
        # The water: its first child is the surface the character floats on, gone when the pool has drained.
        obj("Water", ((pool_x0 + pool_x1) / 2, TOP + depth / 2), [
            sprite("Sprites/water", (pool_x1 - pool_x0, depth), order=2),
        ], children=[
            obj("Surface", (0, depth / 2 - 0.3), static_box(pool_x1 - pool_x0, 0.6), layer="Ground"),
        ]),
        obj("Drain", (0, 0), [], children=[
            obj("Outlet", (0, 0), [
                sprite("Sprites/fx_dot", (1.0, 1.0), color="#3A2A30", order=20, mode="Simple"),
                comp("TriggerAreaHandle", targetObject=ref("Drain/Outlet/Cork"), boundarySize=[0.8, 0.8],
                     OnExitEvent=call("OnCorkExit")),
            ], children=[
                obj("Cork", (0, 0), [
                    sprite("Sprites/ball", (0.7, 0.7), color="#B07848", order=21, mode="Simple"),
                    comp("Rigidbody2D", bodyType="Kinematic"),
                    comp("CircleCollider2D", radius=0.35, isTrigger=True),
                    comp("DragableItem", enableDrag=False, fallbackPickRadius=0.6),
                ], layer="Default"),
            ], active=False),
        ]),
        obj("WaterOut", (pool_x0 + 0.4, TOP + 0.2), [
            sprite("Sprites/water_out", (0.6, 0.5), order=9, mode="Simple"),
            comp("StateAnimator"),
        ], active=False),
        actor(-6.0, y=shore),
    ], panel="GamePlayPanel_drain"), comp("Level24Ctrl", actor=ref("Actor"), outlet=ref("Drain/Outlet"), water=ref("Water"),
                                          dragable={"ref": "Drain/Outlet/Cork", "component": "DragableItem"},
                                          outletOffsetX=0.0, waterOut={"ref": "WaterOut", "component": "StateAnimator"}))


LEVELS = [level_10012, level_10019, level_10020, level_10021, level_10024, level_10025, level_10026, level_10027]
