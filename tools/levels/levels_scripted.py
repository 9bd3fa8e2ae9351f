"""Levels 28, 29, 30, 31, 32, 34, 35 and 42: the levels with scripts of their own (see game/levels/LevelNNCtrl.cs).
Each level's root carries BaseLevelCtrl and the level's script; the content every script reads is wired here.
"""
from levelkit import (HALF_W, PIT_LEFT, PIT_RIGHT, TOP, actor, comp, door, fail_area, ground, ground_skirt, level, obj, ref,  # noqa: F401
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


# ---- level 28: the jumps that the tools take away ----

def _level28_actor(x):
    """The level's character: it starts with endless jumps, and walks a little slower than elsewhere."""
    a = actor(x)
    c = a["components"][2]
    c["type"] = "Level28ActorCtrl"
    c["fields"].update(moveSpeed=3.5, infiniteJump=True)
    return a


def _tool(name, x, state, label):
    """A spring on the ground with its promise written on it; touching it runs the pick-up and takes it away."""
    return obj(name, (x, TOP), [
        comp("Rigidbody2D", bodyType="Static"),
        comp("BoxCollider2D", size=[0.8, 0.7], offset=[0, 0.35], isTrigger=True),
        comp("OnTrigger2DHandle", targetTag="Player",
             onEnter={"calls": [{"target": {"ref": name, "component": "TriggerExecutor"}, "method": "OnTriggerExecute"}]}),
        comp("TriggerExecutor", items=[{"ref": name, "component": "Level28ToolListener"},
                                       {"ref": name, "component": "PlaySfxListener"},
                                       {"ref": name, "component": "SwitchGameObjectListener"}]),
        comp("Level28ToolListener", state=state, actorCtrl=ref("Actor")),
        comp("PlaySfxListener", sfxTag="spring"),
        comp("SwitchGameObjectListener", target=ref(name), isActive=False),
        sprite("Sprites/spring", (1.0, 0.67), order=3),
    ], children=[
        obj("Badge", (0, 1.05), [sprite("Sprites/ui_pill", (0.9, 0.5), order=4)]),
        obj("Label", (0, 1.05), [comp("WorldText", text=label, fontSize=0.4, color="#FFF8EC",
                                     sortingLayerName="Default", sortingOrder=5)]),
    ], layer="TriggerItem")


def level_10028():
    """A spike pit too wide to jump: the character can jump again and again in the air, until it picks up one of
    the springs before the pit, which promise more jumps and leave it only two or three. Jump over them and keep
    tapping jump all the way across."""
    scene = backdrops.dusk(28, mountains=(130, 110, 150), near=(170, 140, 120), birds=4)
    look = scene[1]
    pit = TOP - 1.6
    return level(10028, scene, [
        ground("GroundA", -HALF_W, PIT_LEFT, look=look),
        ground("GroundB", PIT_RIGHT, HALF_W, look=look),
        ground("PitFloor", PIT_LEFT, PIT_RIGHT, top=pit, look=look),
        *ground_skirt(look),
        *walls(look=look),
        # Endless jumps would carry the character off the top of the screen, behind the top buttons: a lid just
        # under the level tag (3.8) keeps it in sight and its flights short, yet high enough that a steady tapping
        # (a jump every half second) still carries it across.
        obj("WallTop", (0, 3.95), static_box(2 * HALF_W, 0.3), layer="Wall"),
        spikes("PitTrap", (PIT_LEFT + PIT_RIGHT) / 2, y=pit, count=13),
        _tool("ToolDouble", -5.0, 1, "x2"),
        _tool("ToolTriple", -3.6, 2, "x3"),
        door(6.9),
        _level28_actor(-7.2),
    ])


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


# ---- level 30: the wings, the falling keys and the flying lock ----

ALL_BUT_ACTOR = ["Default", "TransparentFX", "Ignore Raycast", "Ground", "Water", "UI", "TriggerItem", "Stuff",
                 "Enemy", "Item", "Wall", "Platform"]
KEY_HANG = 0.75      # how far below its wing a key hangs
KEY_LIFT = 0.24      # the key's picture stands this far above its own position (it lies on the ground at y -1.8)


def _calls(method, target=""):
    return {"calls": [{"target": {"ref": target, "component": "Level30Ctrl"}, "method": method}]}


def _wing(n, a, b, duration):
    name = f"Wing{n}"
    return [
        obj(f"Path{n}A", a), obj(f"Path{n}B", b),
        obj(name, a, [
            sprite("Sprites/wing", (1.6, 0.96), order=6),
            comp("BoxCollider2D", size=[1.4, 0.7], isTrigger=True, excludeLayers=ALL_BUT_ACTOR),
            comp("DragableItem", fallbackPickRadius=0.8, onDragStartEvent=_calls("OnWingStartDrag"),
                 onDragEndEvent=_calls("OnWingEndDrag")),
            comp("PingPongMoveHandle", target=ref(name), points=[ref(f"Path{n}A"), ref(f"Path{n}B")], duration=duration),
        ], layer="Item"),
        obj(f"Key{n}", (a[0], a[1] - KEY_HANG - KEY_LIFT), [
            comp("FollowTarget", target=ref(name), smoothSpeed=0.0, offset=[0, -KEY_HANG - KEY_LIFT]),
            comp("BoxCollider2D", size=[0.9, 0.44], offset=[0, KEY_LIFT], isTrigger=True),
        ], children=[obj("Picture", (0, KEY_LIFT), [sprite("Sprites/key", (0.96, 0.48), order=5)])], layer="Item"),
        # Touching a wing in passing is a grab and a let-go too.
        obj(f"WingTrigger{n}", a, [
            comp("BoxCollider2D", size=[1.2, 0.6], isTrigger=True, excludeLayers=ALL_BUT_ACTOR),
            comp("FollowTarget", target=ref(name), smoothSpeed=0.0),
            comp("Level30WingTrigger", levelCtrl={"ref": "", "component": "Level30Ctrl"}),
        ], layer="TriggerItem"),
    ]


def level_10030():
    """A padlock keeps the door shut and two wings glide by, each carrying a key. The keys are a lure: grab a
    wing and its key only drops to the ground. Drag a wing down onto the padlock and let go: the wing flies off
    with the lock, and the door opens."""
    scene = backdrops.meadow(30, hills=(226, 214, 236), trees=2, flowers=(246, 190, 120), clouds=4)
    look = scene[1]
    door_x = 6.4
    made = level(10030, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", 1.2, count=2),
        *_wing(1, (-4.5, 2.3), (0.5, 2.3), 2.6),
        *_wing(2, (0.0, 1.5), (4.6, 1.5), 2.0),
        door(door_x, open_=False),
        # Hung on the door's right half, so that the door's leaf shows beside it.
        obj("Lock", (door_x + 0.2, TOP + 0.25), [
            comp("BoxCollider2D", size=[0.7, 0.8], offset=[0, 0.4], isTrigger=True, excludeLayers=ALL_BUT_ACTOR),
            comp("FollowTarget", enabled=False, smoothSpeed=0.0, offset=[0, -1.0]),
            sprite("Sprites/padlock", (0.62, 0.72), order=8),
        ], layer="Item"),
        actor(-6.8),
    ])
    return _with_script(made, comp("Level30Ctrl", key1=ref("Key1"), key2=ref("Key2"),
                                   move1={"ref": "Wing1", "component": "PingPongMoveHandle"},
                                   move2={"ref": "Wing2", "component": "PingPongMoveHandle"},
                                   doorCollider={"ref": "Door/Trigger", "component": "BoxCollider2D"},
                                   lockCollider={"ref": "Lock", "component": "BoxCollider2D"}))


# ---- level 42: the balloons that the pause button holds ----

FLOAT = dict(bodyType="Dynamic", gravityScale=-0.6, linearDamping=1.0, freeze="Rotation", canSleep=False)
BALLOONS = ((-0.55, 1.95, "#F08A7A"), (0.0, 2.25, "#8CC7BA"), (0.55, 1.95, "#F2C26B"))


def level_10042():
    """The door is tied to balloons; a second after the start they carry it up and away, long before the
    character gets there. The pause button really stops the world: press it while the door is still down, and
    the door stays put for good."""
    scene = backdrops.meadow(42, hills=(200, 226, 190), trees=3, flowers=(240, 170, 190), clouds=5)
    look = scene[1]
    door_x = 6.0
    strings = [obj(f"String{i}", (x, 1.3), [sprite("Sprites/rope", (0.05, y - 1.3), order=3)])
               for i, (x, y, _) in enumerate(BALLOONS)]
    balloons = [obj(f"Balloon{i}", (door_x + x, TOP + y), [
        comp("Rigidbody2D", **FLOAT),
        # The balloons overlap each other all the time: nothing takes those calls, and they cost a shape test a step.
        comp("CircleCollider2D", radius=0.32, offset=[0, 0.72], isTrigger=True, excludeLayers=["Item"]),
        sprite("Sprites/balloon", color=c, order=4),
        comp("ClickItemEventHandle", OnClickEvent={"calls": [{"target": {"ref": "", "component": "Level42Ctrl"},
                                                               "method": "PlayKnock"}]}),
    ], layer="Item") for i, (x, y, c) in enumerate(BALLOONS)]
    made = level(10042, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", 0.0, count=2),
        *balloons,
        door(door_x, extra=[comp("Rigidbody2D", **FLOAT),
                            # Its own door trigger (and the spikes) take only the character's calls.
                            comp("BoxCollider2D", size=[1.0, 1.4], offset=[0, 0.7], isTrigger=True,
                                 excludeLayers=["TriggerItem"])],
             children=strings),
        obj("Knock", (0, 0), [comp("ParticleSystem", playOnAwake=True, duration=0.25, burst=10, startSpeed=3.0,
                                   startLifetime=0.45, startSize=0.16, spreadAngle=360, gravity=0.0,
                                   startColor="#FFF4D8", endColor="#FFF4D800", sprite={"asset": "Sprites/fx_dot"},
                                   sortingLayerName="Default", sortingOrder=12)], active=False),
        actor(-6.8),
    ], panel="GamePlayPanel_042")
    return _with_script(made, comp("Level42Ctrl", door=ref("Door"),
                                   ballons=[ref(f"Balloon{i}") for i in range(len(BALLOONS))],
                                   knock=ref("Knock")))


LEVELS = [level_10028, level_10029, level_10030, level_10042]
