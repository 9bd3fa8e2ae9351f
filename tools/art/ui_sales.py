"""The layouts of the hint popup (three forms), the shop and the ad-removal popup, and their UI skeletons.
Run by ui_layouts.py, which writes every panel layout; its helpers are used here."""
from ui_layouts import (CREAM, INK, button, close_button, comp, menu_text, node, rect, ref, sprite_part, text,
                        write, write_skeleton)

PLUM_TXT = "#7A4254FF"


def image(sprite=None, color="#FFFFFFFF", sliced=False, raycast=True):
    f = {"_color": color, "_raycastTarget": raycast}
    if sprite:
        f["_sprite"] = {"asset": "Sprites/" + sprite}
    if sliced:
        f["_type"] = "Sliced"
    return comp("Image", **f)


def yellow_button(name, path, pos, size, label, term, sprite="ui_pill", color=CREAM, label_size=46):
    """A labelled button (CommonYellowBtn): the button and its label, referenced from the popup."""
    return node(name, rect((0.5, 0.5), pos, size),
                [image(sprite, sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
                 comp("Game.UI.ClickAudio"), comp("Game.UI.ClickVibration", presetType="LightImpact"),
                 comp("Game.UI.CommonYellowBtn", btn=ref(path, "Game.UI.CustomButton"), ContentTxt=ref(path + "/ContentTxt", "Text"))],
                [node("ContentTxt", rect(stretch=True), menu_text(label, term, label_size, color) if term else [text(label, label_size, color=color)])])


def label_button(name, pos, size, sprite, label_name, label, term, color):
    return node(name, rect((0.5, 0.5), pos, size),
                [image(sprite, sliced=True), comp("Game.UI.CustomButton"), comp("Game.UI.ClickScaleAnim"),
                 comp("Game.UI.ClickAudio"), comp("Game.UI.ClickVibration", presetType="LightImpact")],
                [node(label_name, rect(stretch=True), menu_text(label, term, 46, color))])


def skeleton_art(name, data, pos, size):
    return node(name, rect((0.5, 0.5), pos, size),
                [comp("UISkeleton", DataPath="UI/Animations/" + data), comp("Game.UI.UISkeletonParts"), comp("Game.UI.UISpineCtrl")])


# ---------------------------------------------------------------- skeletons

def bob(duration, height):
    return [{"time": 0, "y": 0, "curve": "InOutSine"}, {"time": duration / 2, "y": height, "curve": "InOutSine"}, {"time": duration, "y": 0}]


def pop_in(duration):
    return [{"time": 0, "x": 0, "y": 0, "curve": "OutBack"}, {"time": duration, "x": 1, "y": 1}]


def skeletons():
    # The hero with stars circling its head (dizziness), a wished-for bulb (want), or a lit bulb and stars (understand).
    hidden = lambda d: [{"time": 0, "x": 0, "y": 0}, {"time": d, "x": 0, "y": 0}]
    spin = lambda d, turn: [{"time": 0, "angle": 0}, {"time": d, "angle": turn}]
    tips = {
        "bones": [{"name": "root"}, {"name": "hero", "parent": "root", "y": -50},
                  {"name": "halo", "parent": "root", "y": 100},
                  {"name": "star1", "parent": "halo", "x": -62}, {"name": "star2", "parent": "halo", "x": 62},
                  {"name": "bulb", "parent": "root", "y": 130}],
        "slots": [{"name": "hero", "bone": "hero", "attachment": "hero"},
                  {"name": "star1", "bone": "star1", "attachment": "star"},
                  {"name": "star2", "bone": "star2", "attachment": "star"},
                  {"name": "bulb", "bone": "bulb", "attachment": "bulb"}],
        "skins": {"default": {"hero": {"hero": sprite_part("hero", 200, 200)},
                              "bulb": {"bulb": sprite_part("ui_icon_hint", 110, 110)},
                              "star1": {"star": sprite_part("star", 50, 50)},
                              "star2": {"star": sprite_part("star", 40, 40)}}},
        "animations": {
            "ui_dizziness_in": {"duration": 0.5, "bones": {
                "root": {"scale": pop_in(0.4)}, "bulb": {"scale": hidden(0.5)}, "halo": {"scale": pop_in(0.5)}}},
            "ui_dizziness_idle": {"duration": 1.6, "bones": {
                "hero": {"rotate": [{"time": 0, "angle": -6, "curve": "InOutSine"}, {"time": 0.8, "angle": 6, "curve": "InOutSine"},
                                    {"time": 1.6, "angle": -6}]},
                "halo": {"rotate": spin(1.6, 360)}, "bulb": {"scale": hidden(1.6)}}},
            "ui_want_in": {"duration": 0.5, "bones": {
                "root": {"scale": pop_in(0.4)}, "halo": {"scale": hidden(0.5)},
                "bulb": {"scale": [{"time": 0, "x": 0, "y": 0}, {"time": 0.2, "x": 0, "y": 0, "curve": "OutBack"}, {"time": 0.5, "x": 0.7, "y": 0.7}]}}},
            "ui_want_idle": {"duration": 1.2, "bones": {
                "hero": {"translate": [{"time": 0, "y": 0, "curve": "OutQuad"}, {"time": 0.3, "y": 30, "curve": "InQuad"},
                                       {"time": 0.6, "y": 0}, {"time": 1.2, "y": 0}]},
                "halo": {"scale": hidden(1.2)},
                "bulb": {"scale": [{"time": 0, "x": 0.7, "y": 0.7, "curve": "InOutSine"}, {"time": 0.6, "x": 0.8, "y": 0.8, "curve": "InOutSine"},
                                   {"time": 1.2, "x": 0.7, "y": 0.7}]}}},
            "ui_understand_in": {"duration": 0.6, "bones": {
                "root": {"scale": pop_in(0.4)}, "halo": {"scale": pop_in(0.6)},
                "bulb": {"scale": [{"time": 0, "x": 0, "y": 0, "curve": "OutBack"}, {"time": 0.6, "x": 1, "y": 1}]}}},
            "ui_understand_idle": {"duration": 2.0, "bones": {
                "hero": {"translate": bob(2.0, 14)},
                "bulb": {"rotate": [{"time": 0, "angle": -8, "curve": "InOutSine"}, {"time": 1.0, "angle": 8, "curve": "InOutSine"},
                                    {"time": 2.0, "angle": -8}]},
                "halo": {"rotate": spin(2.0, -360)}}},
        },
    }
    write_skeleton("ui_tips", tips)

    noads = {
        "bones": [{"name": "root"}, {"name": "hero", "parent": "root", "x": -70, "y": -30},
                  {"name": "sign", "parent": "root", "x": 90, "y": 50}],
        "slots": [{"name": "hero", "bone": "hero", "attachment": "hero"}, {"name": "sign", "bone": "sign", "attachment": "sign"}],
        "skins": {"default": {"hero": {"hero": sprite_part("hero", 180, 180)},
                              "sign": {"sign": sprite_part("ui_icon_noads", 150, 150)}}},
        "animations": {
            "in": {"duration": 0.7, "bones": {
                "root": {"scale": pop_in(0.4)},
                "sign": {"scale": [{"time": 0, "x": 0, "y": 0}, {"time": 0.3, "x": 0, "y": 0, "curve": "OutBack"}, {"time": 0.7, "x": 1, "y": 1}]}}},
            "idle": {"duration": 2.0, "bones": {
                "hero": {"translate": bob(2.0, 16)},
                "sign": {"rotate": [{"time": 0, "angle": -6, "curve": "InOutSine"}, {"time": 1.0, "angle": 6, "curve": "InOutSine"},
                                    {"time": 2.0, "angle": -6}]}}},
        },
    }
    write_skeleton("ui_noads", noads)


# ---------------------------------------------------------------- hint popup

def prop_block(path):
    """The hint counter with its shop button, in the card's top-left corner."""
    return node("PropBlock", rect((0, 1), (160, -80), (230, 90)),
                [image("ui_counter", sliced=True, raycast=False),
                 comp("Game.UI.PropBlock", Prop="Tips", ShopBtn=ref(path + "/ShopBtn", "Game.UI.CustomButton"),
                      CountTxt=ref(path + "/CountTxt", "Text"))],
                [node("Icon", rect((0, 0.5), (38, 0), (78, 78)), [image("ui_icon_hint", raycast=False)]),
                 node("CountTxt", rect((0.5, 0.5), (-4, 0), (100, 80)), [text("0", 46, color=PLUM_TXT)]),
                 button("ShopBtn", "ui_btn_plus", (1, 0.5), (-4, 0), 80)])


TIPS_FORMS = {
    # name: (state, title, title term, text, text term, yes, yes term, no, no term, word)
    "GameTipsPopup": ("Normal", "Need a hint?", "U_Tips_Title", "Spend a hint to see how this level is solved.",
                      "U_Tips_Normal_Des", "Use a hint", "U_Tips_Use", "Not now", "U_Tips_No"),
    "GameTipsPopup_2": ("Lack", "Out of hints", "U_Tips_Lack_Title", "Watch a short video to get a free hint.",
                        "U_Tips_Lack_Des", "Watch", "U_Tips_Watch", "No thanks", "U_Tips_NoThanks"),
    "GameTipsPopup_3": ("PassLevel", "The answer", "U_Tips_Answer_Title", "Still stuck? Watch a video to skip this level.",
                        "U_Tips_Pass_Des", "Skip level", "U_Tips_Skip", "Got it", "U_Tips_GotIt"),
}


def tips_popup(name):
    state, title, title_term, des, des_term, yes, yes_term, no, no_term = TIPS_FORMS[name]
    answer = state == "PassLevel"
    h = 860 if answer else 760
    top = h / 2
    children = [
        node("TitleTxt", rect((0.5, 1), (0, -80), (640, 100)), menu_text(title, title_term, 60)),
        skeleton_art("Art", "ui_tips", (0, top - 330 if not answer else top - 315), (360, 360) if not answer else (240, 240)),
    ]
    if answer:
        children.append(node("TipTxt", rect((0.5, 0.5), (0, -40), (900, 200)),
                             [image("ui_slot", sliced=True, raycast=False)],
                             None))
        children[-1]["children"] = [node("Label", rect(stretch=True), [comp("Text", _text="", _font={"asset": "Fonts/NotoSans-Bold"},
                                                                            _fontSize=40, _alignment="MiddleCenter", _color=INK,
                                                                            _raycastTarget=False, _bestFit=True, _minSize=22, _maxSize=40)])]
        children[-1]["children"][0]["transform"]["SizeDelta"] = [-40, -24]
    children.append(node("Loading3Txt", rect((0.5, 0.5), (0, -top + 270 if not answer else -top + 250), (900, 80)),
                         menu_text(des, des_term, 38, PLUM_TXT)))
    children += [
        label_button("YesBtn", (210, -top + 130), (380, 120), "ui_pill", "YesTxt", yes, yes_term, CREAM),
        label_button("NoBtn", (-210, -top + 130), (380, 120), "ui_pill_light", "NoTxt", no, no_term, INK),
    ]
    if state == "Normal":
        children.append(prop_block("Card/PropBlock"))
    children.append(close_button())
    fields = dict(spineCtrl=ref("Card/Art", "Game.UI.UISpineCtrl"), state=state,
                  CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"), YesBtn=ref("Card/YesBtn", "Game.UI.CustomButton"),
                  NoBtn=ref("Card/NoBtn", "Game.UI.CustomButton"),
                  Loading3Txt=ref("Card/Loading3Txt", "Text"), YesTxt=ref("Card/YesBtn/YesTxt", "Text"),
                  NoTxt=ref("Card/NoBtn/NoTxt", "Text"))
    if answer:
        fields["TipTxt"] = ref("Card/TipTxt/Label", "Text")
    write(name, node(name, rect(stretch=True), [comp("Game.UI.GameTipsPopup", **fields)],
                     [node("Card", rect((0.5, 0.5), (0, 0), (1100, h)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], children)]))


# ---------------------------------------------------------------- shop

SLOTS = [("no_ads", "ui_icon_noads", "Remove Ads", "No more ads between levels."),
         ("hint1", "ui_icon_hint", "1 Hint", "Get 1 hint for a tricky level."),
         ("hint2", "ui_icon_hint", "5 Hints", "Get 5 hints for the tricky levels."),
         ("hint99", "ui_icon_hints", "Unlimited Hints", "Use as many hints as you like, forever.")]
SLOT_W, SLOT_H = 360, 560


def shop_slot(i):
    product, icon, name, des = SLOTS[i]
    x = (i - 1.5) * (SLOT_W + 30)
    slot = "Card/Slots/Slot%d" % i
    item = slot + "/Item"
    return node("Slot%d" % i, rect((0.5, 0.5), (x, -40), (SLOT_W, SLOT_H)), None, [
        node("Item", rect((0.5, 0.5), (0, 0), (SLOT_W, SLOT_H)),
             [image("ui_card", sliced=True, raycast=False), comp("CanvasGroup"),
              comp("Game.UI.ShopItem", PurchaseBtn=ref(item + "/PurchaseBtn", "Game.UI.CommonYellowBtn"),
                   ItemContentTxt=ref(item + "/ItemContentTxt", "Text"), ItemNameTxt=ref(item + "/ItemNameTxt", "Text")),
              comp("Game.UI.ShopItemAnim", group=ref(item, "CanvasGroup"))],
             [node("ItemNameTxt", rect((0.5, 1), (0, -60), (SLOT_W - 40, 70)), [text(name, 40)]),
              node("Icon", rect((0.5, 0.5), (0, 90), (170, 170)), [image(icon, raycast=False)]),
              node("ItemContentTxt", rect((0.5, 0.5), (0, -65), (SLOT_W - 50, 110)),
                   [comp("Text", _text=des, _font={"asset": "Fonts/NotoSans-Bold"}, _fontSize=30, _alignment="MiddleCenter",
                         _color=PLUM_TXT, _raycastTarget=False, _bestFit=True, _minSize=18, _maxSize=30)]),
              yellow_button("PurchaseBtn", item + "/PurchaseBtn", (0, -SLOT_H / 2 + 80), (300, 110), "", None, label_size=40)]),
        node("SoldOut", rect((0.5, 0.5), (0, 0), (SLOT_W, SLOT_H)),
             [image("ui_card", "#FFFFFFFF", sliced=True, raycast=False), comp("Game.UI.ShopSoldOutAnim")],
             [node("Stamp", rect((0.5, 0.5), (0, 60), (220, 220)), [image("ui_stamp", raycast=False)]),
              node("SoldOutTxt", rect((0.5, 0.5), (0, -120), (SLOT_W - 40, 80)), menu_text("Sold out", "U_Shop_SoldOut", 44, PLUM_TXT))],
             active=False),
    ])


def shop_panel():
    w, h = 1700, 860
    children = [
        node("ShopTxt", rect((0.5, 1), (0, -80), (640, 100)), menu_text("Shop", "U_Shop_Title", 64)),
        node("Slots", rect((0.5, 0.5), (0, 0), (w, h)), None, [shop_slot(i) for i in range(4)]),
        label_button("RestoreBtn", (-w / 2 + 230, h / 2 - 80), (340, 96), "ui_pill_light", "RestoreTxt", "Restore", "U_Shop_Restore", INK),
        close_button(),
    ]
    fields = dict(items=[ref("Card/Slots/Slot%d/Item" % i, "Game.UI.ShopItem") for i in range(4)],
                  soldOut=[ref("Card/Slots/Slot%d/SoldOut" % i) for i in range(4)],
                  CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"), RestoreBtn=ref("Card/RestoreBtn", "Game.UI.CustomButton"),
                  ShopTxt=ref("Card/ShopTxt", "Text"))
    write("ShopPanel", node("ShopPanel", rect(stretch=True), [comp("Game.UI.ShopPanel", **fields)],
                            [node("Card", rect((0.5, 0.5), (0, 0), (w, h)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], children)]))


# ---------------------------------------------------------------- ad-removal popup

def no_ads_popup():
    h = 760
    top = h / 2
    children = [
        node("TitleTxt", rect((0.5, 1), (0, -80), (640, 100)), menu_text("Remove Ads", "U_Shop_Goods_no_ads_Name", 60)),
        skeleton_art("Art", "ui_noads", (0, top - 320), (420, 320)),
        node("ContentTxt", rect((0.5, 0.5), (0, -top + 260), (900, 80)), menu_text("No more ads between levels.", "U_Shop_Goods_no_ads_Des", 40, PLUM_TXT)),
        yellow_button("BuyBtn", "Card/BuyBtn", (0, -top + 130), (420, 120), "", None),
        close_button(),
    ]
    fields = dict(spineCtrl=ref("Card/Art", "Game.UI.UISpineCtrl"), buyBtn=ref("Card/BuyBtn", "Game.UI.CommonYellowBtn"),
                  CloseBtn=ref("Card/CloseBtn", "Game.UI.CustomButton"), ContentTxt=ref("Card/ContentTxt", "Text"))
    write("NoAdsPopup", node("NoAdsPopup", rect(stretch=True), [comp("Game.UI.NoAdsPopup", **fields)],
                             [node("Card", rect((0.5, 0.5), (0, 0), (1000, h)), [image("panel", sliced=True), comp("Game.UI.PopupCardFit")], children)]))


def main():
    skeletons()
    for name in TIPS_FORMS:
        tips_popup(name)
    shop_panel()
    no_ads_popup()
