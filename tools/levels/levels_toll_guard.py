"""Level 31: the guard who wants his toll paid in coins (see game/levels/Level31Ctrl.cs).
Written by make_levels.py with the others."""
from levelkit import HALF_W, TOP, actor, comp, door, ground, ground_skirt, level, obj, ref, spikes, sprite, walls
import backdrops

TOLL = 30
GOLD, PLAIN = 10, 5
CHEST_X = -2.4
GUARD_X = 4.9
DOOR_X = 6.8
TOLL_Y = 1.9


def _coin():
    """The template the thrower's pool copies: a spinning coin that the character catches in passing."""
    return obj("CoinTemplate", (CHEST_X, TOP + 0.8), [
        # Moved by its throw; a body that the physics lets meet the static ground (it has no weight of its own).
        comp("Rigidbody2D", bodyType="Dynamic", gravityScale=0.0, freeze="Rotation", canSleep=False),
        comp("CircleCollider2D", radius=0.26, isTrigger=True),
        sprite("Sprites/coin", (0.52, 0.52), order=9, mode="Simple"),
        comp("ThrowableItem"),
        comp("Level31CoinTriggerHandle", targetTransform=ref("Toll"), levelCtrl={"ref": "", "component": "Level31Ctrl"},
             goldScore=GOLD, silverScore=PLAIN),
    ], layer="TriggerItem", active=False)


def _label():
    return obj("FlyTextTemplate", (GUARD_X, TOLL_Y), [comp("ScoreFlyText", textMesh={"ref": "FlyTextTemplate", "component": "WorldText"}),
                                           comp("WorldText", text="-0", fontSize=0.5, color="#FFE27A",
                                                sortingLayerName="Default", sortingOrder=14)], active=False)


def level_10031():
    """A guard stands before the door and will not budge; over his head a toll counts what he wants. A chest
    tosses coins across the field: catch them and the toll counts down; at zero the
    guard turns round and walks off, and the door opens."""
    scene = backdrops.dusk(31, mountains=(170, 120, 96), near=(210, 150, 104), birds=2)
    look = scene[1]
    key, root = level(10031, scene, [
        ground("Ground", -HALF_W, HALF_W, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", -4.6, count=1),
        obj("Chest", (CHEST_X, TOP), [sprite("Sprites/chest", (1.1, 0.9), order=3, mode="Simple")], children=[
            obj("Mouth", (0, 0.8)),
        ]),
        obj("Thrower", (CHEST_X, TOP + 0.8), [
            comp("ThrowItemHandle", itemPrefab={"ref": "CoinTemplate", "component": "ThrowableItem"}, spawnInterval=0.9,
                 minScale=1.0, maxScale=1.0, duration=1.1, jumpPower=2.6, randomXRange=[1.6, 5.4], endPositionY=TOP + 0.1,
                 poolInitialSize=5, poolMaxSize=12, spawnPoint=ref("Chest/Mouth"), root=ref("")),
        ]),
        _coin(),
        _label(),
        obj("Guard", (GUARD_X, TOP), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("BoxCollider2D", size=[0.9, 2.6], offset=[0, 1.3]),
            comp("WorldSkeleton", DataPath="Animations/enemy", InitialAnimation="idle", SortingOrder=6),
            comp("ActorSpineCtrl", skeletonAnimation=ref("Guard"), defaultAnimName="idle", defaultLoop=True),
        ], layer="Wall"),
        obj("Toll", (GUARD_X, TOLL_Y), [sprite("Sprites/ui_pill", (1.3, 0.62), order=12)], children=[
            obj("Score", (0, 0), [comp("WorldText", text=str(TOLL), fontSize=0.42, color="#FFF8EC",
                                       sortingLayerName="Default", sortingOrder=13)]),
        ]),
        door(DOOR_X, open_=False),
        actor(-6.8),
    ])
    root["components"].append(comp("Level31Ctrl", guard=ref("Guard"),
                                   door={"ref": "Door/Trigger", "component": "BoxCollider2D"},
                                   score={"ref": "Toll/Score", "component": "WorldText"}, defaultScore=TOLL,
                                   scoreFlyTextPrefab={"ref": "FlyTextTemplate", "component": "ScoreFlyText"},
                                   flyDistance=1.2, flyDuration=1.0))
    return key, root


LEVELS = [level_10031]
