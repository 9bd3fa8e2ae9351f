#!/usr/bin/env python3
"""Writes the characters' and the door's skeletons (assets/Animations/*.json) in the game's art style:
flat shapes with a soft darker outline behind each, warm colours, round bodies."""
import json, os

# KESTROLAN_ASSETS_OUT points the generator check at a temporary folder.
OUT = os.path.join(os.environ.get("KESTROLAN_ASSETS_OUT") or os.path.join(os.path.dirname(__file__), "..", "..", "assets"),
                   "Animations")

def circle(w, h=None, color="#FFFFFF", x=0, y=0):
    return {"type": "circle", "width": w, "height": h if h is not None else w, "color": color, "x": x, "y": y}

def rect(w, h, color, x=0, y=0, rotation=0):
    return {"type": "rect", "width": w, "height": h, "color": color, "x": x, "y": y, "rotation": rotation}

def poly(points, color):
    return {"type": "polygon", "points": points, "color": color}

def keys(channel, *ks):
    return {channel: list(ks)}

def k(t, **kw):
    d = {"time": t}
    d.update(kw)
    return d

def write(name, data):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")

# ---------------------------------------------------------------- the player's round character
OUTL = "#7A3E22"
BODY = "#F4A259"
BELLY = "#FBD9A6"
CHEEK = "#F28482"
EYE = "#3B2418"
FOOT = "#C8553D"
LEAF = "#8CB369"

actor = {
    "bones": [
        {"name": "root"},
        {"name": "body", "parent": "root", "y": 0.44},
        {"name": "face", "parent": "body", "x": 0.08, "y": 0.04},
        {"name": "sprout", "parent": "body", "y": 0.38},
        {"name": "hand_b", "parent": "body", "x": -0.3, "y": -0.06},
        {"name": "hand_f", "parent": "body", "x": 0.33, "y": -0.08},
        {"name": "foot_b", "parent": "root", "x": -0.14, "y": 0.06},
        {"name": "foot_f", "parent": "root", "x": 0.14, "y": 0.06},
    ],
    "slots": [
        {"name": "foot_b", "bone": "foot_b", "attachment": "foot"},
        {"name": "hand_b", "bone": "hand_b", "attachment": "hand"},
        {"name": "sprout", "bone": "sprout", "attachment": "leaf"},
        {"name": "outline", "bone": "body", "attachment": "outline"},
        {"name": "body", "bone": "body", "attachment": "body"},
        {"name": "belly", "bone": "body", "attachment": "belly"},
        {"name": "cheek", "bone": "face", "attachment": "cheek"},
        {"name": "eyes", "bone": "face", "attachment": "eyes_open"},
        {"name": "mouth", "bone": "face", "attachment": "smile"},
        {"name": "hand_f", "bone": "hand_f", "attachment": "hand"},
        {"name": "foot_f", "bone": "foot_f", "attachment": "foot"},
    ],
    "skins": {"default": {
        "foot_b": {"foot": circle(0.24, 0.14, FOOT)},
        "foot_f": {"foot": circle(0.24, 0.14, FOOT)},
        "hand_b": {"hand": circle(0.16, 0.16, FOOT)},
        "hand_f": {"hand": circle(0.16, 0.16, FOOT)},
        "sprout": {"leaf": poly([0, 0, 0.12, 0.1, 0.2, 0.02, 0.1, -0.02], LEAF)},
        "outline": {"outline": circle(0.8, 0.76, OUTL)},
        "body": {"body": circle(0.72, 0.68, BODY)},
        "belly": {"belly": circle(0.4, 0.32, BELLY, x=0.04, y=-0.14)},
        "cheek": {"cheek": circle(0.1, 0.06, CHEEK, x=0.12, y=-0.06)},
        "eyes": {
            "eyes_open": poly([-0.1, 0.02, -0.06, 0.02, -0.06, 0.1, -0.1, 0.1, -0.1, 0.02], EYE) | {"points": [-0.12, 0.0, -0.06, 0.0, -0.06, 0.1, -0.12, 0.1]},
            "eyes_closed": rect(0.24, 0.025, EYE, y=0.05),
            "eyes_dead": rect(0.26, 0.04, EYE, y=0.05, rotation=20),
        },
        "mouth": {"smile": circle(0.08, 0.04, EYE, x=0.02, y=-0.05), "open": circle(0.1, 0.08, EYE, x=0.02, y=-0.06)},
    }},
}
# Two eyes as one shape: draw them as a single wide pill with a gap is awkward, so use two slots instead.
actor["slots"].insert(8, {"name": "eye2", "bone": "face", "attachment": "eye"})
actor["skins"]["default"]["eyes"] = {
    "eyes_open": circle(0.07, 0.11, EYE, x=-0.07, y=0.06),
    "eyes_closed": rect(0.08, 0.025, EYE, x=-0.07, y=0.05),
    "eyes_dead": rect(0.09, 0.03, EYE, x=-0.07, y=0.05, rotation=35),
}
actor["skins"]["default"]["eye2"] = {
    "eye": circle(0.07, 0.11, EYE, x=0.09, y=0.06),
    "eye_closed": rect(0.08, 0.025, EYE, x=0.09, y=0.05),
    "eye_dead": rect(0.09, 0.03, EYE, x=0.09, y=0.05, rotation=-35),
}

def feet_walk(d, lift, stride):
    h = d / 2
    return {
        "foot_f": keys("translate", k(0, x=stride), k(h / 2, x=0, y=lift), k(h, x=-stride), k(d, x=stride)),
        "foot_b": keys("translate", k(0, x=-stride), k(h, x=stride), k(h + h / 2, x=0, y=lift), k(d, x=-stride)),
    }

walk_bones = feet_walk(0.5, 0.08, 0.08)
walk_bones["body"] = {"translate": [k(0, y=0), k(0.125, y=0.04), k(0.25, y=0), k(0.375, y=0.04), k(0.5, y=0)],
                      "rotate": [k(0, angle=-3), k(0.25, angle=-6), k(0.5, angle=-3)]}
walk_bones["hand_f"] = keys("translate", k(0, x=-0.05), k(0.25, x=0.05), k(0.5, x=-0.05))
walk_bones["hand_b"] = keys("translate", k(0, x=0.05), k(0.25, x=-0.05), k(0.5, x=0.05))

dash_bones = feet_walk(0.34, 0.12, 0.12)
dash_bones["body"] = {"translate": [k(0, y=0), k(0.085, y=0.06), k(0.17, y=0), k(0.255, y=0.06), k(0.34, y=0)],
                      "rotate": [k(0, angle=-10), k(0.17, angle=-13), k(0.34, angle=-10)]}
dash_bones["hand_f"] = keys("translate", k(0, x=-0.1, y=0.04), k(0.17, x=0.1), k(0.34, x=-0.1, y=0.04))
dash_bones["hand_b"] = keys("translate", k(0, x=0.1), k(0.17, x=-0.1, y=0.04), k(0.34, x=0.1))

push_bones = feet_walk(0.9, 0.04, 0.06)
push_bones["body"] = {"rotate": [k(0, angle=-14), k(0.45, angle=-17), k(0.9, angle=-14)], "translate": [k(0, x=0.04)]}
push_bones["hand_f"] = keys("translate", k(0, x=0.08, y=0.08), k(0.45, x=0.1, y=0.08), k(0.9, x=0.08, y=0.08))
push_bones["hand_b"] = keys("translate", k(0, x=0.6, y=0.12))

actor["animations"] = {
    "idle": {"duration": 1.6,
             "bones": {"body": {"scale": [k(0, x=1, y=1, curve="InOutSine"), k(0.8, x=1.03, y=0.97, curve="InOutSine"), k(1.6, x=1, y=1)]},
                       "sprout": {"rotate": [k(0, angle=-6, curve="InOutSine"), k(0.8, angle=6, curve="InOutSine"), k(1.6, angle=-6)]}},
             "slots": {"eyes": {"attachment": [k(0, name="eyes_open"), k(1.4, name="eyes_closed"), k(1.5, name="eyes_open")]},
                       "eye2": {"attachment": [k(0, name="eye"), k(1.4, name="eye_closed"), k(1.5, name="eye")]}}},
    "walk": {"duration": 0.5, "bones": walk_bones},
    "walk01": {"duration": 0.34, "bones": dash_bones},
    "jump_up": {"duration": 0.25,
                "bones": {"body": {"scale": [k(0, x=0.88, y=1.14, curve="OutQuad"), k(0.25, x=0.96, y=1.05)]},
                          "foot_f": keys("translate", k(0, y=0.1, x=0.04)), "foot_b": keys("translate", k(0, y=0.06, x=-0.04)),
                          "hand_f": keys("translate", k(0, y=0.2)), "hand_b": keys("translate", k(0, y=0.22))},
                "slots": {"mouth": {"attachment": [k(0, name="open")]}}},
    "jump_down": {"duration": 0.3,
                  "bones": {"body": {"scale": [k(0, x=1.0, y=1.0), k(0.3, x=1.04, y=0.97)]},
                            "foot_f": keys("translate", k(0, x=0.08, y=-0.02)), "foot_b": keys("translate", k(0, x=-0.08, y=-0.02)),
                            "hand_f": keys("translate", k(0, y=0.28, x=0.04)), "hand_b": keys("translate", k(0, y=0.3, x=-0.04))},
                  "slots": {"mouth": {"attachment": [k(0, name="open")]}}},
    "push": {"duration": 0.9, "bones": push_bones},
    "swim": {"duration": 0.8,
             "bones": {"body": {"rotate": [k(0, angle=-20)], "translate": [k(0, y=0, curve="InOutSine"), k(0.4, y=0.05, curve="InOutSine"), k(0.8, y=0)]},
                       "hand_f": {"translate": [k(0, x=0.1, y=0.1), k(0.4, x=-0.15, y=-0.05), k(0.8, x=0.1, y=0.1)]},
                       "hand_b": {"translate": [k(0, x=-0.1, y=-0.05), k(0.4, x=0.15, y=0.1), k(0.8, x=-0.1, y=-0.05)]},
                       "foot_f": {"translate": [k(0, x=-0.3, y=0.15), k(0.2, x=-0.3, y=0.25), k(0.4, x=-0.3, y=0.15), k(0.6, x=-0.3, y=0.25), k(0.8, x=-0.3, y=0.15)]},
                       "foot_b": {"translate": [k(0, x=-0.2, y=0.25), k(0.2, x=-0.2, y=0.15), k(0.4, x=-0.2, y=0.25), k(0.6, x=-0.2, y=0.15), k(0.8, x=-0.2, y=0.25)]}}},
    "die": {"duration": 0.7,
            "bones": {"body": {"rotate": [k(0, angle=0, curve="OutBack"), k(0.5, angle=80)], "translate": [k(0, y=0, curve="InQuad"), k(0.5, y=-0.1, x=0.12)]},
                      "foot_f": {"translate": [k(0, x=0), k(0.5, x=0.3, y=0.1)]}, "foot_b": {"translate": [k(0, x=0), k(0.5, x=0.2, y=0.3)]}},
            "slots": {"eyes": {"attachment": [k(0, name="eyes_dead")]}, "eye2": {"attachment": [k(0, name="eye_dead")]}, "mouth": {"attachment": [k(0, name="open")]}}},
    "kick": {"duration": 0.4,
             "bones": {"foot_f": {"translate": [k(0, x=0, curve="OutQuad"), k(0.15, x=0.28, y=0.18, curve="InQuad"), k(0.4, x=0)]},
                       "body": {"rotate": [k(0, angle=0), k(0.15, angle=10), k(0.4, angle=0)]}}},
    "cover_ears": {"duration": 0.3,
                   "bones": {"hand_f": {"translate": [k(0, x=0, y=0, curve="OutQuad"), k(0.3, x=-0.05, y=0.3)]},
                             "hand_b": {"translate": [k(0, x=0, y=0, curve="OutQuad"), k(0.3, x=0.02, y=0.32)]}},
                   "slots": {"eyes": {"attachment": [k(0, name="eyes_closed")]}, "eye2": {"attachment": [k(0, name="eye_closed")]}}},
    "cover_ears01": {"duration": 0.5,
                     "bones": {"hand_f": {"translate": [k(0, x=-0.05, y=0.3)]}, "hand_b": {"translate": [k(0, x=0.02, y=0.32)]},
                               "body": {"rotate": [k(0, angle=-4), k(0.25, angle=4), k(0.5, angle=-4)]}},
                     "slots": {"eyes": {"attachment": [k(0, name="eyes_closed")]}, "eye2": {"attachment": [k(0, name="eye_closed")]}}},
}
write("actor", actor)

# ---------------------------------------------------------------- four-legged dog (and its small copy, the puppy)
def dog(name, scale, fur, outline, extra_anims):
    s = scale
    d = {
        "bones": [
            {"name": "root", "scaleX": s, "scaleY": s},
            {"name": "body", "parent": "root", "y": 0.42},
            {"name": "head", "parent": "body", "x": 0.36, "y": 0.18},
            {"name": "tail", "parent": "body", "x": -0.38, "y": 0.08},
            {"name": "leg_fb", "parent": "root", "x": 0.24, "y": 0.12},
            {"name": "leg_bb", "parent": "root", "x": -0.24, "y": 0.12},
            {"name": "leg_ff", "parent": "root", "x": 0.3, "y": 0.12},
            {"name": "leg_bf", "parent": "root", "x": -0.18, "y": 0.12},
        ],
        "slots": [
            {"name": "leg_fb", "bone": "leg_fb", "attachment": "leg"},
            {"name": "leg_bb", "bone": "leg_bb", "attachment": "leg"},
            {"name": "tail", "bone": "tail", "attachment": "tail"},
            {"name": "body_o", "bone": "body", "attachment": "o"},
            {"name": "body", "bone": "body", "attachment": "body"},
            {"name": "head_o", "bone": "head", "attachment": "o"},
            {"name": "head", "bone": "head", "attachment": "head"},
            {"name": "ear", "bone": "head", "attachment": "ear"},
            {"name": "eye", "bone": "head", "attachment": "eye"},
            {"name": "nose", "bone": "head", "attachment": "nose"},
            {"name": "mouth", "bone": "head", "attachment": "closed"},
            {"name": "leg_ff", "bone": "leg_ff", "attachment": "leg"},
            {"name": "leg_bf", "bone": "leg_bf", "attachment": "leg"},
        ],
        "skins": {"default": {
            "leg_fb": {"leg": rect(0.1, 0.26, outline)}, "leg_bb": {"leg": rect(0.1, 0.26, outline)},
            "leg_ff": {"leg": rect(0.11, 0.26, fur)}, "leg_bf": {"leg": rect(0.11, 0.26, fur)},
            "tail": {"tail": rect(0.28, 0.08, fur, x=-0.1, rotation=30)},
            "body_o": {"o": circle(0.88, 0.5, outline)}, "body": {"body": circle(0.8, 0.42, fur)},
            "head_o": {"o": circle(0.46, 0.42, outline)}, "head": {"head": circle(0.4, 0.36, fur)},
            "ear": {"ear": circle(0.14, 0.24, outline, x=-0.08, y=0.1)},
            "eye": {"eye": circle(0.06, 0.08, EYE, x=0.06, y=0.05)},
            "nose": {"nose": circle(0.08, 0.06, EYE, x=0.19, y=0.0)},
            "mouth": {"closed": rect(0.1, 0.02, EYE, x=0.14, y=-0.08), "open": circle(0.12, 0.1, "#A23B3B", x=0.14, y=-0.09)},
        }},
        "animations": {
            "idle": {"duration": 1.2, "bones": {"body": {"scale": [k(0, x=1, y=1, curve="InOutSine"), k(0.6, x=1.02, y=0.98, curve="InOutSine"), k(1.2, x=1, y=1)]},
                                                 "tail": {"rotate": [k(0, angle=-10), k(0.3, angle=15), k(0.6, angle=-10), k(0.9, angle=15), k(1.2, angle=-10)]}}},
            "run": {"duration": 0.36, "bones": {
                "leg_ff": {"rotate": [k(0, angle=30), k(0.18, angle=-30), k(0.36, angle=30)]},
                "leg_fb": {"rotate": [k(0, angle=-30), k(0.18, angle=30), k(0.36, angle=-30)]},
                "leg_bf": {"rotate": [k(0, angle=-30), k(0.18, angle=30), k(0.36, angle=-30)]},
                "leg_bb": {"rotate": [k(0, angle=30), k(0.18, angle=-30), k(0.36, angle=30)]},
                "body": {"translate": [k(0, y=0), k(0.09, y=0.05), k(0.18, y=0), k(0.27, y=0.05), k(0.36, y=0)]}}},
            "bark": {"duration": 0.5, "bones": {"head": {"rotate": [k(0, angle=0), k(0.1, angle=18), k(0.3, angle=0)]}},
                     "slots": {"mouth": {"attachment": [k(0, name="open"), k(0.3, name="closed")]}}},
            "jump_up": {"duration": 0.2, "bones": {"body": {"rotate": [k(0, angle=15)]}, "leg_ff": {"rotate": [k(0, angle=40)]}, "leg_bb": {"rotate": [k(0, angle=-40)]}}},
            "jump_down": {"duration": 0.2, "bones": {"body": {"rotate": [k(0, angle=-10)]}, "leg_ff": {"rotate": [k(0, angle=-20)]}, "leg_bb": {"rotate": [k(0, angle=20)]}}},
        },
    }
    d["animations"].update(extra_anims)
    write(name, d)

dog("dog", 1.0, "#D9A05B", "#7A4A26", {})
dog("puppy", 0.6, "#EBC68F", "#8A5A33", {
    "knockback": {"duration": 0.45, "bones": {"body": {"translate": [k(0, x=0, curve="OutQuad"), k(0.12, x=0.25), k(0.45, x=0)]},
                                              "head": {"rotate": [k(0, angle=0), k(0.12, angle=25), k(0.45, angle=0)]}},
                  "slots": {"mouth": {"attachment": [k(0, name="open"), k(0.4, name="closed")]}}},
})

# ---------------------------------------------------------------- the walking door creature
WOOD = "#C97B4A"
WOOD_O = "#6E3B1F"
door_enemy = {
    "bones": [
        {"name": "root"}, {"name": "body", "parent": "root", "y": 0.75},
        {"name": "face", "parent": "body", "y": 0.2},
        {"name": "foot_b", "parent": "root", "x": -0.18, "y": 0.06}, {"name": "foot_f", "parent": "root", "x": 0.18, "y": 0.06},
    ],
    "slots": [
        {"name": "foot_b", "bone": "foot_b", "attachment": "foot"},
        {"name": "o", "bone": "body", "attachment": "o"}, {"name": "body", "bone": "body", "attachment": "body"},
        {"name": "panel", "bone": "body", "attachment": "panel"}, {"name": "knob", "bone": "body", "attachment": "knob"},
        {"name": "eyes", "bone": "face", "attachment": "open"},
        {"name": "foot_f", "bone": "foot_f", "attachment": "foot"},
    ],
    "skins": {"default": {
        "foot_b": {"foot": circle(0.24, 0.14, WOOD_O)}, "foot_f": {"foot": circle(0.24, 0.14, WOOD_O)},
        "o": {"o": rect(0.78, 1.3, WOOD_O)}, "body": {"body": rect(0.7, 1.22, WOOD)},
        "panel": {"panel": rect(0.5, 0.4, "#E08A4A", y=-0.25)}, "knob": {"knob": circle(0.08, 0.08, "#F2D06B", x=0.24, y=-0.05)},
        "eyes": {"open": rect(0.34, 0.08, EYE), "closed": rect(0.34, 0.025, EYE)},
    }},
    "animations": {
        "idle": {"duration": 1.5, "bones": {"body": {"scale": [k(0, x=1, y=0.9), k(0.75, x=1.01, y=0.88), k(1.5, x=1, y=0.9)], "translate": [k(0, y=-0.06)]}},
                 "slots": {"eyes": {"attachment": [k(0, name="closed")]}}},
        "idle01": {"duration": 1.2, "bones": {"body": {"scale": [k(0, x=1, y=1, curve="InOutSine"), k(0.6, x=1.02, y=0.98, curve="InOutSine"), k(1.2, x=1, y=1)]}}},
        "walk": {"duration": 0.6, "bones": feet_walk(0.6, 0.1, 0.1) | {"body": {"rotate": [k(0, angle=-4), k(0.3, angle=4), k(0.6, angle=-4)]}}},
        "Pressed": {"duration": 0.5, "bones": {"body": {"scale": [k(0, x=1.1, y=0.7)], "translate": [k(0, y=-0.2)]}},
                    "slots": {"eyes": {"attachment": [k(0, name="closed")]}}},
        "jump_up": {"duration": 0.2, "bones": {"body": {"scale": [k(0, x=0.92, y=1.08)]}}},
        "jump_down": {"duration": 0.2, "bones": {"body": {"scale": [k(0, x=1.05, y=0.96)]}}},
    },
}
# Letting the character in: the creature opens like a door (it turns edge-on) and closes again.
door_enemy["animations"]["door_open"] = {"duration": 0.4, "bones": {"body": {"scale": [k(0, x=1, y=1, curve="OutQuad"), k(0.4, x=0.15, y=1)]}}}
door_enemy["animations"]["dose_close"] = {"duration": 0.25, "bones": {"body": {"scale": [k(0, x=0.15, y=1, curve="InQuad"), k(0.25, x=1, y=1)]}}}
write("door_enemy", door_enemy)

# ---------------------------------------------------------------- the round enemy of levels 25 and 31 (a box when rich)
PLUM = "#B5546B"
PLUM_O = "#5E2433"
enemy = {
    "bones": [
        {"name": "root"}, {"name": "body", "parent": "root", "y": 0.4},
        {"name": "face", "parent": "body", "x": 0.06, "y": 0.04},
        {"name": "horn", "parent": "body", "y": 0.3},
        {"name": "foot_b", "parent": "root", "x": -0.14, "y": 0.06}, {"name": "foot_f", "parent": "root", "x": 0.14, "y": 0.06},
    ],
    "slots": [
        {"name": "foot_b", "bone": "foot_b", "attachment": "foot"},
        {"name": "horn", "bone": "horn", "attachment": "horn"},
        {"name": "o", "bone": "body", "attachment": "o"}, {"name": "body", "bone": "body", "attachment": "body"},
        {"name": "brow", "bone": "face", "attachment": "brow"},
        {"name": "eyes", "bone": "face", "attachment": "open"},
        {"name": "foot_f", "bone": "foot_f", "attachment": "foot"},
    ],
    "skins": {
        "default": {
            "foot_b": {"foot": circle(0.22, 0.12, PLUM_O)}, "foot_f": {"foot": circle(0.22, 0.12, PLUM_O)},
            "horn": {"horn": poly([-0.1, -0.02, 0.1, -0.02, 0.0, 0.18], "#F2D06B")},
            "o": {"o": circle(0.74, 0.7, PLUM_O)}, "body": {"body": circle(0.66, 0.62, PLUM)},
            "brow": {"brow": rect(0.26, 0.04, PLUM_O, y=0.14, rotation=-8)},
            "eyes": {"open": circle(0.2, 0.09, "#FFF4E0", y=0.05), "dead": rect(0.22, 0.04, PLUM_O, y=0.05, rotation=25)},
        },
        "box_rich01": {
            "o": {"o": rect(0.78, 0.66, "#6E3B1F")}, "body": {"body": rect(0.7, 0.58, "#E0A040")},
            "brow": {"brow": rect(0.72, 0.08, "#6E3B1F", y=0.12)},
            "eyes": {"open": circle(0.16, 0.16, "#F7E27B"), "dead": circle(0.16, 0.16, "#F7E27B")},
            "horn": {"horn": poly([-0.08, 0.0, 0.08, 0.0, 0.0, 0.14], "#8FD3E8")},
        },
    },
    "animations": {
        "idle": {"duration": 1.0, "bones": {"body": {"scale": [k(0, x=1, y=1, curve="InOutSine"), k(0.5, x=1.04, y=0.96, curve="InOutSine"), k(1.0, x=1, y=1)]}}},
        "walk": {"duration": 0.5, "bones": feet_walk(0.5, 0.07, 0.08) | {"body": {"translate": [k(0, y=0), k(0.125, y=0.04), k(0.25, y=0), k(0.375, y=0.04), k(0.5, y=0)]}}},
        "jump_up": {"duration": 0.2, "bones": {"body": {"scale": [k(0, x=0.9, y=1.1)]}}},
        "jump_down": {"duration": 0.2, "bones": {"body": {"scale": [k(0, x=1.05, y=0.96)]}}},
        "die": {"duration": 0.4, "bones": {"body": {"scale": [k(0, x=1, y=1), k(0.2, x=1.2, y=0.8), k(0.4, x=1, y=1)]}},
                "slots": {"eyes": {"attachment": [k(0, name="dead")]}}},
        "push": {"duration": 0.8, "bones": {"body": {"rotate": [k(0, angle=-12)]}}},
        "swim": {"duration": 0.8, "bones": {"body": {"rotate": [k(0, angle=-10), k(0.4, angle=10), k(0.8, angle=-10)]}}},
    },
}
enemy["animations"]["walk01"] = enemy["animations"]["walk"]
# A kick: a lunge forward and back.
enemy["animations"]["kick"] = {"duration": 0.35, "bones": {"body": {
    "rotate": [k(0, angle=0, curve="OutQuad"), k(0.1, angle=-18), k(0.35, angle=0)],
    "translate": [k(0, x=0), k(0.1, x=0.12), k(0.35, x=0)]}}}
# Struck by something it caught: a lean back and a squash.
enemy["animations"]["knockback"] = {"duration": 0.4, "bones": {"body": {
    "rotate": [k(0, angle=0, curve="OutQuad"), k(0.12, angle=14), k(0.4, angle=0)],
    "scale": [k(0, x=1, y=1), k(0.12, x=1.12, y=0.9), k(0.4, x=1, y=1)]}}}
write("enemy", enemy)

# ---------------------------------------------------------------- the level door
door = {
    "bones": [{"name": "root"}, {"name": "frame", "parent": "root", "y": 0.8}, {"name": "leaf", "parent": "frame", "x": -0.42}],
    "slots": [
        {"name": "frame_o", "bone": "frame", "attachment": "o"},
        {"name": "frame", "bone": "frame", "attachment": "frame"},
        {"name": "dark", "bone": "frame", "attachment": "dark"},
        {"name": "leaf", "bone": "leaf", "attachment": "leaf"},
        {"name": "panel", "bone": "leaf", "attachment": "panel"},
        {"name": "knob", "bone": "leaf", "attachment": "knob"},
        {"name": "sign", "bone": "frame", "attachment": "sign"},
    ],
    "skins": {"default": {
        "frame_o": {"o": rect(1.16, 1.7, "#5A2E17")},
        "frame": {"frame": rect(1.06, 1.6, "#A0612F")},
        "dark": {"dark": rect(0.84, 1.42, "#3A1F12", y=-0.08)},
        "leaf": {"leaf": rect(0.84, 1.42, "#E08A4A", x=0.42, y=-0.08)},
        "panel": {"panel": rect(0.56, 0.5, "#F0A868", x=0.42, y=0.2)},
        "knob": {"knob": circle(0.1, 0.1, "#F7D36B", x=0.72, y=-0.1)},
        "sign": {"sign": circle(0.3, 0.3, "#F7D36B", y=0.62)},
    }},
    "animations": {
        "idle": {"duration": 2.0, "bones": {"frame": {"scale": [k(0, x=1, y=1)]}}},
        "door_open": {"duration": 0.4, "bones": {"leaf": {"scale": [k(0, x=1, y=1, curve="OutQuad"), k(0.4, x=0.12, y=1)]}}},
        "dose_close": {"duration": 0.25, "bones": {"leaf": {"scale": [k(0, x=0.12, y=1, curve="InQuad"), k(0.25, x=1, y=1)]}}},
    },
}
# A start door rests in its own idle between openings.
door["animations"]["door_idle"] = door["animations"]["idle"]
write("door", door)
