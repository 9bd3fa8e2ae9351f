"""The building blocks of every level prefab: objects and components in the prefab format, the ground, walls,
fail areas, spikes, crates, the door and the player's character (defined here once). Python 3 standard library only.

The screen a level is authored for (the game camera of "Main": half height 5 at the origin, letterboxed to 16:9 on
narrower screens, whole on wider ones):

    16:9     x -8.9..8.9    y -5..5
    4:3      the same, with bands above and below
    19.5:9   x -10.8..10.8  y -5..5

The on-screen buttons take the bottom corners (left, right and jump, up to y -1.7) and the top corners (reset, pause,
shop and hint, from y 3.2 where |x| > 5.5; the level tag from y 3.8 where |x| < 1.3). Everything the player must see
(the character's start, the door and the trick's objects) stays inside the play area: PLAY_LEFT..PLAY_RIGHT,
PLAY_BOTTOM..PLAY_TOP. Only the middle column (x -2.6..5.3) is free down to the screen's bottom, for pits.
Scenery is drawn out to SCENERY_W so wide screens show no edge.

A level's top-level objects named Backdrop, Wall*, Skirt* and FailArea* are scenery and bounds; every other one is
play, and the level window test checks at all three shapes that it lies in the camera's view and under no button.
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def assets_dir():
    """The assets folder written to: KESTROLAN_ASSETS_OUT when set (the generator check), else the repository's."""
    return os.environ.get("KESTROLAN_ASSETS_OUT") or os.path.join(ROOT, "assets")


HALF_W, HALF_H = 8.9, 5.0
SCENERY_W = 11.2
TOP = -1.4            # walkable ground top
BOTTOM = -5.2         # below the screen's bottom
PLAY_LEFT, PLAY_RIGHT = -8.5, 8.5
PLAY_BOTTOM, PLAY_TOP = -1.6, 3.1
PIT_LEFT, PIT_RIGHT = -2.6, 5.3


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


def sprite(path, size=None, color="#FFFFFF", layer="Default", order=0, mode="Sliced", flip_x=False):
    f = {"sprite": {"asset": path}, "color": color, "sortingLayerName": layer, "sortingOrder": order}
    if size:
        f["drawMode"] = mode
        f["size"] = [round(size[0], 3), round(size[1], 3)]
    if flip_x:
        f["flipX"] = True
    return comp("SpriteRenderer", **f)


# ---- ground and bounds ----

class Look:
    """How a level's ground and walls are drawn; each backdrop family brings its own."""

    def __init__(self, ground="Sprites/ground", ground_color="#FFFFFF", wall="Sprites/wall", wall_color="#FFFFFF"):
        self.ground, self.ground_color, self.wall, self.wall_color = ground, ground_color, wall, wall_color


MEADOW_LOOK = Look()


def ground(name, x0, x1, top=TOP, bottom=BOTTOM, layer="Ground", look=MEADOW_LOOK, order=0):
    """A block of ground. One that reaches the stage's edge is drawn on out to the scenery's edge (its collider ends
    at the stage), so a wide screen shows the same block running on, not its end and another block beyond."""
    w, h = x1 - x0, top - bottom
    body = static_box(w, h, offset=(0, -h / 2))
    a0 = -SCENERY_W - 0.4 if x0 <= -HALF_W + 0.01 else x0
    a1 = SCENERY_W + 0.4 if x1 >= HALF_W - 0.01 else x1
    if (a0, a1) == (x0, x1):
        return obj(name, ((x0 + x1) / 2, top), body + [sprite(look.ground, (w, h), color=look.ground_color, order=order)],
                   layer=layer)
    art = obj("Art", ((a0 + a1) / 2 - (x0 + x1) / 2, 0), [sprite(look.ground, (a1 - a0, h), color=look.ground_color, order=order)])
    return obj(name, ((x0 + x1) / 2, top), body, children=[art], layer=layer)


def ground_skirt(look=MEADOW_LOOK, left=True, right=True, top=TOP):
    """Ground drawn beyond the walls, so a wide screen shows earth, not an edge; no collider."""
    out = []
    w = SCENERY_W - HALF_W + 0.4
    h = top - BOTTOM
    for side, on in ((-1, left), (1, right)):
        if on:
            x = side * (HALF_W - 0.2 + w / 2)
            out.append(obj("Skirt" + ("L" if side < 0 else "R"), (x, top),
                           [sprite(look.ground, (w, h), color=look.ground_color, order=-1)]))
    return out


def walls(left=True, right=True, look=MEADOW_LOOK, height=10.4, width=0.3):
    """The stage's invisible side bounds (look is kept for the callers that pass it)."""
    out = []
    for side, on, name in ((-1, left, "WallLeft"), (1, right, "WallRight")):
        if on:
            # Bounds only: at 16:9 they lie just off the screen, and a wider screen would show a post through the sky.
            out.append(obj(name, (side * (HALF_W + width / 2), 0), static_box(width, height), layer="Wall"))
    return out


def fail_area(name, x0, x1, y=BOTTOM - 0.3, top=TOP):
    """The trigger that loses a fall, with the pit drawn above it from the ground's top down (behind the ground, so
    only the gaps between blocks show it)."""
    pit = obj("Pit", (0, top - y), [sprite("Sprites/pit", (x1 - x0, top - y + 0.3), order=-2)])
    return obj(name, ((x0 + x1) / 2, y), static_box(x1 - x0, 0.6, trigger=True) + [comp("FailAreaTriggerHandle")],
               children=[pit], layer="TriggerItem")


# ---- things ----

def crate(name, x, y, size=0.8, mass=2.0, extra=()):
    return obj(name, (x, y + size / 2), [comp("Rigidbody2D", bodyType="Dynamic", mass=mass, gravityScale=4.5, freeze="Rotation"),
                                         comp("BoxCollider2D", size=[size, size], friction=0.5),
                                         sprite("Sprites/crate", (size, size), order=3), *extra], layer="Stuff")


def spikes(name, x, y=TOP, count=1, extra=(), tag=None, active=True, children=()):
    """A row of spikes standing on y: one trap trigger over the row, one spike drawn per 0.6."""
    w = 0.6 * count
    teeth = [obj(f"Spike{i}", (-w / 2 + 0.3 + 0.6 * i, 0), [sprite("Sprites/spike", order=2)]) for i in range(count)]
    return obj(name, (x, y), static_box(w - 0.1, 0.3, offset=(0, 0.15), trigger=True) + [comp("OnTriggerTrapHandle"), *extra],
               children=teeth + list(children), layer="TriggerItem", tag=tag, active=active)


def tap_box(name, size, offset=(0, 0)):
    """A touch area: a trigger that only the touch queries look at."""
    return obj(name, offset, static_box(size[0], size[1], trigger=True), layer="Default")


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
    """The player's character standing on y: a capsule 0.9 high whose centre is 0.45 above its feet."""
    return obj("Actor", (x, y + 0.45), tag="Player", layer="Actor", comps=[
        # Drawn between its physics steps, so its walk looks even at any frame rate.
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=4.5, freeze="Rotation", mass=1.0, canSleep=False,
             interpolate=True),
        comp("CapsuleCollider2D", size=[0.6, 0.9], friction=0.4),
        comp("ActorCtrl", moveSpeed=4.5, jumpForce=15.0, doubleJumpForce=12.0, groundCheckSize=[0.5, 0.1],
             GroundCheckDistance=0.5, WallCheckDistance=0.4, whatIsGround=["Ground", "Stuff", "Platform"], isBuffJump=True,
             whatIsWall=["Wall"], whatIsStuff=["Stuff"], whatIsWater=["Water"], pushCollider=ref("Actor/body/push"),
             spineCtrl=ref("Actor")),
        comp("ActorSpineCtrl", skeletonAnimation=ref("Actor/body"), defaultAnimName="idle"),
        comp("ActorStepPlayCtrl", actorSpineCtrl=ref("Actor")),
    ], children=[
        obj("body", (0, -0.45), [comp("WorldSkeleton", DataPath="Animations/actor", SortingOrder=10)], children=[
            obj("push", (0.34, 0.45), [comp("BoxCollider2D", size=[0.1, 0.5], friction=0.0)], layer="Actor", active=False),
        ]),
    ])


def level_root(name, children, panel="GamePlayPanel_000"):
    return obj(name, comps=[comp("BaseLevelCtrl", actor=ref("Actor"), successAnim=ref("Door"), FailLayer=["Ground"],
                                 gamePlayPanelName=panel)], children=children)


def write_prefab(path, root):
    """Writes {"prefab": root} as the repository keeps it: one-space indent, a final newline."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump({"prefab": root}, f, indent=1)
        f.write("\n")


def level(number, scene, children, panel="GamePlayPanel_000"):
    """A level's root: its backdrop first, then its play objects."""
    backdrop, _ = scene
    return str(number), level_root(f"Level_{number}", [backdrop] + children, panel)
