#!/usr/bin/env python3
"""Writes the SDK UI kit's content: its icons (assets/orvo_icon), the navigation-bar template
(assets/navigation) and the dialog templates (assets/orvo_ui/dialog). Standard library only; rerun at will:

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


def main():
    icon_png("switch_on", switch(True))
    icon_png("switch_off", switch(False))
    icon_png("close_red", close_red())
    navigation_bar()
    standard_dialog()
    alert_dialog()


if __name__ == "__main__":
    main()
