#!/usr/bin/env python3
"""Writes the SDK UI kit's content: its icons (assets/orvo_icon, with the navigation items' icons and the
first-generation rating popup's default sprites under their keys), the navigation-bar template
(assets/navigation), the dialog templates (assets/orvo_ui/dialog) and the settings page with its row
templates (assets/setting). Standard library only; rerun at will:

    python3 tools/art/orvo_ui.py

Templates are laid out on the kit's 1080 x 2340 phone sheet. Widget fields point at their parts by path from
the template's root.
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import generate as art  # noqa: E402  (the drawing helpers of the sprite generator)

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.environ.get("KESTROLAN_ASSETS_OUT") or os.path.join(ROOT, "assets")

FONT = {"asset": "Fonts/NotoSans-Regular"}
FONT_BOLD = {"asset": "Fonts/NotoSans-Bold"}
WHITE_SPRITE = {"asset": "Sprites/white"}
TEXT_DARK = "#1C1C1EFF"
TEXT_GREY = "#3A3A3CFF"


# ---------------------------------------------------------------- icons

def icon_png(name, canvas):
    folder = os.path.join(ASSETS, "orvo_icon")
    os.makedirs(folder, exist_ok=True)
    canvas.png(os.path.join(folder, name + ".png"))


def switch(on):
    c = art.Canvas(128, 72)
    track = (52, 199, 89) if on else (199, 199, 204)
    c.fill(art.rrect(2, 2, 126, 70, 34), track)
    knob_x = 92 if on else 36
    c.soft(art.circle(knob_x, 38, 29), (0, 0, 0), 3, 0.25)
    c.fill(art.circle(knob_x, 36, 29), (255, 255, 255))
    return c


def close_red():
    c = art.Canvas(96, 96)
    c.fill(art.circle(48, 48, 44), (230, 72, 62))

    def bar(angle):
        dx, dy = math.cos(angle), math.sin(angle)
        nx, ny = -dy * 5, dx * 5
        ax, ay, bx, by = 48 - dx * 22, 48 - dy * 22, 48 + dx * 22, 48 + dy * 22
        return art.polygon([(ax + nx, ay + ny), (bx + nx, by + ny), (bx - nx, by - ny), (ax - nx, ay - ny)])
    c.fill(art.union(bar(math.pi / 4), bar(-math.pi / 4)), (255, 255, 255))
    return c


def chevron():
    c = art.Canvas(48, 72)
    c.fill(art.polygon([(10, 6), (18, 0), (46, 36), (18, 72), (10, 66), (32, 36)]), (255, 255, 255))
    return c


def check_mark():
    c = art.Canvas(72, 72)
    c.fill(art.polygon([(4, 38), (12, 30), (28, 46), (62, 10), (70, 18), (28, 62)]), (255, 255, 255))
    return c


# ---------------------------------------------------------------- prefab helpers

# The prefab node helpers are the game UI layouts' own.
from ui_layouts import comp, node, rect, ref  # noqa: E402,F401


def image(color="#FFFFFFFF", sprite=WHITE_SPRITE, raycast=False):
    f = {"_color": color, "_raycastTarget": raycast}
    if sprite:
        f["_sprite"] = sprite
    return comp("Image", **f)


def label(content, size, color=TEXT_DARK, font=FONT, align="MiddleCenter", overflow=False):
    f = dict(_text=content, _font=font, _fontSize=size, _alignment=align, _color=color, _raycastTarget=False)
    if overflow:
        f["_horizontalOverflow"] = "Overflow"
        f["_verticalOverflow"] = "Overflow"
    return comp("Text", **f)


def row_group(spacing=0, align="MiddleCenter"):
    return comp("HorizontalLayoutGroup", _spacing=spacing, _childAlignment=align, _childControlWidth=False,
                _childControlHeight=False, _childForceExpandWidth=False, _childForceExpandHeight=False)


def column_group(spacing=0, align="UpperCenter"):
    return comp("VerticalLayoutGroup", _spacing=spacing, _childAlignment=align, _childControlWidth=False,
                _childControlHeight=False, _childForceExpandWidth=False, _childForceExpandHeight=False)


def gap(name, height, width=10):
    return node(name, rect(size=(width, height)))


def auto_text(name, path, size, font_size, line_height, max_line, color=TEXT_DARK, font=FONT):
    """An auto-sizing text: the widget and its inner text, which fits its height and takes the family's font."""
    inner = node("Text", rect(size=size), [
        label("", font_size, color, font),
        comp("ContentSizeFitter", _verticalFit="PreferredSize"),
        comp("FontFamilyAdapter"),
    ])
    widget = comp("AutoSizeText", text=ref(path + "/Text"), fontSize=font_size, fontColor=color,
                  lineSpacing=1.0, maxLine=max_line, lineHeight=line_height)
    return node(name, rect(size=(size[0], line_height)), [widget], [inner])


def orvo_button(name, path, size, style, text_color="#FFFFFFFF"):
    """The multi-part button: background, press effect and the row of leading icon, action, trailing icon and info."""
    def p(sub):
        return path + "/" + sub
    group = node("Group", rect(size=(size[0] - 56, 120)), [row_group()], [
        node("Leading", rect(size=(60, 60)), [image()], active=False),
        gap("GapAction", 10, 24),
        node("Action", rect(size=(10, 90)), None, [node("Label", rect(stretch=True), [label("", 62, text_color, FONT_BOLD, overflow=True)])]),
        gap("GapTrailing", 10, 8),
        node("Trailing", rect(size=(60, 60)), [image()], active=False),
        gap("GapInfo", 10, 8),
        node("Info", rect(size=(10, 90)), None, [node("Label", rect(stretch=True), [label("", 52, text_color, overflow=True)])]),
    ])
    fields = dict(
        styleCode=style, buttonRectTransform=ref(path), backgroundImage=ref(path, "Image"), button=ref(path, "Button"),
        groupRectTransform=ref(p("Group")), layoutGroup=ref(p("Group")), leadingImage=ref(p("Group/Leading")),
        beforeActionGap=ref(p("Group/GapAction")), actionRectTransform=ref(p("Group/Action")),
        actionText=ref(p("Group/Action/Label")), beforeTrailingGap=ref(p("Group/GapTrailing")),
        trailingImage=ref(p("Group/Trailing")), beforeInfoGap=ref(p("Group/GapInfo")),
        infoRectTransform=ref(p("Group/Info")), infoText=ref(p("Group/Info/Label")),
    )
    comps = [image("#287AE5FF", raycast=True), comp("Button"), comp("OrvoButton", **fields), comp("ButtonScaleEffect")]
    return node(name, rect(size=size), comps, [group])


def write(rel, root):
    path = os.path.join(ASSETS, rel + ".json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump({"prefab": root}, f, indent=1)
        f.write("\n")


# ---------------------------------------------------------------- templates

def navigation_bar():
    item = node("Item", rect(size=(100, 160)), [
        comp("FlexChild", _weight=1.0),
        comp("Button"),
        image("#FFFFFF00", raycast=True),
        comp("NavigationBarItemView", _background=ref("Templates/Item/Highlight"), _icon=ref("Templates/Item/Column/Icon"),
             _titleNode=ref("Templates/Item/Column/Title"), _txtTitle=ref("Templates/Item/Column/Title"),
             _button=ref("Templates/Item", "Button"), _flexChild=ref("Templates/Item", "FlexChild"),
             _flexColumn=ref("Templates/Item/Column", "FlexibleColumn")),
    ], [
        node("Highlight", rect(stretch=True), [image("#287AE522")]),
        node("Column", rect(stretch=True), [comp("FlexibleColumn", _spacing=4.0, _mainAxisAlignment="Center")], [
            node("Icon", rect(size=(64, 64)), [image("#287AE5FF")]),
            node("Title", rect(size=(200, 40)), [label("", 30, "#287AE5FF", overflow=True)]),
        ]),
    ])
    divider = node("Divider", rect(size=(2, 100)), [image("#E5E5EAFF"), comp("NavigationBarItemDivider", _image=ref("Templates/Divider"))])
    root = node("NavigationBar", rect(anchor=(0.5, 0), pos=(0, 80), size=(1080, 160)), [
        image("#FFFFFFFF"),
        comp("NavigationBar", _itemContainer=ref("Items"), _itemTemplate=ref("Templates/Item"),
             _itemDividerTemplate=ref("Templates/Divider"), _background=ref("", "Image")),
    ], [
        node("Items", rect(stretch=True), [comp("FlexibleRow", _spacing=0.0, _crossAxisAlignment="Stretch")]),
        node("Templates", rect(size=(0, 0)), None, [item, divider], active=False),
    ])
    write("navigation/navigation_bar", root)


def close_button(path):
    return node("Close", rect(anchor=(1, 1), pos=(-64, -64), size=(72, 72)),
                [image("#8E8E93FF", {"asset": "orvo_icon/close_red"}, raycast=True), comp("Button")])


def standard_dialog():
    L = "Root/Layout"
    layout = node("Layout", rect(size=(984, 800)), [column_group(), comp("ContentSizeFitter", _verticalFit="PreferredSize")], [
        gap("TopGap", 104),
        auto_text("Title", L + "/Title", (840, 92), 76, 92, 2, font=FONT_BOLD),
        gap("SubTitleGap", 24),
        auto_text("SubTitle", L + "/SubTitle", (840, 80), 56, 80, 2, TEXT_GREY),
        gap("DescGap", 48),
        auto_text("Desc", L + "/Desc", (840, 86), 62, 86, 5, TEXT_GREY),
        gap("OperationGap", 64),
        node("Operation", rect(size=(840, 164)), [row_group(), comp("DialogOperation", primaryButton=ref(L + "/Operation/Primary"), layout=ref(L + "/Operation"))], [
            orvo_button("Primary", L + "/Operation/Primary", (840, 164), "Default:Primary"),
        ]),
        gap("SecondaryGap", 24),
        orvo_button("Secondary", L + "/Secondary", (840, 164), "Default:Text", "#287AE5FF"),
        gap("EndGap", 104),
    ])
    view = comp("StandardDialogView", root=ref("Root"), layout=ref(L), closeButton=ref("Root/Close", "Button"),
                operation=ref(L + "/Operation"), title=ref(L + "/Title"), subTitleMarginTopGap=ref(L + "/SubTitleGap"),
                subTitle=ref(L + "/SubTitle"), desc=ref(L + "/Desc"), primaryButton=ref(L + "/Operation/Primary"),
                secondaryButton=ref(L + "/Secondary"), secondaryMarginTopGap=ref(L + "/SecondaryGap"), endGap=ref(L + "/EndGap"),
                backgroundImage=ref("Root", "Image"))
    root = node("StandardDialog", rect(size=(1080, 2034)), [view], [
        node("Root", rect(size=(984, 800)), [image("#FFFFFFFF", raycast=True)], [layout, close_button("Root/Close")]),
    ])
    write("orvo_ui/dialog/standard_dialog", root)


def alert_dialog():
    L = "Root/Layout"
    op = L + "/Operation"
    layout = node("Layout", rect(size=(984, 600)), [column_group(), comp("ContentSizeFitter", _verticalFit="PreferredSize")], [
        gap("TopGap", 104),
        auto_text("Title", L + "/Title", (840, 92), 76, 92, 2, font=FONT_BOLD),
        gap("DescGap", 48),
        auto_text("Desc", L + "/Desc", (840, 86), 62, 86, 5, TEXT_GREY),
        gap("OperationGap", 64),
        node("Operation", rect(size=(840, 164)), [row_group(24), comp("DialogOperation", primaryButton=ref(op + "/Positive"), secondaryButton=ref(op + "/Negative"), layout=ref(op))], [
            orvo_button("Negative", op + "/Negative", (408, 164), "Default:Secondary", "#287AE5FF"),
            orvo_button("Positive", op + "/Positive", (408, 164), "Default:Primary"),
        ]),
        gap("EndGap", 64),
    ])
    # The view's primary button reports the negative choice, its secondary button the positive one.
    view = comp("AlertDialogView", root=ref("Root"), layout=ref(L), operation=ref(op), title=ref(L + "/Title"),
                desc=ref(L + "/Desc"), primaryButton=ref(op + "/Negative"), secondaryButton=ref(op + "/Positive"),
                backgroundImage=ref("Root", "Image"))
    root = node("AlertDialog", rect(size=(1080, 2034)), [view], [
        node("Root", rect(size=(984, 600)), [image("#FFFFFFFF", raycast=True)], [layout]),
    ])
    write("orvo_ui/dialog/alert_dialog", root)


# ---------------------------------------------------------------- settings page and rows

ROW_W = 1000
ROW_H = 200


def band(anchor_min, anchor_max, pivot, pos=(0, 0), size=(0, 0)):
    """A rectangle stretched between two anchors (a band along one edge, or the whole parent)."""
    return {"type": "RectTransform", "AnchorMin": list(anchor_min), "AnchorMax": list(anchor_max),
            "Pivot": list(pivot), "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def text_column(path, summary=True, description=False, width=600):
    """Title over summary (and description), centred in the row's height; hidden lines take no room."""
    lines = [node("Title", rect(size=(width, 76)), [label("", 52, TEXT_DARK, align="MiddleLeft")])]
    if summary:
        lines.append(node("Summary", rect(size=(width, 56)), [label("", 38, "#8E8E93FF", align="MiddleLeft")], active=False))
    if description:
        lines.append(node("Description", rect(size=(width, 50)), [label("", 34, "#8E8E93FF", align="MiddleLeft")], active=False))
    return node("Texts", rect(pos=(-380 + width / 2, 0), size=(width, ROW_H)), [column_group(0, "MiddleLeft")], lines)


def row_divider():
    return node("Divider", rect(anchor=(0.5, 0), pos=(40, 1.5), size=(ROW_W - 80, 3)), [image("#E5E5EAFF")])


def touch_layer():
    return node("Touch", rect(stretch=True), [image("#FFFFFF00", raycast=True), comp("ItemTouchFeedback")])


def leading_icon():
    return [node("LeadingStart", rect(anchor=(0, 0.5), pos=(20, 0), size=(40, 10))),
            node("Leading", rect(anchor=(0, 0.5), pos=(80, 0), size=(80, 80)), [image("#287AE5FF")]),
            node("LeadingEnd", rect(anchor=(0, 0.5), pos=(136, 0), size=(32, 10)))]


def switch_row():
    view = comp("SwitchSettingItemView", background=ref("", "Image"), divider=ref("Divider", "Image"),
                titleText=ref("Texts/Title", "Text"), summaryText=ref("Texts/Summary", "Text"), leadingIcon=ref("Leading", "Image"),
                switchToggle=ref("Switch", "Toggle"), switchOnIcon=ref("Switch/On", "Image"), switchOffIcon=ref("Switch/Off", "Image"),
                leadingStart=ref("LeadingStart"), leadingEnd=ref("LeadingEnd"), trailingStart=ref("TrailingStart"),
                trailingEnd=ref("TrailingEnd"), title=ref("Texts"), button=ref("Touch", "ItemTouchFeedback"))
    root = node("SwitchSettingItem", rect(size=(ROW_W, ROW_H)), [image("#FFFFFFFF"), view], [
        touch_layer(), *leading_icon(), text_column("Texts"),
        node("TrailingStart", rect(anchor=(1, 0.5), pos=(-224, 0), size=(32, 10))),
        node("Switch", rect(anchor=(1, 0.5), pos=(-124, 0), size=(168, 116)), [image("#FFFFFF00", None, raycast=True), comp("Toggle")], [
            node("On", rect(size=(160, 90)), [image(sprite={"asset": "orvo_icon/switch_on"})]),
            node("Off", rect(size=(160, 90)), [image(sprite={"asset": "orvo_icon/switch_off"})]),
        ]),
        node("TrailingEnd", rect(anchor=(1, 0.5), pos=(-20, 0), size=(40, 10))),
        row_divider(),
    ])
    write("setting/switch_setting_item", root)


def entrance_row():
    view = comp("EntranceSettingItemView", background=ref("", "Image"), divider=ref("Divider", "Image"),
                titleText=ref("Texts/Title", "Text"), summaryText=ref("Texts/Summary", "Text"), entranceValueText=ref("Value", "Text"),
                leadingIcon=ref("Leading", "Image"), trailingIcon=ref("Trailing", "Image"), leadingStart=ref("LeadingStart"),
                leadingEnd=ref("LeadingEnd"), trailingStart=ref("TrailingStart"), trailingEnd=ref("TrailingEnd"),
                _touchFeedback=ref("Touch", "ItemTouchFeedback"))
    root = node("EntranceSettingItem", rect(size=(ROW_W, ROW_H)), [image("#FFFFFFFF"), view], [
        touch_layer(), *leading_icon(), text_column("Texts", width=520),
        node("Value", rect(anchor=(1, 0.5), pos=(-220, 0), size=(220, 60)), [label("", 42, "#8E8E93FF", align="MiddleRight")], active=False),
        node("TrailingStart", rect(anchor=(1, 0.5), pos=(-96, 0), size=(32, 10))),
        node("Trailing", rect(anchor=(1, 0.5), pos=(-64, 0), size=(32, 48)), [image("#C7C7CCFF", {"asset": "orvo_icon/arrow_right"})]),
        node("TrailingEnd", rect(anchor=(1, 0.5), pos=(-20, 0), size=(40, 10))),
        row_divider(),
    ])
    write("setting/entrance_setting_item", root)


def group_card():
    view = comp("GroupSettingItemView", background=ref("Items", "Image"), titleItem=ref("TitleItem"),
                titleText=ref("TitleItem/Title", "Text"), itemsContainer=ref("Items"), listContainer=ref(""))
    root = node("GroupSettingItem", rect(size=(1080, 0)), [view, column_group(0, "UpperCenter")], [
        node("TitleItem", rect(size=(1080, 100)), None, [
            node("Title", rect(anchor=(0, 0), pos=(540, 40), size=(920, 60)), [label("", 40, "#8E8E93FF", align="MiddleLeft")], active=False),
        ]),
        node("Items", rect(size=(ROW_W, 0)), [image("#FFFFFFFF"), column_group(0, "UpperCenter")]),
    ])
    write("setting/group_setting_item", root)


def checked_row():
    view = comp("CheckedSettingItemView", background=ref("", "Image"), titleText=ref("Texts/Title", "Text"),
                summaryText=ref("Texts/Summary", "Text"), descriptionText=ref("Texts/Description", "Text"),
                leadingIcon=ref("Leading", "Image"), checkToggle=ref("Check", "Toggle"), button=ref("", "Button"))
    root = node("CheckedSettingItem", rect(size=(ROW_W, ROW_H)), [image("#FFFFFF00", None, raycast=True), comp("Button"), view], [
        *leading_icon(), text_column("Texts", description=True, width=560),
        node("Check", rect(anchor=(1, 0.5), pos=(-80, 0), size=(72, 72)), [comp("Toggle", _graphic=ref("Check/Mark", "Image"))], [
            node("Mark", rect(size=(56, 56)), [image("#287AE5FF", {"asset": "orvo_icon/check"})]),
        ]),
    ])
    write("setting/checked_setting_item", root)


def checked_group():
    view = comp("CheckedGroupSettingItemView", background=ref("", "Image"), itemsContainer=ref("Items"), dividerTemplate=ref("DividerTemplate"))
    root = node("CheckedGroupSettingItem", rect(size=(ROW_W, 0)), [image("#FFFFFF00", None), view], [
        node("Items", rect(anchor=(0.5, 1), pivot=(0.5, 1), size=(ROW_W, 0)), [column_group(0, "UpperCenter")]),
        node("DividerTemplate", rect(size=(ROW_W - 80, 3)), [image("#E5E5EAFF")], active=False),
    ])
    write("setting/checked_group_setting_item", root)


def containers():
    widget = node("WidgetContainerItem", rect(size=(ROW_W, ROW_H)), [image("#FFFFFFFF"),
                  comp("WidgetContainerView", background=ref("", "Image"), widgetContainer=ref(""))])
    write("setting/widget_container_item", widget)
    stream = node("StreamContainerItem", rect(size=(ROW_W, ROW_H)), [image("#FFFFFFFF"),
                  comp("StreamContainerView", background=ref("", "Image"), contentContainer=ref("Content"))],
                  [node("Content", rect(stretch=True))])
    write("setting/stream_container_item", stream)
    custom = node("CustomSettingItem", rect(size=(ROW_W, ROW_H)),
                  [comp("CustomContainerItemView", background=ref("Background", "Image"), _contentContainer=ref("Content"))],
                  [node("Background", rect(anchor=(0.5, 1), pivot=(0.5, 1), size=(ROW_W, ROW_H)), [image("#FFFFFFFF")]),
                   node("Content", rect(anchor=(0.5, 1), pivot=(0.5, 1), size=(ROW_W, 0)))])
    write("setting/custom_setting_item", custom)


def link(name, content, width):
    return node(name, rect(size=(width, 64)), [label(content, 38, "#287AE5FF"), comp("Button")])


def setting_page():
    bar = node("AppBar", band((0, 1), (1, 1), (0.5, 1), size=(0, 172)), [comp("TopAppBar", txtTitle=ref("AppBar/Container/Title", "Text"),
               background=ref("AppBar", "Image"), actionRow=ref("AppBar/Container/Actions", "FlexibleRow"), divider=ref("AppBar/Divider/Line", "Image"),
               dividerContainer=ref("AppBar/Divider"), spacer=ref("AppBar/Spacer"), container=ref("AppBar/Container"),
               btnAction=ref("AppBar/Container/Actions/Action", "Button"), actionIcon=ref("AppBar/Container/Actions/Action/Icon", "Image")),
               image("#287AE5FF")], [
        node("Spacer", band((0, 1), (1, 1), (0.5, 1), size=(0, 0))),
        node("Container", band((0, 0), (1, 0), (0.5, 0), size=(0, 172)), None, [
            node("Title", rect(stretch=True), [label("", 60, "#FFFFFFFF", FONT_BOLD)]),
            node("Actions", band((0, 0), (1, 1), (0.5, 0.5), size=(-48, 0)), [comp("FlexibleRow", _mainAxisAlignment="End", _crossAxisAlignment="Center")], [
                node("Action", rect(size=(112, 112)), [image("#FFFFFF00", None, raycast=True), comp("Button")], [
                    node("Icon", rect(size=(72, 72)), [image("#FFFFFFFF", {"asset": "orvo_icon/close_red"})]),
                ]),
            ]),
        ]),
        node("Divider", band((0, 0), (1, 0), (0.5, 1), size=(0, 22)), None, [node("Line", rect(stretch=True), [image("#FFFFFF33")])], active=False),
    ])
    version = node("Version", rect(size=(1080, 0)), [column_group(0, "UpperCenter")], [
        node("FrontSpacer", rect(size=(10, 274))),
        node("VersionText", rect(size=(800, 56)), [label("", 36, "#8E8E93FF"), comp("Button")]),
        node("Links", rect(size=(800, 64)), [row_group(16)], [link("Policy", "Privacy Policy", 300), node("Line", rect(size=(8, 40)), [label("|", 36, "#C7C7CCFF")]), link("Terms", "Terms of Service", 300)]),
        node("BackSpacer", rect(size=(10, 112))),
    ])
    content = node("ListContainer", band((0, 1), (1, 1), (0.5, 1), size=(0, 0)),
                   [column_group(0, "UpperCenter"), comp("ContentSizeFitter", _verticalFit="PreferredSize")], [
        node("Items", rect(size=(1080, 0)), [column_group(0, "UpperCenter")]),
        node("Spacer", rect(size=(1080, 0)), None, None, active=False),
        version,
    ])
    L = "ListView/ListContainer"
    page = comp("SettingPage", scrollRect=ref("ListView", "ScrollView"), listContainer=ref(L), spacer=ref(L + "/Spacer"),
                listView=ref("ListView"), appBar=ref("AppBar", "TopAppBar"), background=ref("", "Image"), itemContainer=ref(L + "/Items"),
                versionContainer=ref(L + "/Version"), versionText=ref(L + "/Version/VersionText", "Text"),
                policyText=ref(L + "/Version/Links/Policy", "Text"), termsText=ref(L + "/Version/Links/Terms", "Text"),
                btnVersion=ref(L + "/Version/VersionText", "Button"), btnPolicy=ref(L + "/Version/Links/Policy", "Button"),
                btnTerms=ref(L + "/Version/Links/Terms", "Button"), versionFrontSpecar=ref(L + "/Version/FrontSpacer"),
                versionBackSpecar=ref(L + "/Version/BackSpacer"))
    root = node("SettingPage", rect(stretch=True), [image("#F4F5F7FF", raycast=True), page], [
        node("ListView", band((0, 0), (1, 1), (0.5, 0), size=(0, -172)), [
            comp("RectMask"), image("#FFFFFF00", None, raycast=True),
            comp("ScrollView", _content=ref(L, "RectTransform"), _viewport=ref("ListView", "RectTransform"),
                 **{"<Horizontal>k__BackingField": False, "<MovementType>k__BackingField": "Clamped"}),
        ], [content]),
        bar,
    ])
    write("setting/setting_page", root)


# ---------------------------------------------------------------- rating popup

GOLD = (255, 196, 46)


def rating_png(name, canvas, border=None):
    folder = os.path.join(ASSETS, "orvo_ui", "rating", "atlas", "atlas_rating")
    os.makedirs(folder, exist_ok=True)
    canvas.png(os.path.join(folder, name + ".png"))
    if border:
        with open(os.path.join(folder, name + ".sprite.json"), "w") as f:
            json.dump({"border": border}, f)
            f.write("\n")


def star_icon(full):
    c = art.Canvas(120, 120)
    shape = art.star(60, 64, 56, 24)
    if full:
        c.fill(shape, GOLD)
    else:
        c.fill(shape, (214, 214, 220))
        c.fill(art.star(60, 64, 44, 17), (255, 255, 255))
    return c


def rating_sprites():
    rating_png("icon_star", star_icon(True))
    rating_png("icon_star_empty", star_icon(False))
    panel = art.Canvas(96, 96)
    panel.fill(art.rrect(0, 0, 96, 96, 40), (255, 255, 255))
    rating_png("panel_bg", panel, [44, 44, 44, 44])
    mid = art.Canvas(96, 96)
    mid.fill(art.rrect(0, 0, 96, 96, 24), (242, 242, 247))
    rating_png("panel_bg_mid", mid, [28, 28, 28, 28])
    button_bg = art.Canvas(96, 96)
    button_bg.fill(art.rrect(0, 0, 96, 96, 40), (255, 255, 255))
    rating_png("icon_button_bg", button_bg, [44, 44, 44, 44])
    thumb = art.Canvas(120, 120)
    thumb.fill(art.union(art.rrect(14, 52, 38, 108, 6), art.rrect(44, 50, 104, 108, 16), art.polygon([(44, 56), (66, 12), (80, 16), (78, 52)])), (40, 122, 229))
    rating_png("icon_thumb", thumb)
    heart = art.Canvas(120, 120)
    heart.fill(art.union(art.circle(40, 44, 26), art.circle(80, 44, 26), art.polygon([(16, 54), (104, 54), (60, 104)])), (230, 72, 62))
    rating_png("icon_heart", heart)
    rating_png("icon_close", close_red())


def rating_default_sprites():
    """The first-generation rating popup's default sprite keys, as kit icons a host loader finds by key."""
    icon_png("ic_close", close_red())
    icon_png("ic_rating_star_on", star_icon(True))
    icon_png("ic_rating_star_off", star_icon(False))
    thumb = art.Canvas(120, 120)
    thumb.fill(art.union(art.rrect(14, 52, 38, 108, 6), art.rrect(44, 50, 104, 108, 16), art.polygon([(44, 56), (66, 12), (80, 16), (78, 52)])), (40, 122, 229))
    icon_png("ic_rating_thumb", thumb)
    sheet = art.Canvas(96, 96)
    sheet.fill(art.rrect(0, 0, 96, 96, 40), (255, 255, 255))
    icon_png("rating_panel_bg", sheet)
    kit_border("rating_panel_bg", [44, 44, 44, 44])
    content = art.Canvas(96, 96)
    content.fill(art.rrect(0, 0, 96, 96, 24), (242, 242, 247))
    icon_png("rating_panel_content_bg", content)
    kit_border("rating_panel_content_bg", [28, 28, 28, 28])
    backdrop = art.Canvas(96, 96)
    backdrop.fill(art.rrect(0, 0, 96, 96, 40), (250, 250, 252))
    icon_png("rating_popup_background", backdrop)
    kit_border("rating_popup_background", [44, 44, 44, 44])


def kit_border(name, border):
    with open(os.path.join(ASSETS, "orvo_icon", name + ".sprite.json"), "w") as f:
        json.dump({"border": border}, f)
        f.write("\n")


def navigation_icons():
    """Home, levels and settings for the navigation bar's items, white so the item's colour tints them."""
    white = (255, 255, 255)
    home = art.Canvas(96, 96)
    home.fill(art.union(art.polygon([(48, 8), (90, 46), (6, 46)]), art.rrect(18, 40, 78, 88, 6)), white)
    icon_png("nav_home", home)
    levels = art.Canvas(96, 96)
    levels.fill(art.union(*[art.rrect(10 + gx, 10 + gy, 42 + gx, 42 + gy, 8) for gx in (0, 44) for gy in (0, 44)]), white)
    icon_png("nav_levels", levels)
    gear = art.Canvas(96, 96)
    cx = cy = 48

    def teeth(px, py):
        best = 1e9
        for i in range(4):
            a = i * math.pi / 4
            u = abs((px - cx) * math.cos(a) + (py - cy) * math.sin(a)) - 8
            v = abs(-(px - cx) * math.sin(a) + (py - cy) * math.cos(a)) - 42
            best = min(best, max(u, v))
        return best
    body = art.union(art.circle(cx, cy, 30), teeth)
    gear.fill(lambda px, py: max(body(px, py), -(math.hypot(px - cx, py - cy) - 12)), white)
    icon_png("nav_settings", gear)


ATLAS = "orvo_ui/rating/atlas/atlas_rating/"


def sprite(name):
    return {"asset": ATLAS + name}


def star_item(i, path):
    return node("Star%d" % i, rect(size=(120, 120)), [image("#FFFFFF00", None, raycast=True), comp("Button"),
                comp("UIRatingStarItem", _btnTrigger=ref(path, "Button"), _objectOn=ref(path + "/On"), _objectOff=ref(path + "/Off"),
                     _startOnImg=ref(path + "/On", "Image"), _startOffImg=ref(path + "/Off", "Image"), Id=i)], [
        node("Off", rect(size=(110, 110)), [image("#FFFFFFFF", sprite("icon_star_empty"))]),
        node("On", rect(size=(110, 110)), [image("#FFFFFFFF", sprite("icon_star"))], active=False),
    ])


def star_row(name, path, kind):
    items = [star_item(i, path + "/Star%d" % i) for i in range(1, 6)]
    if kind == "UIRatingStarsV1":
        for item in items:
            for c in item["components"]:
                if c["type"] == "UIRatingStarItem":
                    c["type"] = "UIRatingStarItemV1"
                    del c["fields"]["Id"]
    return node(name, rect(size=(700, 120)), [row_group(20), comp(kind, _layout=ref(path, "HorizontalLayoutGroup"))], items)


def screen_group(name, children):
    return node(name, rect(size=(920, 600)), [comp("CanvasGroup"), column_group(0, "UpperCenter"),
                comp("ContentSizeFitter", _horizontalFit="PreferredSize", _verticalFit="PreferredSize")], children)


def icon_badge(name, child_sprite):
    return node(name, rect(size=(200, 200)), [image("#FFFFFFFF", sprite("panel_bg_mid"))], [
        node("Icon", rect(size=(120, 120)), [image("#FFFFFFFF", sprite(child_sprite))]),
    ])


def rating_popup(rel, second):
    R = "Container"
    stars = "UIRatingStars" if second else "UIRatingStarsV1"
    if second:
        title = auto_text("Title", R + "/Rating/Title", (820, 92), 64, 92, 2, font=FONT_BOLD)
        low_title = auto_text("Title", R + "/LowStar/Title", (820, 92), 64, 92, 2, font=FONT_BOLD)
        low_info = auto_text("Info", R + "/LowStar/Info", (820, 72), 46, 72, 3, TEXT_GREY)
        thanks_title = auto_text("Title", R + "/Thanks/Title", (820, 92), 64, 92, 2, font=FONT_BOLD)
        thanks_info = auto_text("Info", R + "/Thanks/Info", (820, 72), 46, 72, 3, TEXT_GREY)
        submit = orvo_button("Submit", R + "/LowStar/Submit", (760, 150), "Default:Primary")
        ok = orvo_button("Ok", R + "/Thanks/Ok", (760, 150), "Default:Primary")
    else:
        def plain(name, size, font_size, color=TEXT_DARK, font=FONT):
            return node(name, rect(size=size), [label("", font_size, color, font)])
        title = plain("Title", (820, 92), 64, font=FONT_BOLD)
        low_title = plain("Title", (820, 92), 64, font=FONT_BOLD)
        low_info = plain("Info", (820, 72), 46, TEXT_GREY)
        thanks_title = plain("Title", (820, 92), 64, font=FONT_BOLD)
        thanks_info = plain("Info", (820, 72), 46, TEXT_GREY)

        def plain_button(name, content):
            return node(name, rect(size=(760, 150)), [image("#008B54FF", sprite("icon_button_bg"), raycast=True), comp("Button")], [
                node("Outline", rect(stretch=True), [image("#FFFFFF00", None)]),
                node("Bg", rect(stretch=True), [image("#FFFFFF00", None)]),
                node("Label", rect(stretch=True), [label(content, 56, "#FFFFFFFF", FONT_BOLD)]),
            ])
        submit = plain_button("Submit", "Submit")
        ok = plain_button("Ok", "OK")
    rating = screen_group("Rating", [gap("Top", 80), icon_badge("Thumb", "icon_thumb"), gap("G1", 40), title, gap("G2", 48),
                                     star_row("Stars", R + "/Rating/Stars", stars), gap("Bottom", 96)])
    low = screen_group("LowStar", [gap("Top", 80), low_title, gap("G1", 16), low_info, gap("G2", 40),
                                   star_row("Stars", R + "/LowStar/Stars", stars), gap("G3", 40),
                                   node("Input", rect(size=(760, 220)), [comp("Image", _color="#FFFFFFFF", _sprite=sprite("panel_bg_mid"), _type="Sliced", _raycastTarget=True),
                                        comp("InputField", _textComponent=ref(R + "/LowStar/Input/Text", "Text"), _placeholder=ref(R + "/LowStar/Input/Placeholder", "Text"))], [
                                       node("Text", rect(size=(700, 180)), [label("", 46, TEXT_DARK, align="UpperLeft")]),
                                       node("Placeholder", rect(size=(700, 180)), [label("", 46, "#8E8E93FF", align="UpperLeft")]),
                                   ]),
                                   gap("G4", 40), submit, gap("Bottom", 80)])
    thanks = screen_group("Thanks", [gap("Top", 80), icon_badge("Heart", "icon_heart"), gap("G1", 40), thanks_title, gap("G2", 16),
                                     thanks_info, gap("G3", 56), ok, gap("Bottom", 80)])
    close = node("Close", rect(anchor=(1, 1), pos=(-72, -72), size=(96, 96)), [image("#FFFFFF00", None, raycast=True), comp("Button")], [
        node("Icon", rect(size=(72, 72)), [image("#FFFFFFFF", sprite("icon_close"))]),
    ])
    L, T, H = R + "/LowStar", R + "/Thanks", R + "/Rating"
    fields = dict(closeBtn=ref(R + "/Close", "Button"), closeRect=ref(R + "/Close"),
                  nodeRating=ref(H, "CanvasGroup"), nodeLowStar=ref(L, "CanvasGroup"), nodeThanks=ref(T, "CanvasGroup"),
                  uiStars1=ref(H + "/Stars", stars), uiStars2=ref(L + "/Stars", stars),
                  inputMsg=ref(L + "/Input", "InputField"), placeholderTxt=ref(L + "/Input/Placeholder", "Text"),
                  placeholderInputTxt=ref(L + "/Input/Placeholder", "Text"),
                  backGroundImg=ref("", "Image"), rootImg=ref(R, "Image"), iconCloseImg=ref(R + "/Close/Icon", "Image"),
                  iconThumbImg=ref(H + "/Thumb", "Image"), iconThumbChildImage=ref(H + "/Thumb/Icon", "Image"),
                  tmpInputImg=ref(L + "/Input", "Image"), inputMsgImg=ref(L + "/Input", "Image"),
                  iconHeartImg=ref(T + "/Heart", "Image"), iconHeartChildImage=ref(T + "/Heart/Icon", "Image"))
    if second:
        fields.update(container=ref(R), okBtn=ref(T + "/Ok", "OrvoButton"), submitBtn=ref(L + "/Submit", "OrvoButton"),
                      ratingTitleTxt=ref(H + "/Title", "AutoSizeText"), lowStarTitleTxt=ref(L + "/Title", "AutoSizeText"),
                      lowStarInfoTxt=ref(L + "/Info", "AutoSizeText"), thanksTitleTxt=ref(T + "/Title", "AutoSizeText"),
                      thanksInfoTxt=ref(T + "/Info", "AutoSizeText"), btnSubmitImg=ref(L + "/Submit", "Image"), btnOkImg=ref(T + "/Ok", "Image"))
        view = comp("UIRatingView", **fields)
    else:
        fields.update(rootRect=ref(R), okBtn=ref(T + "/Ok", "Button"), submitBtn=ref(L + "/Submit", "Button"),
                      ratingTitleTxt=ref(H + "/Title", "Text"), lowStarTitleTxt=ref(L + "/Title", "Text"),
                      lowStarInfoTxt=ref(L + "/Info", "Text"), thanksTitleTxt=ref(T + "/Title", "Text"),
                      thanksInfoTxt=ref(T + "/Info", "Text"), submitBtnTxt=ref(L + "/Submit/Label", "Text"),
                      okBtnTxt=ref(T + "/Ok/Label", "Text"), btnSubmitImg=ref(L + "/Submit", "Image"),
                      btnSubmitOutlineImage=ref(L + "/Submit/Outline", "Image"), btnSubmitBgImage=ref(L + "/Submit/Bg", "Image"),
                      btnOkImg=ref(T + "/Ok", "Image"), btnOkOutlineImage=ref(T + "/Ok/Outline", "Image"), btnOkBgImage=ref(T + "/Ok/Bg", "Image"))
        view = comp("UIRatingViewV1", **fields)
    root = node("RatingPopup", rect(stretch=True), [image("#00000099", None, raycast=True), view], [
        node("Container", rect(size=(920, 800)), [comp("Image", _color="#FFFFFFFF", _sprite=sprite("panel_bg"), _type="Sliced", _raycastTarget=True)], [rating, low, thanks, close]),
    ])
    write(rel, root)


# ---------------------------------------------------------------- props-driven settings panel

KIT = "orvo_ui/setting/"


def kit_png(name, canvas):
    folder = os.path.join(ASSETS, "orvo_ui", "setting")
    os.makedirs(folder, exist_ok=True)
    canvas.png(os.path.join(folder, name + ".png"))


def kit_icons():
    line = art.Canvas(8, 4)
    line.fill(art.rrect(0, 0, 8, 4, 0), (229, 229, 234))
    kit_png("pic_list_line", line)
    blue = (40, 122, 229)
    message = art.Canvas(80, 80)
    message.fill(art.union(art.rrect(6, 10, 74, 58, 14), art.polygon([(18, 54), (34, 54), (16, 74)])), blue)
    kit_png("icon_message", message)
    share = art.Canvas(80, 80)
    share.fill(art.union(art.circle(20, 40, 11), art.circle(60, 18, 11), art.circle(60, 62, 11),
                         art.polygon([(18, 36), (58, 14), (62, 22), (22, 44)]), art.polygon([(22, 36), (62, 58), (58, 66), (18, 44)])), blue)
    kit_png("icon_share", share)
    sound = art.Canvas(80, 80)
    sound.fill(art.union(art.rrect(8, 28, 28, 52, 3), art.polygon([(24, 28), (46, 10), (46, 70), (24, 52)]), art.rrect(54, 30, 60, 50, 3), art.rrect(66, 22, 72, 58, 3)), blue)
    kit_png("icon_sounds_on", sound)
    shock = art.Canvas(80, 80)
    shock.fill(art.union(art.rrect(26, 6, 54, 74, 8), art.rrect(10, 24, 15, 56, 2), art.rrect(65, 24, 70, 56, 2)), blue)
    kit_png("icon_shock", shock)


def kit_write(name, root):
    write("orvo_ui/setting/" + name, root)


def entrance_template(kind):
    switch = kind == "switch"
    info_w = 688 if switch else 800
    if switch:
        touch = node("touch", rect(size=(168, 116)), None, [
            node("on", rect(size=(160, 90)), [image("#FFFFFFFF", {"asset": "orvo_icon/switch_on"})]),
            node("off", rect(size=(160, 90)), [image("#FFFFFFFF", {"asset": "orvo_icon/switch_off"})]),
        ])
        extra = dict(touchOnState=ref("layout/primary/touch/on"), touchOffState=ref("layout/primary/touch/off"))
        component = "SwitchEntrance"
    else:
        touch = node("touch", rect(size=(72, 72)), None, [node("icon", rect(size=(32, 48)), [image("#C7C7CCFF", {"asset": "orvo_icon/arrow_right"})])])
        extra = dict(touchIcon=ref("layout/primary/touch/icon", "Image"))
        component = "NormalEntrance"
    info = node("info", rect(size=(info_w, 200)), [column_group(0, "MiddleLeft")], [
        node("title", rect(size=(info_w, 76)), [label("", 52, TEXT_DARK, align="MiddleLeft")]),
        node("summary_layout", rect(size=(info_w, 56)), [row_group(0, "MiddleLeft")], [
            auto_text("summary", "layout/primary/info/summary_layout/summary", (info_w, 56), 38, 56, 2, "#8E8E93FF"),
        ]),
    ])
    primary = node("primary", rect(stretch=True), [row_group(0, "MiddleLeft")], [
        gap("start", 10, 40),
        node("icon_root", rect(size=(80, 80)), None, [node("icon", rect(size=(80, 80)), [image("#287AE5FF")])], active=False),
        gap("icon_gap", 10, 32),
        info,
        gap("touch_gap", 10, 1080 - 40 - 80 - 32 - info_w - (168 if switch else 72) - 40),
        touch,
    ])
    fields = dict(layout=ref("layout"), primaryLayout=ref("layout/primary", "HorizontalLayoutGroup"),
                  summaryLayout=ref("layout/primary/info/summary_layout", "HorizontalLayoutGroup"), background=ref("", "Image"),
                  iconRoot=ref("layout/primary/icon_root"), icon=ref("layout/primary/icon_root/icon", "Image"),
                  infoRoot=ref("layout/primary/info"), primaryText=ref("layout/primary/info/title", "Text"),
                  touchRoot=ref("layout/primary/touch"), button=ref("", "Button"),
                  summaryText=ref("layout/primary/info/summary_layout/summary", "AutoSizeText"), **extra)
    root = node(kind + "_entrance", rect(size=(1080, 200)), [image("#FFFFFFFF", raycast=True), comp("Button"), comp(component, **fields)], [
        node("layout", rect(stretch=True), None, [primary]),
    ])
    kit_write(kind + "_entrance", root)


def settings_panel():
    bar = node("AppBar", band((0, 1), (1, 1), (0.5, 1), size=(0, 172)), [image("#287AE5FF"),
               comp("AppBar", txtTitle=ref("AppBar/Title", "Text"), backgroundImage=ref("AppBar", "Image"),
                    btnLeading=ref("AppBar/Leading", "Button"), imgLeading=ref("AppBar/Leading", "Image"))], [
        node("Title", rect(stretch=True), [label("", 60, "#FFFFFFFF", FONT_BOLD)]),
        node("Leading", rect(anchor=(0, 0.5), pos=(80, 0), size=(96, 96)), [image("#FFFFFF00", None, raycast=True), comp("Button")]),
    ])
    # The top gap lies under the bar, so the panel's content height counts the bar.
    nodes = node("Node", band((0, 1), (1, 1), (0.5, 1), size=(0, 0)),
                 [column_group(0, "UpperCenter"), comp("ContentSizeFitter", _verticalFit="PreferredSize")], [gap("TopGap", 172 + 40, 1080)])
    root = node("orvo_setting", rect(stretch=True), [image("#F4F5F7FF", raycast=True),
                comp("SettingView", root=ref(""), background=ref("", "Image"), settingsTitle=ref("AppBar", "AppBar"),
                     nodeRect=ref("Node"), topGapRect=ref("Node/TopGap"))], [nodes, bar])
    kit_write("orvo_setting", root)
    group = node("setting_item_group", rect(size=(1080, 0)), [comp("ItemGroup")], [
        node("layout", rect(anchor=(0.5, 1), pivot=(0.5, 1), size=(1080, 0)),
             [column_group(0, "UpperCenter"), comp("ContentSizeFitter", _verticalFit="PreferredSize")], [
            node("title", rect(size=(1080, 100)), None, [node("text", rect(anchor=(0, 0), pos=(540, 40), size=(1000, 60)), [label("", 40, "#8E8E93FF", align="MiddleLeft")])]),
            node("item_layout", rect(size=(1080, 0)), [image("#FFFFFFFF"), column_group(0, "UpperCenter"), comp("ContentSizeFitter", _verticalFit="PreferredSize")]),
        ]),
    ])
    kit_write("setting_item_group", group)
    filler = node("setting_filler", rect(size=(1080, 3)), [image("#FFFFFFFF"),
                  comp("SettingFiller", rectTransform=ref(""), backgroundImage=ref("", "Image"), fillerRectTransform=ref("line"), fillerImage=ref("line", "Image"))], [
        node("line", rect(anchor=(0.5, 0.5), pos=(60, 0), size=(960, 3)), [image("#E5E5EAFF")]),
    ])
    kit_write("setting_filler", filler)
    kit_write("orvo_gap", node("orvo_gap", rect(size=(1080, 72))))
    version = node("setting_version", rect(size=(1080, 240)), [image("#FFFFFF00", None),
                   comp("SettingVersion", _btnCheating=ref("version", "Button"), _btnPrivacy=ref("links/privacy", "Button"), _btnTerms=ref("links/terms", "Button"),
                        _txtVersion=ref("version", "Text"), _txtPrivacy=ref("links/privacy", "Text"), _txtTerms=ref("links/terms", "Text"),
                        _txtCenterLine=ref("links/line", "Text"), _backgroundImg=ref("", "Image")), column_group(8, "MiddleCenter")], [
        node("version", rect(size=(800, 56)), [label("", 36, "#8E8E93FF"), comp("Button")]),
        node("links", rect(size=(800, 64)), [row_group(16)], [
            node("privacy", rect(size=(320, 64)), [label("", 38, "#287AE5FF", align="MiddleRight"), comp("Button")]),
            node("line", rect(size=(8, 40)), [label("|", 36, "#C7C7CCFF")]),
            node("terms", rect(size=(320, 64)), [label("", 38, "#287AE5FF", align="MiddleLeft"), comp("Button")]),
        ]),
    ])
    kit_write("setting_version", version)
    entrance_template("normal")
    entrance_template("switch")


def main():
    icon_png("switch_on", switch(True))
    icon_png("switch_off", switch(False))
    icon_png("close_red", close_red())
    icon_png("arrow_right", chevron())
    icon_png("check", check_mark())
    navigation_icons()
    rating_default_sprites()
    navigation_bar()
    standard_dialog()
    alert_dialog()
    switch_row()
    entrance_row()
    group_card()
    checked_row()
    checked_group()
    containers()
    setting_page()
    rating_sprites()
    rating_popup("rating/orvo_rating", False)
    rating_popup("orvo_ui/rating/prefab/orvo_rating", False)
    rating_popup("rating/orvo_rating_v2", True)
    kit_icons()
    settings_panel()


if __name__ == "__main__":
    main()
