#!/usr/bin/env python3
"""Writes the panel layouts (prefabs) of the game UI into assets/UI. Standard library only; rerun at will:

    python3 tools/art/ui_layouts.py

Layouts are laid out on the UI manager's 1920 x 1080 reference canvas. On-screen controls are at least
200 units across (about 13 mm on a 6.5-inch phone held sideways), so a thumb covers them comfortably.
Sprites come from tools/art/generate.py.
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "UI")

INK = "#462C28FF"
CREAM = "#FAEEDAFF"
FONT = {"asset": "Fonts/NotoSans-Bold"}


def rect(anchor=(0.5, 0.5), pos=(0, 0), size=(100, 100), pivot=None, stretch=False):
    if stretch:
        t = {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}
    else:
        t = {"type": "RectTransform", "AnchorMin": list(anchor), "AnchorMax": list(anchor),
             "AnchoredPosition": list(pos), "SizeDelta": list(size)}
    if pivot:
        t["Pivot"] = list(pivot)
    return t


def node(name, transform, components=None, children=None, active=True):
    n = {"name": name, "layer": "UI", "transform": transform}
    if not active:
        n["active"] = False
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def comp(type_name, **fields):
    c = {"type": type_name}
    if fields:
        c["fields"] = fields
    return c


def image(sprite=None, color="#FFFFFFFF", sliced=False, raycast=True):
    f = {"_color": color, "_raycastTarget": raycast}
    if sprite:
        f["_sprite"] = {"asset": "Sprites/" + sprite}
    if sliced:
        f["_type"] = "Sliced"
    return comp("Image", **f)


def text(content, size, color=INK, align="MiddleCenter", raycast=False):
    return comp("Text", _text=content, _font=FONT, _fontSize=size, _alignment=align, _color=color, _raycastTarget=raycast)


def button(name, sprite, anchor, pos, size, listen=False, sound=True, haptic=True, children=None, extra=None):
    comps = [image(sprite), comp("Game.UI.CustomButton", isListenEnter=listen, isListenExit=listen),
             comp("Game.UI.ClickScaleAnim")]
    if sound:
        comps.append(comp("Game.UI.ClickAudio"))
    if haptic:
        comps.append(comp("Game.UI.ClickVibration", presetType="LightImpact"))
    comps += extra or []
    return node(name, rect(anchor, pos, (size, size) if isinstance(size, int) else size), comps, children)


def ref(path, component=None):
    r = {"ref": path}
    if component:
        r["component"] = component
    return r


def write(name, root):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        json.dump({"prefab": root}, f, indent=1)
        f.write("\n")


# ---------------------------------------------------------------- gameplay panel

def gameplay_panel(name, dive=False):
    root_children = [
        button("leftMove_btn", "ui_btn_left", (0, 0), (190, 190), 230, listen=True, sound=False),
        button("rightMove_btn", "ui_btn_right", (0, 0), (460, 190), 230, listen=True, sound=False),
        button("jump_btn", "ui_btn_jump", (1, 0), (-200, 200), 250, sound=False),
        node("levelBlock", rect((0.5, 1), (0, -70), (240, 96)), [image("ui_tag", sliced=True, raycast=False)],
             [node("level_txt", rect(stretch=True), [text("1", 54)])]),
        button("reset_btn", "ui_btn_reset", (0, 1), (110, -100), 150),
        button("pause_btn", "ui_btn_pause", (0, 1), (280, -100), 150),
        button("shop_btn", "ui_btn_shop", (1, 1), (-280, -100), 150),
        button("tips_btn", "ui_btn_hint", (1, 1), (-110, -100), 150,
               children=[node("tips_marker", rect((1, 1), (-18, -18), (56, 56)),
                              [image("ui_badge", raycast=False),
                               comp("Game.RotateFloatHandle", rotationRange=24.0, duration=0.5, axis="Z")])],
               extra=[comp("Game.UI.GamePlayPanelTipsSwitcher", target=ref("Root/tips_btn/tips_marker"))]),
    ]
    if dive:
        root_children.append(button("down_btn", "ui_btn_dive", (1, 0), (-470, 170), 210, sound=False))
    panel = comp("Game.UI.GamePlayPanel",
                 blackMask=ref("blackMask", "Image"),
                 clickBlock=ref("clickBlock"),
                 sequentialScaleAnim=ref("", "Game.UI.SequentialScaleAnim"),
                 ShopBtn=ref("Root/shop_btn", "Game.UI.CustomButton"),
                 LeftMoveBtn=ref("Root/leftMove_btn", "Game.UI.CustomButton"),
                 RightMoveBtn=ref("Root/rightMove_btn", "Game.UI.CustomButton"),
                 JumpBtn=ref("Root/jump_btn", "Game.UI.CustomButton"),
                 ResetBtn=ref("Root/reset_btn", "Game.UI.CustomButton"),
                 PauseBtn=ref("Root/pause_btn", "Game.UI.CustomButton"),
                 TipsBtn=ref("Root/tips_btn", "Game.UI.CustomButton"),
                 LevelTxt=ref("Root/levelBlock/level_txt", "Text"))
    write(name, node(name, rect(stretch=True), [panel, comp("Game.UI.SequentialScaleAnim")], [
        node("Root", rect(stretch=True), None, root_children),
        node("clickBlock", rect(stretch=True), [comp("Game.UI.EmptyRaycastTarget")], active=False),
        node("blackMask", rect(stretch=True), [image(None, "#00000000", raycast=False)], active=False),
    ]))


def main():
    gameplay_panel("GamePlayPanel_000")
    print("layouts in", OUT)


if __name__ == "__main__":
    main()
