/*
 * Holds the fixed sizes, tints, resource paths and part names for dialogs. DialogBase reads the
 * view margins and the height allowance when it scales a dialog and sizes its view. The numeric
 * and string values are constants, which the compiler copies into the code that uses them, so an
 * assembly built against them needs rebuilding after a change.
 */
using Engine;

namespace Orvo.SDK.UIUX.Widget;

public static class UIDialogDefine
{
    public const int DIALOG_WIDTH = 984;
}

public static class UIDialogsTitleDefine
{
    public const int FONT_LINE_MAX = 2;
    public const int FONT_SIZE_L2 = 76;
    public const float FONT_LINE_SPACING_L2 = 1;
    public const int FONT_LINE_HEIGHT_L2 = 92;
    public const int FONT_SIZE_L3 = 70;
    public const float FONT_LINE_SPACING_L3 = 1;
    public const int FONT_LINE_HEIGHT_L3 = 85;
    public const int MARGIN_TOP = 104;
    public const int MARGIN_TOP_BANNER = 48;
    /// <summary>
    /// Leaves 144 of the 984 dialog width, or 72 on each side when centred.
    /// </summary>
    public const int WIDTH = 840;
    public const int HEIGHT = 85;
}

public static class UIDialogsInfoDefine
{
    public const int FONT_LINE_MAX = 5;
    public const int FONT_SIZE_L2 = 62;
    public const float FONT_LINE_SPACING_L2 = 1.3f;
    public const int FONT_LINE_HEIGHT_L2 = 86;
    public const int FONT_SIZE_L3 = 52;
    public const float FONT_LINE_SPACING_L3 = 1.3f;
    public const int FONT_LINE_HEIGHT_L3 = 80;
    public const int WIDTH = 840;
    public const int HEIGHT = 160;
}

public static class UIDialogContentDefine
{
    public const int BODY_HEIGHT = 480;
    /// <summary>
    /// Repeats the value of DIALOG_WIDTH as its own literal, as the banner's width does; a change
    /// to one does not reach the others.
    /// </summary>
    public const int BODY_WIDTH = 984;
}

public static class UIDialogTopBannerDefine
{
    public const int BODY_HEIGHT = 480;
    public const int BODY_WIDTH = 984;
}

public static class UIDialogViewDefine
{
    /// <summary>
    /// The side margins are subtracted from the safe width before fitting: 1080 design units leave
    /// 984, so a layout 984 wide keeps scale 1.
    /// </summary>
    public const int VIEW_LEFT_SIDE = 48;
    public const int VIEW_RIGHT_SIDE = 48;
    public const int VIEW_TOP_SIDE = 64;
    public const int VIEW_BOTTOM_SIDE = 64;
    /// <summary>
    /// Taken off the safe height both for the view's own size and for the fit. With 2000 units the
    /// view is 1844 high, and the dialog may use 1716 after the top and bottom margins.
    /// </summary>
    public const int SCREEN_HEIGHT_DIFFERENCE = 156;
}

/// <summary>Tints for laying dialogs out.</summary>
public static class DebugModeConstants
{
    /// <summary>
    /// Some parts share a tint: background with operation, top banner with content, and title with
    /// info.
    /// </summary>
    public static readonly Color DIALOG_BACKGROUND_COLOR = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color TOPBANNER_BACKGROUND_COLOR = new(0, 0, 1, 1);
    public static readonly Color TITLE_BACKGROUND_COLOR = new(0, 1, 0, 1);
    public static readonly Color CONTENT_BACKGROUND_COLOR = new(0, 0, 1, 1);
    public static readonly Color INFO_BACKGROUND_COLOR = new(0, 1, 0, 1);
    public static readonly Color OPERATION_BACKGROUND_COLOR = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color BUTTON_BACKGROUND_COLOR = new(0, 1, 1, 1);
}

/// <summary>The dialog template's resource path and the names of its parts.</summary>
public static class OrvoUIKitDefine
{
    public const string DIALOG_PREFAB_PATH = "orvo_ui/dialog/standard_dialog";
    public const string DIALOG_ATLAS = "orvo_ui/dialog/atlas";
    public const string TITLE_TEXT = "Title";
    public const string INFO_TEXT = "Info";
    public const string SECONDARY_BUTTON = "SecondaryButton";
    public const string GAP = "Gap";
    public const string SIMPLE_BODY = "SimpleBody";
    public const string SIMPLE_BUTTON = "SimpleButton";
    public const string DOUBLE_BUTTON = "DoubleButton";
    public const string CUSTOM_BUTTON = "CustomButton";
    public const string BUTTON_SPRITE_PRIMARY = "btn_primary";
    public const string BUTTON_SPRITE_SECONDARY = "btn_secondary";
    public const string BUTTON_SPRITE_TEXT = "btn_text";
    public const string BUTTON_SPRITE_DISABLED = "btn_disabled";
    public const string BUTTON_SPRITE_CLOSE = "btn_close";
    public const string ALERT_PREFAB_PATH = "orvo_ui/dialog/alert_dialog";
}
