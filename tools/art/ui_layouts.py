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
# KESTROLAN_ASSETS_OUT points the generator check at a temporary folder.
OUT = os.path.join(os.environ.get("KESTROLAN_ASSETS_OUT") or os.path.join(ROOT, "assets"), "UI")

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


def localized(term):
    """Keeps the object's text showing the term in the player's language (the text above is the English one)."""
    return comp("LocalizedText", Term=term)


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

def gameplay_panel(name, dive=False, use=False, drag=False, scripts=(), drag_level=False):
    """The in-level controls; `dive` adds the dive button, `use` the use button, `drag` lets the player drag the
    move and jump buttons, `drag_level` the level number (a level's script watches where it is dropped), and a
    level's variant may carry that level's own panel scripts (`scripts`)."""
    level_txt = [text("1", 54, raycast=True), comp("Game.UI.UIDrag")] if drag_level else [text("1", 54)]
    root_children = [
        button("leftMove_btn", "ui_btn_left", (0, 0), (190, 190), 230, listen=True, sound=False),
        button("rightMove_btn", "ui_btn_right", (0, 0), (460, 190), 230, listen=True, sound=False),
        button("jump_btn", "ui_btn_jump", (1, 0), (-200, 200), 250, sound=False),
        node("levelBlock", rect((0.5, 1), (0, -70), (240, 96)), [image("ui_tag", sliced=True, raycast=False)],
             [node("level_txt", rect(stretch=True), level_txt)]),
        button("reset_btn", "ui_btn_reset", (0, 1), (110, -100), 150),
        button("pause_btn", "ui_btn_pause", (0, 1), (280, -100), 150),
        button("shop_btn", "ui_btn_shop", (1, 1), (-280, -100), 150),
        button("tips_btn", "ui_btn_hint", (1, 1), (-110, -100), 150,
               children=[node("tips_marker", rect((1, 1), (-18, -18), (56, 56)),
                              [image("ui_badge", raycast=False),
                               comp("Game.RotateFloatHandle", rotationRange=24.0, duration=0.5, axis="Z")])],
               extra=[comp("Game.UI.GamePlayPanelTipsSwitcher", target=ref("Root/tips_btn/tips_marker"))]),
    ]
    features = []
    if dive:
        root_children.append(button("down_btn", "ui_btn_dive", (1, 0), (-470, 170), 210, sound=False))
        features.append(comp("Game.GamePlayPanel_PlayerDive", btn=ref("Root/down_btn", "Game.UI.CustomButton")))
    if use:
        # Level 6's use button: hidden until the character stands at the keypad board.
        use_btn = button("use_btn", "ui_btn_use", (1, 0), (-470, 170), 210)
        use_btn["active"] = False
        root_children.append(use_btn)
        features.append(comp("Game.UI.Level6GamePanelFeature", Use_btn=ref("Root/use_btn", "Game.UI.CustomButton")))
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
    comps = [panel, comp("Game.UI.SequentialScaleAnim")]
    if drag:
        comps.append(comp("Game.UI.GamePlayPanel_DragButtons",
                          Btns=[ref("Root/" + b, "Game.UI.CustomButton") for b in ("leftMove_btn", "rightMove_btn", "jump_btn")]))
    write(name, node(name, rect(stretch=True), comps + features + list(scripts), [
        node("Root", rect(stretch=True), None, root_children),
        node("clickBlock", rect(stretch=True), [comp("Game.UI.EmptyRaycastTarget")], active=False),
        node("blackMask", rect(stretch=True), [image(None, "#00000000", raycast=False)], active=False),
    ]))


# ---------------------------------------------------------------- skeletons of the UI art (assets/UI/Animations)

def sprite_part(sprite, w, h, x=0, y=0):
    return {"type": "sprite", "sprite": "Sprites/" + sprite, "width": w, "height": h, "x": x, "y": y}


def write_skeleton(name, data):
    folder = os.path.join(OUT, "Animations")
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, name + ".json"), "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def skeletons():
    stars = [("star1", -230, 90, 70), ("star2", 240, 120, 56), ("star3", 170, -120, 44)]
    base = {
        "bones": [{"name": "root"}, {"name": "hero", "parent": "root"}] +
                 [{"name": n, "parent": "root", "x": x, "y": y} for n, x, y, _ in stars],
        "slots": [{"name": n, "bone": n, "attachment": "star"} for n, _, _, _ in stars] +
                 [{"name": "hero", "bone": "hero", "attachment": "hero"}],
        "skins": {"default": dict({"hero": {"hero": sprite_part("hero", 260, 260)}},
                                  **{n: {"star": sprite_part("star", s, s)} for n, _, _, s in stars})},
    }

    def twinkle(duration):
        return {n: {"rotate": [{"time": 0, "angle": 0}, {"time": duration, "angle": 360 if i % 2 == 0 else -360}],
                    "scale": [{"time": 0, "x": 1, "y": 1, "curve": "InOutSine"},
                              {"time": duration / 2, "x": 0.8, "y": 0.8, "curve": "InOutSine"},
                              {"time": duration, "x": 1, "y": 1}]}
                for i, (n, _, _, _) in enumerate(stars)}

    title = dict(base)
    title["animations"] = {
        "loading": {"duration": 1.2, "bones": dict({
            "hero": {"translate": [{"time": 0, "y": 420, "curve": "OutBounce"}, {"time": 0.9, "y": 0}],
                     "scale": [{"time": 0, "x": 0.6, "y": 0.6, "curve": "OutBack"}, {"time": 0.9, "x": 1, "y": 1}]}},
            **{n: {"scale": [{"time": 0, "x": 0, "y": 0}, {"time": 0.6 + i * 0.15, "x": 0, "y": 0, "curve": "OutBack"},
                             {"time": 1.0 + i * 0.05, "x": 1, "y": 1}]} for i, (n, _, _, _) in enumerate(stars)})},
        "loading01": {"duration": 2.4, "bones": dict({
            "hero": {"translate": [{"time": 0, "y": 0, "curve": "InOutSine"}, {"time": 1.2, "y": 24, "curve": "InOutSine"},
                                   {"time": 2.4, "y": 0}]}}, **twinkle(2.4))},
    }
    write_skeleton("ui_title", title)

    victory = dict(base)
    victory["animations"] = {
        "in": {"duration": 1.0, "bones": dict({
            "root": {"scale": [{"time": 0, "x": 0, "y": 0, "curve": "OutBack"}, {"time": 0.5, "x": 1, "y": 1}]},
            "hero": {"rotate": [{"time": 0.4, "angle": -12, "curve": "InOutSine"}, {"time": 0.7, "angle": 12, "curve": "InOutSine"},
                                {"time": 1.0, "angle": 0}]}}),
               "events": [{"time": 0.3, "name": "Congratulations"}, {"time": 0.6, "name": "NextLevel"}]},
        "idle": {"duration": 3.0, "bones": dict({
            "hero": {"translate": [{"time": 0, "y": 0, "curve": "InOutSine"}, {"time": 1.5, "y": 18, "curve": "InOutSine"},
                                   {"time": 3.0, "y": 0}]}}, **twinkle(3.0))},
    }
    write_skeleton("ui_victory", victory)

    picture = {
        "bones": [{"name": "root"}, {"name": "hero", "parent": "root"}],
        "slots": [{"name": "hero", "bone": "hero", "attachment": "hero"}],
        "skins": {"default": {"hero": {"hero": sprite_part("hero", 300, 300)}}},
        "animations": {"idle": {"duration": 1.6, "bones": {"hero": {
            "rotate": [{"time": 0, "angle": -8, "curve": "InOutSine"}, {"time": 0.8, "angle": 8, "curve": "InOutSine"},
                       {"time": 1.6, "angle": -8}]}}}},
    }
    write_skeleton("ui_transition", picture)


def skeleton_view(name, data, anchor, pos, size, initial="", loop=True, extra=None):
    comps = [comp("UISkeleton", DataPath="UI/Animations/" + data, InitialAnimation=initial, InitialLoop=loop),
             comp("Game.UI.UISkeletonParts")]
    comps += extra or []
    return node(name, rect(anchor, pos, size), comps)


# ---------------------------------------------------------------- start panel

def start_panel():
    write("StartPanel", node("StartPanel", rect(stretch=True),
        [comp("Game.UI.StartPanel",
              spineCtrl=ref("TitleArt", "Game.UI.UISpineCtrl"),
              GmBtn=ref("GmBtn", "Game.UI.CustomButton"),
              TestBtn=ref("TestBtn", "Game.UI.CustomButton"),
              SettingBtn=ref("SettingBtn", "Game.UI.CustomButton"),
              PlayBtn=ref("PlayBtn", "Game.UI.CustomButton"),
              ChoiceLevelBtn=ref("RightBar/ChoiceLevelBtn", "Game.UI.CustomButton"),
              PlayTxt=ref("PlayBtn/PlayTxt", "Text"))],
        [
            node("Background", rect(stretch=True), [image("sky", raycast=True)]),
            node("Ground", rect((0.5, 0), (0, 90), (2200, 180)), [image("ground", sliced=True, raycast=False)]),
            node("Title", rect((0.5, 1), (0, -150), (1200, 260)), [text("Kestrolan", 140, color="#EA763EFF")]),
            skeleton_view("TitleArt", "ui_title", (0.5, 0.5), (0, 40), (400, 400), extra=[comp("Game.UI.UISpineCtrl")]),
            button("PlayBtn", "ui_btn_play", (0.5, 0.5), (0, -300), 280,
                   children=[node("PlayTxt", rect((0.5, 0), (0, -40), (400, 60)), [text("", 44)])]),
            # The chooser sits in the bottom-right corner with a margin like the settings button's.
            node("RightBar", rect((1, 0), (-150, 70), (10, 10)), None, [
                button("ChoiceLevelBtn", "ui_btn_levels", (0.5, 0.5), (0, 100), 190)]),
            button("SettingBtn", "ui_btn_setting", (1, 1), (-110, -100), 150),
            button("GmBtn", "ui_btn_setting", (0, 1), (100, -100), 120, sound=False, haptic=False),
            button("TestBtn", "ui_btn_hint", (0, 1), (240, -100), 120, sound=False, haptic=False),
        ]))
    # Developer buttons exist in the layout but do nothing; they stay hidden.
    path = os.path.join(OUT, "StartPanel.json")
    with open(path) as f:
        data = json.load(f)
    for child in data["prefab"]["children"]:
        if child["name"] in ("GmBtn", "TestBtn"):
            child["active"] = False
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


# ---------------------------------------------------------------- victory panel

def victory_panel():
    write("GameVictoryPanel", node("GameVictoryPanel", rect(stretch=True),
        [comp("CanvasGroup"), comp("Game.UI.UIFadeAnimation"),
         comp("Game.UI.GameVictoryPanel",
              title=ref("Card/Ribbon/Title", "Text"),
              tips=ref("Card/Tips", "Text"),
              nextBtn=ref("Card/NextGroup", "CanvasGroup"),
              spineCtrl=ref("Card/Art", "Game.UI.UISpineCtrl"),
              NextBtn=ref("Card/NextGroup/NextBtn", "Game.UI.CustomButton"),
              TipsTxt=ref("Card/Tips", "Text"),
              NextlevelTxt=ref("Card/NextGroup/NextBtn/NextlevelTxt", "Text"))],
        [node("Card", rect((0.5, 0.5), (0, 0), (960, 760)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], [
            node("Ribbon", rect((0.5, 1), (0, -10), (700, 150)), [image("ui_banner", sliced=True, raycast=False)], [
                node("Title", rect((0.5, 0.5), (0, 12), (600, 100)), [text("Level complete!", 60, color="#FFFFFFFF"), localized("U_Victory_Title")])]),
            skeleton_view("Art", "ui_victory", (0.5, 0.5), (0, 90), (320, 320), extra=[comp("Game.UI.UISpineCtrl")]),
            node("Tips", rect((0.5, 0.5), (0, -130), (840, 90)), [text("", 56)]),
            node("NextGroup", rect((0.5, 0), (0, 110), (380, 130)), [comp("CanvasGroup")], [
                node("NextBtn", rect(stretch=True),
                     [image("ui_pill", sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
                      comp("Game.UI.ClickAudio"), comp("Game.UI.ClickVibration", presetType="LightImpact")],
                     [node("NextlevelTxt", rect(stretch=True), [text("Next", 58, color=CREAM), localized("U_Victory_Next")])])]),
        ])]))


# ---------------------------------------------------------------- level-entry transition

def enter_level_loading():
    write("EnterLevelLoading", node("EnterLevelLoading", rect(stretch=True),
        [comp("CanvasGroup"),
         comp("Game.UI.EnterLevelLoading",
              _pageEffect=ref("Page", "Game.UI.PageTurnEffect"),
              _brushEffect=ref("Brush", "Game.UI.BrushClearEffect"),
              _canvasGroup=ref("", "CanvasGroup"),
              _graphsic=ref("Picture", "UISkeleton"))],
        [
            node("Brush", rect(stretch=True),
                 [comp("Game.UI.BrushClearEffect", _maskGraphic=ref("Brush/Cover", "Image"), _brushSize=0.14,
                       _soft=0.02, _defaultCircleRadius=-1.0, _enableMouseErase=False)],
                 [node("Cover", rect(stretch=True), [image("ui_cover")])]),
            node("Page", rect(stretch=True), [image("ui_page"), comp("Game.UI.PageTurnEffect", _backColor="#FAEEDAFF")]),
            skeleton_view("Picture", "ui_transition", (0.5, 0.5), (0, 0), (320, 320), initial="idle"),
        ]))


# ---------------------------------------------------------------- circle wipe, banner, toast, waiting popup

def click_transform_panel():
    write("ClickTransformPanel", node("ClickTransformPanel", rect(stretch=True),
        [comp("CanvasGroup"),
         comp("Game.UI.ClickTransformPanel", _circleMaskGraphic=ref("Circle", "Image"), _canvasGroup=ref("", "CanvasGroup"))],
        [node("Circle", rect(stretch=True), [image(None, "#7A4254FF")])]))


def announce():
    write("Announce", node("Announce", rect(stretch=True),
        [comp("Game.UI.Announce", LevelTxt=ref("Banner/LevelTxt", "Text"))],
        [node("Banner", rect((0.5, 1), (0, -250), (760, 160)), [image("ui_banner", sliced=True, raycast=False)], [
            node("LevelTxt", rect((0.5, 0.5), (0, 14), (600, 110)), [text("", 72, color=CREAM)])])]))


def system_tips():
    write("SystemTips", node("SystemTips", rect((0.5, 0.5), (0, 100), (900, 120)),
        [comp("Game.UI.SystemTips", Target=ref("Body", "RectTransform"), Content=ref("Body/Content", "Text"))],
        [node("Body", rect((0.5, 0.5), (0, 0), (900, 120)), [image("ui_toast", sliced=True, raycast=False)], [
            node("Content", rect(stretch=True), [text("", 42, color=CREAM)])])]))


def waiting_popup():
    write("WaitingPopup", node("WaitingPopup", rect(stretch=True),
        [image(None, "#00000088"), comp("CanvasGroup"), comp("Game.UI.UIFadeAnimation", _duration=0.2),
         comp("Game.UI.WaitingPopup", rotateHandle=ref("Spinner", "Game.RotateFloatHandle"),
              cancelBtn=ref("Cancel", "Game.UI.CustomButton"))],
        [
            node("Spinner", rect((0.5, 0.5), (0, 60), (220, 220)),
                 [image("ui_spinner", raycast=False),
                  comp("Game.RotateFloatHandle", rotationRange=-360.0, duration=1.0, easeType="Linear", useYoyo=False,
                       autoStart=False)]),
            node("Cancel", rect((0.5, 0.5), (0, -200), (320, 120)),
                 [image("ui_pill", sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
                  comp("Game.UI.ClickAudio")],
                 [node("Label", rect(stretch=True), [text("Cancel", 48, color=CREAM), localized("U_Waiting_Cancel")])]),
        ]))


# ---------------------------------------------------------------- menus: keypad, settings popup, language list

TEAL_TXT = "#56968CFF"


def menu_text(content, term, size, color=INK, align="MiddleCenter"):
    """A label showing a localisation term in the player's language (the English text is its laid-out value)."""
    return [text(content, size, color=color, align=align), comp("LocalizedText", Term=term)]


def pill(name, sprite, anchor, pos, size, label_name, label, term, label_color=INK, label_size=46):
    return node(name, rect(anchor, pos, size),
                [image(sprite, sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
                 comp("Game.UI.ClickAudio"), comp("Game.UI.ClickVibration", presetType="LightImpact")],
                [node(label_name, rect(stretch=True), menu_text(label, term, label_size, label_color))])


def close_button():
    return button("CloseBtn", "ui_btn_close", (1, 1), (-36, -36), 130)


def popup_title(label, term):
    return node("TitleTxt", rect((0.5, 1), (0, -80), (640, 100)), menu_text(label, term, 60))


def password_popup():
    slots = [node("Num%dTxt" % (i + 1), rect((0.5, 0.5), (-240 + 160 * i, 0), (140, 150)), [image("ui_slot", sliced=True, raycast=False)],
                  [node("Digit", rect(stretch=True), [text("-", 84)])]) for i in range(4)]
    keys = []
    for k in range(9):
        col, row = k % 3, k // 3
        keys.append(node("Input%dBtn" % (k + 1), rect((0.5, 0.5), (-200 + 200 * col, 170 - 170 * row), (180, 150)),
                         [image("ui_key", sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
                          comp("Game.UI.ClickVibration", presetType="LightImpact")],
                         [node("Label", rect(stretch=True), [text(str(k + 1), 76)])]))
    fields = {"Input%dBtn" % (k + 1): ref("Card/Keys/Input%dBtn" % (k + 1), "Game.UI.CustomButton") for k in range(9)}
    fields.update({"Num%dTxt" % (i + 1): ref("Card/Slots/Num%dTxt/Digit" % (i + 1), "Text") for i in range(4)})
    write("PasswordPopup", node("PasswordPopup", rect(stretch=True),
        [comp("Game.UI.PasswordPopup", errorFeedback=ref("Card/Slots", "FeedbackPlayer"),
              CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"), **fields)],
        [node("Card", rect((0.5, 0.5), (0, 0), (760, 900)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], [
            popup_title("Enter the code", "U_Password_Title"),
            node("Slots", rect((0.5, 0.5), (0, 225), (640, 150)), [comp("FeedbackPlayer", UnscaledTime=True)], slots),
            node("Keys", rect((0.5, 0.5), (0, -125), (600, 520)), None, keys),
            close_button(),
        ])]))


def setting_toggle(name, icon, x, label, term):
    return node(name, rect((0.5, 0.5), (x, 30), (180, 180)),
                [image(icon), comp("Engine.UI.Toggle", _graphic=ref("Card/Toggles/%s/Off" % name, "Image"))],
                [node("Off", rect(stretch=True), [image("ui_off", raycast=False)]),
                 node("Label", rect((0.5, 0), (0, -50), (300, 64)), menu_text(label, term, 40))])


def setting_popup(playing):
    name = "GameSettingPopup" if playing else "GameSettingPopup2"
    height = 900 if playing else 760
    top = height / 2
    toggles_y = top - 280
    language_y = toggles_y - 230
    links_y = -top + 130
    children = [
        popup_title("Settings", "U_Setting_Title"),
        node("Toggles", rect((0.5, 0.5), (0, toggles_y), (900, 260)),
             [comp("Game.UI.GameSettingContent",
                   MusicToggle=ref("Card/Toggles/MusicToggle", "Engine.UI.Toggle"),
                   SfxToggle=ref("Card/Toggles/SfxToggle", "Engine.UI.Toggle"),
                   VibrationToggle=ref("Card/Toggles/VibrationToggle", "Engine.UI.Toggle"))],
             [setting_toggle("MusicToggle", "ui_icon_music", -300, "Music", "U_Setting_Music"),
              setting_toggle("SfxToggle", "ui_icon_sound", 0, "Sound", "U_Setting_Sound"),
              setting_toggle("VibrationToggle", "ui_icon_vibration", 300, "Vibration", "U_Setting_Vibration")]),
        pill("LanguageBtn", "ui_pill_light", (0.5, 0.5), (0, language_y), (480, 120), "LanguageTxt", "Language", "U_Setting_Language"),
    ]
    fields = dict(CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"),
                  LanguageBtn=ref("Card/LanguageBtn", "Game.UI.CustomButton"),
                  PrivacyPolicyBtn=ref("Card/PrivacyPolicyBtn", "Game.UI.CustomButton"),
                  TermsOfBtn=ref("Card/TermsOfBtn", "Game.UI.CustomButton"),
                  gmBtn=ref("Card/VersionTxt", "Game.UI.CustomButton"),
                  TitleTxt=ref("Card/TitleTxt", "Text"),
                  LanguageTxt=ref("Card/LanguageBtn/LanguageTxt", "Text"),
                  VersionTxt=ref("Card/VersionTxt", "Text"))
    if playing:
        row_y = language_y - 150
        children += [
            pill("MenuBtn", "ui_pill_light", (0.5, 0.5), (-210, row_y), (380, 120), "MenuTxt", "Menu", "U_Setting_Menu"),
            pill("ResumeBtn", "ui_pill", (0.5, 0.5), (210, row_y), (380, 120), "ResumeTxt", "Resume", "U_Setting_Resume", CREAM),
        ]
        fields.update(MenuBtn=ref("Card/MenuBtn", "Game.UI.CustomButton"), ResumeBtn=ref("Card/ResumeBtn", "Game.UI.CustomButton"),
                      MenuTxt=ref("Card/MenuBtn/MenuTxt", "Text"), ResumeTxt=ref("Card/ResumeBtn/ResumeTxt", "Text"))
    for link, x, label, term in (("PrivacyPolicyBtn", -230, "Privacy Policy", "U_Setting_Privacy"),
                                 ("TermsOfBtn", 230, "Terms of Use", "U_Setting_Terms")):
        children.append(node(link, rect((0.5, 0.5), (x, links_y), (400, 72)),
                             [comp("Game.UI.EmptyRaycastTarget"), comp("Game.UI.CustomButton"), comp("Game.UI.ClickAudio")],
                             [node("Label", rect(stretch=True), menu_text(label, term, 36, TEAL_TXT))]))
    # The version line doubles as the hidden developer button: five quick taps (no debounce between them).
    children.append(node("VersionTxt", rect((0.5, 0.5), (0, -top + 60), (420, 48)),
                         [text("", 28, color="#462C28AA", raycast=True), comp("Game.UI.CustomButton", DelayTime=0.0)]))
    children.append(close_button())
    write(name, node(name, rect(stretch=True), [comp("Game.UI.GameSettingPopup", **fields)],
                     [node("Card", rect((0.5, 0.5), (0, 0), (1100, height)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], children)]))


def language_entry(name, sprite, color):
    path = "Card/ItemTemplate/" + name
    return node(name, rect(stretch=True),
                [image(sprite, sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"), comp("Game.UI.ClickAudio"),
                 comp("Game.UI.CommonBtn", btn=ref(path, "Game.UI.CustomButton"), ContentTxt=ref(path + "/ContentTxt", "Text"))],
                [node("ContentTxt", rect(stretch=True), [text("", 50, color=color)])])


def localization_popup():
    content = {"type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1],
               "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}
    write("LocalizationPopup", node("LocalizationPopup", rect(stretch=True),
        [comp("Game.UI.LocalizationPopup", item=ref("Card/ItemTemplate", "Game.UI.LanguageItem"),
              content=ref("Card/Scroll/Viewport/Content", "RectTransform"), CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"))],
        [node("Card", rect((0.5, 0.5), (0, 0), (800, 700)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], [
            popup_title("Language", "U_Setting_Language"),
            node("Scroll", rect((0.5, 0.5), (0, -50), (640, 480)),
                 [comp("ScrollView", _content=ref("Card/Scroll/Viewport/Content", "RectTransform"),
                       _viewport=ref("Card/Scroll/Viewport", "RectTransform"),
                       **{"<Horizontal>k__BackingField": False, "<MovementType>k__BackingField": "Clamped"})],
                 [node("Viewport", rect(stretch=True), [image(None, "#FFFFFF00"), comp("RectMask")], [
                     node("Content", content,
                          [comp("VerticalLayoutGroup", _spacing=24.0, _childAlignment="UpperCenter", _childControlWidth=False,
                                _childControlHeight=False, _childForceExpandWidth=False, _childForceExpandHeight=False),
                           comp("ContentSizeFitter", _verticalFit="PreferredSize")])])]),
            node("ItemTemplate", rect((0.5, 0.5), (0, 0), (560, 120)),
                 [comp("Game.UI.LanguageItem", normalBtn=ref("Card/ItemTemplate/Normal", "Game.UI.CommonBtn"),
                       selectedBtn=ref("Card/ItemTemplate/Selected", "Game.UI.CommonBtn"))],
                 [language_entry("Normal", "ui_pill_light", INK), language_entry("Selected", "ui_pill", CREAM)], active=False),
            close_button(),
        ])]))


def menus():
    password_popup()
    setting_popup(True)
    setting_popup(False)
    localization_popup()


# ---------------------------------------------------------------- level chooser

def chooser_skeletons():
    """The chooser's book (with the page that turns over its gutter) and the toy box beside it."""
    book = {
        "bones": [{"name": "root"}, {"name": "book", "parent": "root"}, {"name": "page", "parent": "book"}],
        "slots": [{"name": "book", "bone": "book", "attachment": "book"},
                  {"name": "page", "bone": "page", "attachment": "page", "color": "#FFFFFF00"}],
        "skins": {"default": {"book": {"book": sprite_part("ui_book", 1360, 820)},
                              "page": {"page": sprite_part("ui_book_page", 620, 740, x=310)}}},
    }

    def turn(start, end):
        return {"duration": 0.6,
                "bones": {"page": {"scale": [{"time": 0, "x": start, "y": 1, "curve": "InOutSine"},
                                             {"time": 0.3, "x": 0.0, "y": 1.04, "curve": "InOutSine"},
                                             {"time": 0.6, "x": end, "y": 1}]}},
                "slots": {"page": {"color": [{"time": 0, "color": "#FFFFFFFF"}, {"time": 0.54, "color": "#FFFFFFFF"},
                                             {"time": 0.6, "color": "#FFFFFF00"}]}}}

    book["animations"] = {
        "book_in": {"duration": 0.5, "bones": {"book": {
            "scale": [{"time": 0, "x": 0.7, "y": 0.7, "curve": "OutBack"}, {"time": 0.5, "x": 1, "y": 1}],
            "translate": [{"time": 0, "y": -60, "curve": "OutQuad"}, {"time": 0.4, "y": 0}]}},
            "slots": {"page": {"color": [{"time": 0, "color": "#FFFFFF00"}]}}},
        "book_idle": {"duration": 3.0, "bones": {"book": {
            "translate": [{"time": 0, "y": 0, "curve": "InOutSine"}, {"time": 1.5, "y": 5, "curve": "InOutSine"},
                          {"time": 3.0, "y": 0}]}},
            # The turning page is put away whatever frame the turn ended on.
            "slots": {"page": {"color": [{"time": 0, "color": "#FFFFFF00"}]}}},
        "book_turn-the-page": turn(1, -1),
        "book_turn-the-page_reverse": turn(-1, 1),
    }
    write_skeleton("ui_book", book)

    box = {
        "bones": [{"name": "root"}, {"name": "box", "parent": "root", "y": -110},
                  {"name": "lid", "parent": "box", "y": 176}],
        "slots": [{"name": "box", "bone": "box", "attachment": "box"}, {"name": "lid", "bone": "lid", "attachment": "lid"}],
        "skins": {"default": {"box": {"box": sprite_part("ui_box", 240, 180, y=90)},
                              "lid": {"lid": sprite_part("ui_box_lid", 264, 72, y=30)}}},
        "animations": {
            "box_in": {"duration": 0.8, "bones": {
                "box": {"scale": [{"time": 0, "x": 0, "y": 0, "curve": "OutBack"}, {"time": 0.45, "x": 1, "y": 1}]},
                "lid": {"translate": [{"time": 0.3, "y": 0, "curve": "OutQuad"}, {"time": 0.55, "y": 40, "curve": "OutBounce"},
                                      {"time": 0.8, "y": 0}],
                        "rotate": [{"time": 0.3, "angle": 0, "curve": "OutQuad"}, {"time": 0.55, "angle": 14, "curve": "OutBounce"},
                                   {"time": 0.8, "angle": 0}]}}},
            "box_idle": {"duration": 2.4, "bones": {
                "lid": {"rotate": [{"time": 0, "angle": 0, "curve": "InOutSine"}, {"time": 0.3, "angle": 6, "curve": "InOutSine"},
                                   {"time": 0.6, "angle": 0}, {"time": 2.4, "angle": 0}]},
                "box": {"scale": [{"time": 0, "x": 1, "y": 1, "curve": "InOutSine"}, {"time": 1.2, "x": 1.03, "y": 0.97, "curve": "InOutSine"},
                                  {"time": 2.4, "x": 1, "y": 1}]}}},
        },
    }
    write_skeleton("ui_box", box)


def level_cell():
    """The chooser's cell template: one art per state, the level number on each, the ad badge and the tap area."""
    root = "ItemTemplate/ClickArea/"

    def state(name, sprite, label, extra=None, label_pos=(0, 4), label_size=72):
        return node(name, rect(stretch=True), [image(sprite, sliced=True, raycast=False)],
                    [node(label, rect((0.5, 0.5), label_pos, (160, 100)), [text("1", label_size)])] + (extra or []))

    item = comp("Game.UI.LevelChoiceItem",
                canvasGroup=ref("ItemTemplate", "CanvasGroup"),
                ClickAreaBtn=ref("ItemTemplate/ClickArea", "Game.UI.CustomButton"),
                NormalTxt=ref(root + "NormalState/NormalTxt", "Text"),
                CurrentTxt=ref(root + "CurrentState/CurrentTxt", "Text"),
                PassedTxt=ref(root + "PassedState/PassedTxt", "Text"),
                AdLockTxt=ref(root + "AdLockState/AdLockTxt", "Text"),
                AdImg=ref(root + "AdImg", "Image"),
                NormalState=ref(root + "NormalState"),
                CurrentState=ref(root + "CurrentState"),
                PassedState=ref(root + "PassedState"),
                AdLockState=ref(root + "AdLockState"))
    return node("ItemTemplate", rect((0.5, 0.5), (0, 0), (170, 170)), [comp("CanvasGroup"), item], [
        node("ClickArea", rect(stretch=True),
             [comp("Game.UI.EmptyRaycastTarget"), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
              comp("Game.UI.ClickAudio"), comp("Game.UI.ClickVibration", presetType="LightImpact")], [
            state("NormalState", "ui_cell", "NormalTxt"),
            state("CurrentState", "ui_cell_current", "CurrentTxt"),
            state("PassedState", "ui_cell_passed", "PassedTxt",
                  [node("Check", rect((1, 0), (-26, 30), (64, 64)), [image("ui_check", raycast=False)])]),
            state("AdLockState", "ui_cell_locked", "AdLockTxt",
                  [node("Padlock", rect((0.5, 0.5), (0, 22), (70, 84)), [image("padlock", raycast=False)])],
                  label_pos=(0, -44), label_size=44),
            node("AdImg", rect((1, 1), (-22, -20), (80, 64)), [image("ui_ad_badge", raycast=False)]),
        ])], active=False)


def choice_level_panel():
    panel = comp("Game.UI.ChoiceLevelPanel",
                 MaxCount=12,
                 Content=ref("Content", "RectTransform"),
                 itemPrefab=ref("ItemTemplate", "Game.UI.LevelChoiceItem"),
                 gridLayout=ref("Content", "Game.UI.RowFirstLayoutGroup"),
                 bgCtrl=ref("Book", "Game.UI.UISpineCtrl"),
                 boxCtrl=ref("Box", "Game.UI.UISpineCtrl"),
                 SettingBtn=ref("SettingBtn", "Game.UI.CustomButton"),
                 ShopBtn=ref("ShopBtn", "Game.UI.CustomButton"),
                 NoAdBtn=ref("NoAdBtn", "Game.UI.CustomButton"),
                 LastBtn=ref("LastBtn", "Game.UI.CustomButton"),
                 NextBtn=ref("NextBtn", "Game.UI.CustomButton"),
                 TitleTxt=ref("Ribbon/TitleTxt", "Text"))
    # Four columns of 170 with 80 between: the book's gutter falls in the middle gap, two columns on each page.
    grid = comp("Game.UI.RowFirstLayoutGroup", _cellSize=[170.0, 170.0], _spacing=[80.0, 40.0], _fitCellSize=True,
                _ignoreInactive=False)
    write("ChoiceLevelPanel", node("ChoiceLevelPanel", rect(stretch=True), [panel], [
        node("Background", rect(stretch=True), [image("sky", raycast=True)]),
        node("Ground", rect((0.5, 0), (0, 90), (2200, 180)), [image("ground", sliced=True, raycast=False)]),
        skeleton_view("Book", "ui_book", (0.5, 0.5), (0, -60), (1360, 820), extra=[comp("Game.UI.UISpineCtrl")]),
        skeleton_view("Box", "ui_box", (0, 0), (170, 170), (300, 260), extra=[comp("Game.UI.UISpineCtrl")]),
        node("Content", rect((0.5, 0.5), (0, -60), (920, 590)), [grid]),
        node("Ribbon", rect((0.5, 1), (0, -95), (700, 150)), [image("ui_banner", sliced=True, raycast=False)], [
            node("TitleTxt", rect((0.5, 0.5), (0, 12), (600, 100)), menu_text("Levels", "U_ChoiceLevel_Title", 64, CREAM))]),
        # The arrows keep to the window's sides and the ad-removal button to the top left, so that at 4:3 the
        # arrows stay inside the window and no button sits under the title's ribbon.
        button("LastBtn", "ui_btn_left", (0, 0.5), (140, -60), 170),
        button("NextBtn", "ui_btn_right", (1, 0.5), (-140, -60), 170),
        button("SettingBtn", "ui_btn_setting", (1, 1), (-110, -100), 150),
        button("ShopBtn", "ui_btn_shop", (1, 1), (-280, -100), 150),
        button("NoAdBtn", "ui_btn_noads", (0, 1), (110, -100), 150),
        level_cell(),
    ]))


def chooser():
    chooser_skeletons()
    choice_level_panel()


# ---------------------------------------------------------------- developer code entry and developer panel

DEV_BLUE = "#0000FFFF"
WHITE_TXT = "#FFFFFFFF"


def gm_password_popup():
    write("GMPasswordPopup", node("GMPasswordPopup", rect(stretch=True),
        [comp("Game.UI.GMPasswordPopup",
              passwordInput=ref("Card/Input", "InputField"),
              CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"),
              YesBtn=ref("Card/YesBtn", "Game.UI.CustomButton"),
              YesTxt=ref("Card/YesBtn/YesTxt", "Text"))],
        [node("Card", rect((0.5, 0.5), (0, 0), (760, 620)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], [
            popup_title("Developer code", "U_GM_Title"),
            # The code is typed as stars: it is a secret of the build.
            node("Input", rect((0.5, 0.5), (0, 40), (520, 140)),
                 [image("ui_slot", sliced=True),
                  comp("InputField", _contentType="Password", _textComponent=ref("Card/Input/Text", "Text"),
                       _placeholder=ref("Card/Input/Placeholder", "Text"))],
                 [node("Text", rect(stretch=True), [text("", 84)]),
                  node("Placeholder", rect(stretch=True), [text("- - - -", 72, color="#462C2866")])]),
            pill("YesBtn", "ui_pill", (0.5, 0.5), (0, -170), (380, 120), "YesTxt", "OK", "U_GM_Confirm", CREAM),
            close_button(),
        ])]))


def dev_button(name, label, size=(320, 84), anchor=(0.5, 0.5), pos=(0, 0), label_size=32, label_name="Label"):
    return node(name, rect(anchor, pos, size),
                [image("ui_dev_btn", sliced=True), comp("Game.UI.CustomButton", DelayTime=0.3), comp("Game.UI.ClickScaleAnim"),
                 comp("Game.UI.ClickAudio")],
                [node(label_name, rect(stretch=True), [text(label, label_size, color=WHITE_TXT)])])


def dev_list(name, x, buttons):
    path = name + "/Viewport/Content"
    content = {"type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1],
               "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}
    scroll = node(name, rect((1, 0.5), (x, 40), (340, 760)),
                  [image(None, "#2A1A2A99"),
                   comp("ScrollView", _content=ref(path, "RectTransform"), _viewport=ref(name + "/Viewport", "RectTransform"),
                        **{"<Horizontal>k__BackingField": False, "<MovementType>k__BackingField": "Clamped"})],
                  [node("Viewport", rect(stretch=True), [image(None, "#FFFFFF00"), comp("RectMask")], [
                      node("Content", content,
                           [comp("VerticalLayoutGroup", _spacing=16.0, _childAlignment="UpperCenter",
                                 _childControlWidth=False, _childControlHeight=False, _childForceExpandWidth=False,
                                 _childForceExpandHeight=False),
                            comp("ContentSizeFitter", _verticalFit="PreferredSize")],
                           [dev_button(b, label) for b, label in buttons])])])
    return scroll, {b: ref(path + "/" + b, "Game.UI.CustomButton") for b, _ in buttons}


def dev_label(name, y, width, color=DEV_BLUE):
    return node(name, rect((0, 0), (20, y), (width, 60), pivot=(0, 1)), [text("", 30, color=color, align="MiddleLeft")])


def gm_panel():
    view1, refs1 = dev_list("View1", -190, [("RewardAdBtn", "Rewarded ad"), ("InterstitialBtn", "Interstitial"),
                                            ("DebugBtn", "Ad debugger"), ("RestoreBtn", "Restore purchases"),
                                            ("Purchase1Btn", "+5 hints"), ("WaitingPopupBtn", "Waiting popup")])
    view2, refs2 = dev_list("View2", -550, [("NextLevelBtn", "Next level"), ("LastLevelBtn", "Previous level"),
                                            ("EnterLevelLoadingBtn", "Loading page"), ("VictoryBtn", "Win the level"),
                                            ("DeleteBtn", "Delete all data")])
    # The counters and timers sit where the bottom-left lines of an on-device overlay would: 370 units up, 70 apart.
    labels = [dev_label("FailCountTxt", 370, 1460), dev_label("CooldownTxt", 300, 1460), dev_label("IntervalTxt", 230, 1460),
              dev_label("LevelTimeTxt", 160, 1460), dev_label("TotalTimeTxt", 90, 1880)]
    identifiers = node("Identifiers", rect(stretch=True), None, [
        node("LanguageTxt", rect((0, 1), (20, -20), (730, 60), pivot=(0, 1)),
             [text("Current Language: ", 30, color=WHITE_TXT, align="MiddleLeft"), comp("Outline")]),
        dev_button("DevIdBtn", "DevID: ", (730, 60), (0, 1), (385, -120), 25, "DevIdTxt"),
        dev_button("UserIdBtn", "User ID: ", (730, 60), (0, 1), (1115, -120), 25, "UserIdTxt"),
    ])
    fields = dict(View1=ref("View1", "ScrollView"), View2=ref("View2", "ScrollView"),
                  SwitchBtn=ref("SwitchBtn", "Game.UI.CustomButton"), SwitchTxt=ref("SwitchBtn/SwitchTxt", "Text"),
                  FailCountTxt=ref("FailCountTxt", "Text"), CooldownTxt=ref("CooldownTxt", "Text"),
                  IntervalTxt=ref("IntervalTxt", "Text"), LevelTimeTxt=ref("LevelTimeTxt", "Text"),
                  TotalTimeTxt=ref("TotalTimeTxt", "Text"), Identifiers=ref("Identifiers"),
                  LanguageTxt=ref("Identifiers/LanguageTxt", "Text"),
                  DevIdBtn=ref("Identifiers/DevIdBtn", "Game.UI.CustomButton"), DevIdTxt=ref("Identifiers/DevIdBtn/DevIdTxt", "Text"),
                  UserIdBtn=ref("Identifiers/UserIdBtn", "Game.UI.CustomButton"), UserIdTxt=ref("Identifiers/UserIdBtn/UserIdTxt", "Text"))
    fields.update(refs1)
    fields.update(refs2)
    write("GMPanel", node("GMPanel", rect(stretch=True), [comp("Game.UI.GMPanel", **fields)],
                          labels + [identifiers, view1, view2,
                                    dev_button("SwitchBtn", "Gm: False", (300, 90), (1, 1), (-170, -60), 36, "SwitchTxt")]))


def developer():
    gm_password_popup()
    gm_panel()


def main():
    skeletons()
    gameplay_panel("GamePlayPanel_000")
    gameplay_panel("GamePlayPanel_006", use=True)
    gameplay_panel("GamePlayPanel_016", dive=True)
    gameplay_panel("GamePlayPanel_drag", drag=True)
    gameplay_panel("GamePlayPanel_drain", dive=True, drag=True)
    # Level 42: the pause button also freezes the level's balloons.
    gameplay_panel("GamePlayPanel_035", drag_level=True)
    gameplay_panel("GamePlayPanel_042", scripts=[comp("Game.Level42UICtrl", pauseBtn=ref("Root/pause_btn", "Game.UI.CustomButton"))])
    start_panel()
    victory_panel()
    enter_level_loading()
    click_transform_panel()
    announce()
    system_tips()
    waiting_popup()
    menus()
    chooser()
    developer()
    # The hint popup, the shop and the ad-removal popup are written by ui_sales.py beside this file.
    import ui_sales
    ui_sales.main()
    print("layouts in", OUT)


if __name__ == "__main__":
    main()
