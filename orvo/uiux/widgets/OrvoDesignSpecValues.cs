using Engine;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>The design values of the SDK's list widgets: app-bar and list-item heights and the side margins.</summary>
public abstract class OrvoDesignSpecValues
{
    public abstract int GetAppBarHeight();
    public abstract int GetListItemHeight();
    public abstract int GetLeftMargin();
    public abstract int GetRightMargin();

    public int AppBarHeight => GetAppBarHeight();
    public int ListItemHeight => GetListItemHeight();
    public int LeftMargin => GetLeftMargin();
    public int RightMargin => GetRightMargin();

    /// <summary>A new set of the phone values on every call (there is no pad set).</summary>
    public static OrvoDesignSpecValues Get() => new OrvoPhoneDesignSpecValues();
}

public sealed class OrvoPhoneDesignSpecValues : OrvoDesignSpecValues
{
    public override int GetAppBarHeight() => 172;
    public override int GetListItemHeight() => 200;
    public override int GetLeftMargin() => 25;
    public override int GetRightMargin() => 25;
}

public class BaseDesignSpec(string assetPath, int? width, int? height, Color? color)
{
    public string AssetPath { get; } = assetPath;
    public int? Width { get; } = width;
    public int? Height { get; } = height;
    public Color? Color { get; } = color;
}

/// <summary>A row's design values; a margin not given is the standard side margin.</summary>
public class HorizontalGroupDesignSpec(string assetPath, int? width, int? height, Color? color, int? leftMargin = null, int? rightMargin = null)
    : BaseDesignSpec(assetPath, width, height, color)
{
    public int? LeftMargin { get; } = leftMargin ?? OrvoDesignSpecValues.Get().LeftMargin;
    public int? RightMargin { get; } = rightMargin ?? OrvoDesignSpecValues.Get().RightMargin;
}

public static class OrvoDefaultAssetPath
{
    public const string IconSwitchOn = "orvo_icon/switch_on";
    public const string IconSwitchOff = "orvo_icon/switch_off";
    public const string IconCloseRed = "orvo_icon/close_red";
}
