"""Levels 5, 6, 7, 13, 15, 16, 17, 18 and 23: the rope cut, the keypad board, the box drop, the false door, the
spike bed knocked flat, the dive, the barking dog, the keys and chests, and the tap that wins. Written by
make_levels.py with the others; levelkit.py describes the screen and the play area each keeps to.
"""
import backdrops
from levelkit import (HALF_W, TOP, actor, comp, door, fail_area, ground, ground_skirt, obj, ref, spikes, sprite,
                      static_box, tap_box, walls)
from levelkit import level as _level


def level(number, scene, children, panel="GamePlayPanel_000", extra=()):
    """A level whose root carries the level's script (and what it needs) beside the level root."""
    key, root = _level(number, scene, children, panel)
    root["components"] += list(extra)
    return key, root


def call(path, method, component=None):
    target = {"ref": path}
    if component:
        target["component"] = component
    return {"target": target, "method": method}


def event(*calls):
    return {"calls": list(calls)}


def burst(name, color, pos=(0, 0), active=True, count=14, speed=4.0, size=0.22, order=12, play=False):
    """A one-shot burst of dots (knocks, sparkles)."""
    return obj(name, pos, [comp("ParticleSystem", sprite={"asset": "Sprites/fx_dot"}, burst=count, startSpeed=speed,
                                startSize=size, startLifetime=0.6, duration=0.6, gravity=3.0, spreadAngle=360.0,
                                startColor=color, endColor=color[:7] + "00", playOnAwake=play, sortingOrder=order)],
               active=active)


def slippery(o):
    """Ground whose sides a character slides down instead of clinging to them."""
    for c in o["components"]:
        if c["type"] == "BoxCollider2D":
            c["fields"]["friction"] = 0.0
    return o


def level_10005():
    """The rope cut: the door hangs out of reach from two ropes; drag the cutter across both and it drops to the
    floor, where its way in opens. A spike lies on the way."""
    scene = backdrops.workshop(5, bricks=(206, 160, 140), lamps=(110, 160, 150), windows=3, cogs=(160, 150, 170))
    look = scene[1]
    door_x, door_y, hook_y = 5.9, 0.4, 2.7
    anchors = []
    for side, dx in (("L", -0.4), ("R", 0.4)):
        name = "Anchor" + side
        hx = door_x + dx * 2.6
        anchors.append(obj(name, (hx, hook_y), [
            comp("Rigidbody2D", bodyType="Static"),
            comp("SpringJoint2D", _connectedBody={"ref": "Door", "component": "Rigidbody2D"}, _connectedAnchor=[dx, 1.3],
                 _autoConfigureDistance=False, _distance=1.0, _frequency=2.5, _dampingRatio=0.6),
            comp("Level5Anchor", trackLine={"ref": name + "/Rope", "component": "Level5TrackLine"}),
            sprite("Sprites/hook", (0.5, 0.5), order=4, mode="Simple"),
        ], children=[obj("Rope", (0, 0), [
            comp("LineRenderer", startWidth=0.07, endWidth=0.07, startColor="#8A5A3C", endColor="#8A5A3C",
                 useWorldSpace=False, sortingOrder=3),
            comp("Level5TrackLine", StartPoint=ref(name), EndPoint=ref("Door/Tie" + side)),
        ])]))
    return level(10005, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("Beam", (door_x, hook_y + 0.2), [sprite("Sprites/plank", (3.4, 0.3), order=3)]),
        spikes("Trap", 1.2),
        *anchors,
        door(door_x, y=door_y, open_=False, extra=[
            comp("Rigidbody2D", bodyType="Dynamic", mass=1.0, gravityScale=1.5, freeze="Rotation"),
            comp("BoxCollider2D", size=[0.9, 1.3], offset=[0, 0.65], friction=0.6, _excludeLayers=["Actor"]),
            comp("LayerCollisionDetector", targetLayerMask=["Ground"],
                 onEnter=event(call("Door", "Execute", "BaseItemExecutor"))),
            comp("BaseItemExecutor", items=[{"ref": "Door", "component": "SwitchComponentListener"}]),
            comp("SwitchComponentListener", Target={"ref": "Door/Trigger", "component": "BoxCollider2D"}, isEnable=True),
        ], children=[obj("TieL", (-0.4, 1.3)), obj("TieR", (0.4, 1.3))]),
        obj("Cutter", (-1.5, 1.6), [sprite("Sprites/cutter", (0.8, 0.8), order=14, mode="Simple")]),
        actor(-5.5),
    ], extra=[comp("CutManager", anchors=[{"ref": "AnchorL", "component": "Level5Anchor"},
                                          {"ref": "AnchorR", "component": "Level5Anchor"}],
                   dragObject=ref("Cutter"), doorObject=ref("Door"), radius=0.5)])


def level_10006():
    """The keypad: the door is locked; step up to the board, tap the use button and enter the code. The four digits
    are written on the stones along the way, left to right. Behind the start the ground ends in a drop."""
    scene = backdrops.meadow(6, hills=(224, 206, 160), trees=4, flowers=(240, 170, 200), clouds=3)
    look = scene[1]
    stones = []
    for i, x in enumerate((-6.9, -2.9, 0.3, 4.3)):
        stones.append(obj(f"Stone{i + 1}", (x, TOP - 0.03), [sprite("Sprites/rock", (0.7, 0.46), color="#CFC6BA", order=1)], children=[
            obj("Digit", (0, 0.24), [comp("WorldText", text=str(i + 1), fontSize=0.32, color="#5A3C34",
                                          sortingLayerName="Default", sortingOrder=2)])]))
    return level(10006, scene, [
        ground("Ground", -7.7, HALF_W, look=look),
        *ground_skirt(look, left=False),
        *walls(left=False, look=look),
        fail_area("FailArea", -HALF_W - 2.5, -7.7),
        *stones,
        obj("Board", (2.2, TOP + 0.9), [
            sprite("Sprites/keypad_board", (1.0, 1.25), order=2, mode="Simple"),
            *static_box(1.6, 1.6, trigger=True),
            comp("PasswordBoard"),
            comp("OnTrigger2DHandle", targetTag="Player",
                 onEnter=event(call("Board", "OnEnterTrigger", "PasswordBoard")),
                 onExit=event(call("Board", "OnExitTrigger", "PasswordBoard"))),
        ], layer="TriggerItem"),
        door(6.4, open_=False, extra=[
            comp("EventListenerExecutor", Id=1, items=[{"ref": "Door", "component": "SwitchComponentListener"},
                                                      {"ref": "Door", "component": "PlaySpineListener"}]),
            comp("SwitchComponentListener", Target={"ref": "Door/Trigger", "component": "BoxCollider2D"}, isEnable=True),
            comp("PlaySpineListener", target={"ref": "Door", "component": "ActorSpineCtrl"}, spineAnimName="door_open"),
        ]),
        actor(-5.2),
    ], panel="GamePlayPanel_006")


def level_10007():
    """Step up: the door stands on a ledge out of reach; drag the box under it and let it drop, then climb."""
    scene = backdrops.workshop(7, bricks=(196, 176, 150), lamps=(220, 140, 80), windows=2, cogs=(170, 150, 120))
    look = scene[1]
    ledge = TOP + 3.0
    return level(10007, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        slippery(ground("Ledge", 4.4, HALF_W, top=ledge, bottom=TOP, look=look)),
        *walls(look=look),
        obj("Shelf", (-3.2, TOP + 2.6), static_box(1.8, 0.3) + [sprite("Sprites/plank", (1.8, 0.3), order=2)], layer="Ground"),
        obj("Box", (-3.2, TOP + 3.25), [
            comp("Rigidbody2D", bodyType="Dynamic", mass=3.0, gravityScale=2.0, freeze="Rotation"),
            comp("BoxCollider2D", size=[1.0, 1.0], friction=0.6),
            sprite("Sprites/crate", (1.0, 1.0), order=3),
            comp("DragableItem", fallbackPickRadius=0.7, clampToScreen=True,
                 onDragStartEvent=event(call("", "StartDrag", "Level7Ctrl")),
                 onDragEndEvent=event(call("", "EndDrag", "Level7Ctrl"))),
            comp("LayerCollisionDetector", targetLayerMask=["Ground"],
                 onEnter=event(call("", "EnterGround", "Level7Ctrl")),
                 onExit=event(call("", "ExitLayer", "Level7Ctrl"))),
        ], layer="Stuff"),
        door(6.6, y=ledge),
        actor(-6.0),
    ], extra=[comp("FeedbackPlayer"),
              comp("Level7Ctrl", camerShake={"ref": "", "component": "FeedbackPlayer"},
                   boxRigibody={"ref": "Box", "component": "Rigidbody2D"})])


def level_10013():
    """The false door: the shining door ahead is a trap that throws the character up; the real door is behind."""
    scene = backdrops.night(13, hills=(60, 64, 104), stars=16, fences=3)
    look = scene[1]
    return level(10013, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("Signpost", (0.6, TOP), [sprite("Sprites/sign_arrow", (1.1, 1.1), order=1)]),
        obj("FalseDoor", (5.6, TOP), [
            sprite("Sprites/door", (1.1, 1.6), order=4, mode="Simple"),
            *static_box(0.5, 1.3, offset=(0, 0.65), trigger=True),
            comp("OnTrigger2DHandle", targetTag="Player", onEnter=event(call("", "PlayKnock", "Level13Ctrl"))),
        ], children=[obj(f"Tooth{i}", (-0.4 + 0.4 * i, 0.05), [sprite("Sprites/spike", (0.3, 0.3), order=5)])
                     for i in range(3)], layer="TriggerItem"),
        burst("Knock", "#FFD27A"),
        door(-7.6),
        actor(-4.5),
    ], extra=[comp("Level13Ctrl", actor=ref("Actor"), knock={"ref": "Knock", "component": "ParticleSystem"})])


def level_10015():
    """Knock them flat: a spike bed too wide to jump; tap each row of spikes and it is knocked away."""
    scene = backdrops.forest(15, pines=(104, 150, 120), far=(170, 200, 176), mushrooms=(200, 120, 60))
    look = scene[1]
    rows = []
    for i in range(4):
        x = -1.6 + 1.3 * i
        name = f"Spikes{i}"
        touch = tap_box("Touch", (1.2, 1.0), offset=(0, 0.4))
        touch["components"] += [
            comp("ClickItemEventHandle", maxClickCount=1, OnClickEvent=event(call("", "PlayKnock", "Level15Ctrl"))),
            comp("ClickItemExecutor", Target=ref(name + "/Touch"), items=[{"ref": name + "/Touch", "component": "DestroyListener"}]),
            comp("DestroyListener", target=ref(name), Delay=0.05),
        ]
        rows.append(spikes(name, x, count=2, children=[touch]))
    return level(10015, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        *rows,
        obj("Knocks", (0, 0)),
        burst("KnockTemplate", "#FFF2C0", active=False, play=True),
        door(6.4),
        actor(-5.6),
    ], extra=[comp("Level15Ctrl", knock=ref("KnockTemplate"), light=ref("Knocks"))])


def level_10016():
    """The dive: the door stands on the floor of a pool; a swimmer floats over it. Swim out over the door and hold
    the dive button to sink down to it. The floor under the bank is spiked, so a dive at once ends the try."""
    scene = backdrops.forest(16, pines=(96, 160, 140), far=(160, 206, 196), mushrooms=(230, 150, 90))
    look = scene[1]
    left, right, surface, floor = -2.6, 5.3, TOP - 0.3, TOP - 3.0
    width, height = right - left, surface - floor
    cx, cy = (left + right) / 2, (surface + floor) / 2
    water = obj("Water", (cx, cy), [
        comp("Rigidbody2D", bodyType="Static"),
        comp("MeshRenderer", color="#5FB4D2C0", sortingOrder=3),
        comp("EdgeCollider2D", isTrigger=True),
        comp("InteractableWater", NumOfVertices=60, Width=width, Height=height, _wavePropogationIterations=4,
             _collider={"ref": "Water", "component": "EdgeCollider2D"}),
        comp("WaterTriggerHandler", _waterMask=["Actor"], _edgeCollider={"ref": "Water", "component": "EdgeCollider2D"},
             _water={"ref": "Water", "component": "InteractableWater"}),
    ], children=[obj("Area", (0, -0.15), static_box(width, height - 0.3, trigger=True) + [comp("WaterAreaTrigger")],
                     layer="Water")], layer="Water")
    return level(10016, scene, [
        ground("GroundA", -HALF_W, left, look=look),
        ground("PoolFloor", left, right, top=floor, look=look),
        ground("GroundB", right, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("FloorTrap", -1.5, y=floor, count=3),
        water,
        door(1.4, y=floor),
        actor(-5.6),
    ], panel="GamePlayPanel_016", extra=[comp("Level16Dive", actor=ref("Actor"))])


def level_10017():
    """The barking dog: past the zone a dog comes out of its kennel and guards the door; walk on and it chases you.
    Tap the door you came in through: the dog runs into it and is gone."""
    scene = backdrops.meadow(17, hills=(200, 220, 170), trees=3, flowers=(250, 200, 110), clouds=5)
    look = scene[1]
    lvl = "Level17Ctrl"
    dog = obj("Dog", (7.7, TOP + 0.36), tag="enemy", layer="Enemy", comps=[
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=4.5, freeze="Rotation", mass=1.0, canSleep=False),
        comp("BoxCollider2D", size=[0.9, 0.7], friction=0.0, _excludeLayers=["Actor"]),
        comp("DogEnemyCtrl", moveSpeed=3.6, jumpForce=14.0, groundCheckSize=[0.6, 0.1], GroundCheckDistance=0.4,
             WallCheckDistance=0.5, whatIsGround=["Ground"], whatIsWall=["Wall"], spineCtrl=ref("Dog"),
             barkPartical=ref("Dog/BarkFx")),
        comp("ActorSpineCtrl", skeletonAnimation=ref("Dog/body"), defaultAnimName="idle"),
    ], children=[
        obj("body", (0, -0.36), [comp("WorldSkeleton", DataPath="Animations/dog", SortingOrder=5)]),
        # The bite only takes the character's calls; it stands on the ground all the time.
        obj("Bite", (0, 0), [comp("BoxCollider2D", size=[1.0, 0.8], isTrigger=True, excludeLayers=["Ground"]),
                             comp("OnTriggerTrapHandle", actor=ref("Actor"))], layer="TriggerItem"),
        obj("BarkFx", (0.6, 0.55), [comp("ParticleSystem", sprite={"asset": "Sprites/fx_dot"}, loop=True, ratePerSecond=6.0,
                                         burst=0, startSpeed=1.6, startSize=0.12, startLifetime=0.5, gravity=0.0,
                                         spreadAngle=50.0, startColor="#FFFFFF", endColor="#FFFFFF00", sortingOrder=12)],
            active=False),
    ])
    start_door = obj("StartDoor", (-7.0, TOP), [
        comp("WorldSkeleton", DataPath="Animations/door", InitialAnimation="idle", SortingOrder=2),
        comp("ActorSpineCtrl"),
    ], children=[
        tap_box("Touch", (1.2, 1.8), offset=(0, 0.9)),
        obj("Entry", (0, 0), [comp("Rigidbody2D", bodyType="Static"),
                              comp("BoxCollider2D", size=[0.5, 1.3], offset=[0, 0.65], isTrigger=True),
                              comp("OnTrigger2DHandle", targetTag="enemy",
                                   onEnter=event(call("", "OnTriggerEnemyEnterDoor", lvl)))], layer="TriggerItem"),
    ])
    start_door["children"][0]["components"].append(
        comp("ClickItemEventHandle", OnClickEvent=event(call("", "OnStartDoorClick", lvl))))
    return level(10017, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        start_door,
        obj("Zone", (-2.5, TOP + 1.0), static_box(0.4, 2.0, trigger=True) + [
            comp("OnTrigger2DHandle", targetTag="Player", onEnter=event(call("", "ShowEnemy", lvl)))], layer="TriggerItem"),
        obj("BarkMarker", (0.0, TOP + 0.5)),
        obj("TrackMarker", (2.0, TOP + 0.5)),
        door(6.2),
        dog,
        obj("Kennel", (7.7, TOP), [sprite("Sprites/kennel", (1.6, 1.45), order=7, mode="Simple")]),
        actor(-5.8),
    ], extra=[comp("ActorDestroyAnimHandle", target=ref("Dog"), endTarget=ref("StartDoor"), duration=1.0, hasSpine=True),
              comp(lvl, actor=ref("Actor"), enemy={"ref": "Dog", "component": "DogEnemyCtrl"},
                   startDoor={"ref": "StartDoor", "component": "ActorSpineCtrl"}, BarkDistance=ref("BarkMarker"),
                   TrackDistance=ref("TrackMarker"), barkSfxTag="bark", barkInterval=2.0,
                   animHandle={"ref": "", "component": "ActorDestroyAnimHandle"})])


def level_10018():
    """The key in the tree: the door is locked and its key hangs out of reach; tap the key and it flies down to
    you and follows you; carry it to the chest, which opens the door. A spike lies on the way."""
    scene = backdrops.night(18, hills=(84, 70, 112), stars=12, fences=2)
    look = scene[1]
    lvl = "Level18Ctrl"

    key_spot = (-3.4, 2.5)
    key = obj("Key", key_spot, [
        sprite("Sprites/key", (0.7, 0.7), order=8, mode="Simple"),
        *static_box(1.0, 1.0, trigger=True),
        comp("PickupAnimListener", target=ref("Key"), endTarget=ref("Actor"), moveSpeed=9.0, rotationSpeed=360.0,
             completionDistance=0.6, OnReachEndTarget=event(call("Carry", "Execute", "BaseItemExecutor"))),
        comp("ClickItemExecutor", Target=ref("Key"), items=[{"ref": "Key", "component": "EventHandleListener"}]),
        comp("EventHandleListener", Handle=event(call("", "PlayFly", lvl))),
    ])
    carry = obj("Carry", (0, 0), [
        comp("BaseItemExecutor", items=[{"ref": "Carry", "component": "SwitchGameObjectListener"},
                                        {"ref": "CarriedKey", "component": "SwitchGameObjectListener"},
                                        {"ref": "Carry", "component": "SwitchComponentListener"}]),
        comp("SwitchGameObjectListener", target=ref("Key"), isActive=False),
        comp("SwitchComponentListener", Target={"ref": "Chest", "component": "BoxCollider2D"}, isEnable=True),
    ])
    carried = obj("CarriedKey", (-5.6, -0.4), [
        sprite("Sprites/key", (0.45, 0.45), order=11, mode="Simple"),
        comp("FollowTarget", offset=[-0.45, 0.8], smoothSpeed=10.0),
        comp("SwitchGameObjectListener", target=ref("CarriedKey"), isActive=True),
    ], active=False)
    chest_items = [("Chest", "SwitchComponentListener"), ("Chest/Steps", "EventHandleListener"),
                   ("Chest/Steps", "SwitchGameObjectListener"), ("Chest/Steps", "PlaySfxListener"),
                   ("Chest/Steps", "SwitchComponentListener"), ("Chest/Steps", "PlaySpineListener"),
                   ("Chest/Next", "EventHandleListener")]
    chest = obj("Chest", (2.2, TOP), [
        sprite("Sprites/chest", (1.1, 0.9), order=4, mode="Simple"),
        comp("BoxCollider2D", enabled=False, size=[1.2, 1.2], offset=[0, 0.6], isTrigger=True),
        comp("Rigidbody2D", bodyType="Static"),
        comp("StateTriggerDisplayHandle", state=0, items=[{"ref": n, "component": t} for n, t in chest_items]),
        comp("SwitchComponentListener", Target={"ref": "Chest", "component": "BoxCollider2D"}, isEnable=False),
    ], children=[
        obj("Steps", (0, 0), [
            comp("EventHandleListener", Handle=event(call("", "PlayShiny", lvl))),
            comp("SwitchGameObjectListener", target=ref("CarriedKey"), isActive=False),
            comp("PlaySfxListener", sfxTag="openChest"),
            comp("SwitchComponentListener", Target={"ref": "Door/Trigger", "component": "BoxCollider2D"}, isEnable=True),
            comp("PlaySpineListener", target={"ref": "Door", "component": "ActorSpineCtrl"}, spineAnimName="door_open"),
        ]),
        obj("Next", (0, 0), [comp("EventHandleListener", Handle=event(call("", "NextKey", lvl)))]),
    ], layer="TriggerItem")
    hero = actor(-5.6)
    hero["components"].append(comp("StateTriggerOwner"))
    return level(10018, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        obj("Branch", (key_spot[0], key_spot[1] - 0.45), [sprite("Sprites/plank", (1.6, 0.22), order=6)]),
        obj("KeySpot", key_spot),
        key,
        carry,
        carried,
        spikes("Trap", -0.4),
        chest,
        burst("ShinyTemplate", "#FFF0A0", pos=(2.2, 0), active=False, play=True, count=18),
        door(6.2, open_=False),
        hero,
    ], extra=[comp(lvl, Keys=[ref("KeySpot")], Chests=[{"ref": "Chest", "component": "StateTriggerDisplayHandle"}],
                   pickup={"ref": "Key", "component": "PickupAnimListener"},
                   actor={"ref": "Actor", "component": "StateTriggerOwner"}, shiny=ref("ShinyTemplate"),
                   follower={"ref": "CarriedKey", "component": "FollowTarget"})])


def level_10023():
    """Just press it: the door is walled in for good, but the big button on the sign wins the level when tapped.
    Behind the start the ground ends in a drop."""
    scene = backdrops.dusk(23, mountains=(130, 100, 140), near=(180, 130, 120), birds=4)
    look = scene[1]
    return level(10023, scene, [
        ground("Ground", -7.7, HALF_W, look=look),
        *ground_skirt(look, left=False),
        *walls(left=False, look=look),
        fail_area("FailArea", -HALF_W - 2.5, -7.7),
        obj("Wall", (3.6, TOP + 2.3), static_box(0.5, 4.6) + [sprite("Sprites/wall", (0.5, 4.6), mode="Tiled", order=3)], layer="Wall"),
        obj("Roof", (6.2, TOP + 2.45), static_box(5.0, 0.3) + [sprite("Sprites/plank", (5.0, 0.3), order=3)], layer="Wall"),
        obj("Post", (-1.0, TOP + 1.0), [sprite("Sprites/plank", (0.2, 2.0), order=1)]),
        obj("Board", (-1.0, TOP + 2.4), [sprite("Sprites/sign_board", (1.8, 1.2), order=2)]),
        obj("WinButton", (-1.0, TOP + 2.45), [
            sprite("Sprites/floor_button", (1.0, 0.5), order=3),
            *static_box(1.4, 1.2, trigger=True),
            comp("ClickItemEventHandle", maxClickCount=1, OnClickEvent=event(call("", "ClickLevelSuccess", "Level23Ctrl"))),
        ], layer="Default"),
        door(6.2),
        actor(-5.6),
    ], extra=[comp("Level23Ctrl", levelCtrl={"ref": "", "component": "BaseLevelCtrl"})])


LEVELS = [level_10005, level_10006, level_10007, level_10013, level_10015, level_10016, level_10017, level_10018, level_10023]
