/*
 * Holds fixed sizes, shares and colours for buttons, with no logic of its own; the only figures
 * worked out at run time are the colour channels.
 */
using Engine;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>Button sizes and colours of the design system.</summary>
public static class UIButtonDefine
{
    public const int FONT_SIZE_L2 = 80;
    public const int FONT_SIZE_L3 = 68;
    public const int FONT_SIZE_L4 = 62;
    public const int BUTTON_HEIGHT_L2 = 188;
    public const int BUTTON_HEIGHT_L3 = 164;
    public const int BUTTON_WIDTH_L2 = 840;
    public const int BUTTON_WIDTH_L3 = 640;
    public const int BUTTON_WIDTH_L4 = 540;
    public const int BUTTON_WIDTH_L5 = 405;
    public const int BUTTON_WIDTH_704 = 704;
    /// <summary>
    /// Equals the button width less a margin of 28 on both sides: 840 - 2 * 28 = 784 here, and 640
    /// - 2 * 28 = 584 for L3. A changed width needs its group width changed too.
    /// </summary>
    public const int BUTTON_ELEMENT_GROUP_MAX_WIDTH_L2 = 784;
    public const int BUTTON_ELEMENT_GROUP_MAX_WIDTH_L3 = 584;
    /// <summary>
    /// The f suffix keeps the division in floating point: 40 / 255f is about 0.157, while 40 / 255
    /// would be 0.
    /// </summary>
    public static readonly Color BACKGROUND_COLOR = new(40 / 255f, 122 / 255f, 229 / 255f, 1);
    public static readonly Color SECONDARY_FONT_COLOR = new(40 / 255f, 122 / 255f, 229 / 255f, 1);
}

/// <summary>The parts of a button row.</summary>
public static class UIButtonPartDefine
{
    public const int PART_WIDTH = 360;
    public const int PART_HEIGHT = 120;
    public const int GAP_WIDTH = 8;
    /// <summary>
    /// This share and the next add up to 1, so changing one means changing the other.
    /// </summary>
    public const float FIRST_PART_PERCENT = 0.55f;
    public const float SECOND_PART_PERCENT = 0.45f;
    public const int HORIZONTAL_MARGIN_L1 = 28;
    public const int HORIZONTAL_MARGIN_L2 = 16;
}
