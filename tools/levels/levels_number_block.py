"""Level 32: the level number of the panel is a solid block in the world (see game/levels/Level32Ctrl.cs)."""
from levelkit import HALF_W, TOP, actor, comp, door, ground, ground_skirt, level, obj, ref, spikes, sprite, static_box, walls
import backdrops

TOWER_X0 = 0.6
TOWER_TOP = TOP + 3.0
SPRING_X = -1.4


def _calls(method):
    return {"calls": [{"target": {"ref": "", "component": "Level32Ctrl"}, "method": method}]}


def _landing(name, x0, x1, top):
    """A thin trigger on a walkable top: the flight ends where the character comes down."""
    return obj(name, ((x0 + x1) / 2, top + 0.15), static_box(x1 - x0, 0.3, trigger=True) + [
        comp("OnTrigger2DHandle", targetTag="Player", onEnter=_calls("StopSpringJump"))], layer="TriggerItem")


def level_10032():
    """The door stands on a tower far too high to jump, and a spike sits on the way there. The spring board at the
    tower's foot throws the character straight up, and the level number at the top of the screen is solid: the
    character knocks its head on it and drops back onto the board, again and again; from the second bounce on the
    controls are back, and at the top of a bounce the character steers onto the tower."""
    scene = backdrops.meadow(32, hills=(214, 222, 180), trees=2, flowers=(250, 200, 120), clouds=4)
    look = scene[1]
    made = level(10032, scene, [
        ground("Ground", -HALF_W, TOWER_X0, look=look),
        ground("Tower", TOWER_X0, HALF_W, top=TOWER_TOP, look=look),
        *ground_skirt(look),
        *walls(look=look),
        spikes("Trap", -4.2, count=1),
        _landing("LandGround", -HALF_W, TOWER_X0, TOP),
        _landing("LandTower", TOWER_X0, HALF_W, TOWER_TOP),
        obj("Board", (SPRING_X, TOP), [
            comp("Rigidbody2D", bodyType="Kinematic"),
            comp("SpringJoint2D", enabled=False, _autoConfigureDistance=False, _distance=0.2, _frequency=4.0, _dampingRatio=0.5),
            comp("BoxCollider2D", size=[1.4, 0.5], offset=[0.3, 0.3], isTrigger=True),
            comp("OnTrigger2DHandle", targetTag="Player", onEnter=_calls("TriggerSpring")),
            sprite("Sprites/spring", (1.0, 0.67), order=3),
        ], layer="TriggerItem"),
        obj("Knock", (0, 0), [comp("ParticleSystem", playOnAwake=False, duration=0.25, burst=12, startSpeed=3.5,
                                   startLifetime=0.45, startSize=0.16, spreadAngle=360, gravity=0.0,
                                   startColor="#FFF4D8", endColor="#FFF4D800", sprite={"asset": "Sprites/fx_dot"},
                                   sortingLayerName="Default", sortingOrder=12)]),
        door(7.2, y=TOWER_TOP),
        actor(-6.8),
    ])
    key, root = made
    root["components"].append(comp("Level32Ctrl", springJoint=ref("Board"), levelCtrl={"ref": "", "component": "BaseLevelCtrl"}, actor=ref("Actor"),
                                   knock=ref("Knock"), colliderSize=[2.2, 0.9]))
    return key, root


LEVELS = [level_10032]
