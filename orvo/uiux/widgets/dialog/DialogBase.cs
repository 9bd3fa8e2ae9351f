using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>
/// The shared part of the dialog views: the close icon from a dialog theme, and the layout for the screen's
/// safe area. The dialog's root is scaled to fit the safe area from its unscaled size at every refresh, so
/// showing it again does not shrink it further. Main thread only.
/// </summary>
public abstract class DialogBase : OrvoUIBase, IUIStyleHolder
{
    [Stored] public Image? backgroundImage;

    public abstract void ApplyStyle<T>(T style);

    public abstract void SetStyleCode(string code);

    protected static void ApplyCloseIcon(Button? closeButton, DialogTheme theme) => _ = ApplyCloseIconAsync(closeButton, theme);

    private static async Task ApplyCloseIconAsync(Button? closeButton, DialogTheme theme)
    {
        try
        {
            var style = theme.closeIconStyle;
            var image = closeButton?.GetComponent<Image>();
            if (style == null || image == null) return;
            var sprite = await AssetUtils.Instance.LoadSprite(style.imagePath);
            if (image.IsDestroyed) return;
            image.Sprite = sprite;
            image.Color = style.imageColor;
        }
        catch (Exception e)
        {
            LogConsole.Error(e.ToString());
        }
    }

    /// <summary>Fits the dialog's root into the safe area less the view margins.</summary>
    protected void UpdateItemsSize(RectTransform? root, RectTransform? layout)
    {
        if (root == null || layout == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        root.SizeDelta = layout.Size;
        var f = DesignFactor();
        var safe = UIUtils.GetDeviceSafeArea();
        var lw = layout.Size.X;
        var lh = layout.Size.Y;
        var availableWidth = f * safe.Width - (UIDialogViewDefine.VIEW_LEFT_SIDE + UIDialogViewDefine.VIEW_RIGHT_SIDE);
        float sx = 1, sy = 1;
        if (availableWidth < lw)
        {
            sx = availableWidth / lw;
        }
        else
        {
            var availableHeight = f * safe.Height - UIDialogViewDefine.SCREEN_HEIGHT_DIFFERENCE - (UIDialogViewDefine.VIEW_TOP_SIDE + UIDialogViewDefine.VIEW_BOTTOM_SIDE);
            if (availableHeight < lh) sy = availableHeight / lh;
        }
        var scale = MathF.Min(sx, sy);
        if (!(scale > 0))
        {
            LogConsole.Warning("[DialogBase] '" + GameObject.Name + "' does not fit the safe area at any scale; shown unscaled");
            scale = 1;
        }
        root.LocalScale = new Vector2(scale, scale);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
    }

    /// <summary>Design units per pixel from the design resolution, or from the canvas scaler's reference when none was set.</summary>
    private float DesignFactor()
    {
        var design = UIUtils.GetDesignResolution();
        if (design.X <= 0 || design.Y <= 0)
            design = GetComponentInParent<CanvasScaler>(true)?.ReferenceResolution ?? new Vector2(UIDefine.PHONE_SCREEN_DESIGN_WIDTH, UIDefine.PHONE_SCREEN_DESIGN_HEIGHT);
        float w = UIUtils.GetScreenWidth(), h = UIUtils.GetScreenHeight();
        var f = UIUtils.GetDeviceType() switch
        {
            DeviceType.Phone => design.X / w,
            DeviceType.Pad => design.Y / h,
            _ => 1f,
        };
        return f > 0 && float.IsFinite(f) ? f : 1f;
    }

    /// <summary>The view covers the safe area below the top allowance, in design units.</summary>
    protected void UpdateRectSize()
    {
        var own = OwnRect;
        if (own == null) return;
        float w = Screen.width, h = Screen.height;
        var d = UIUtils.PixelToCanvasFactor(w, h);
        var safe = UIUtils.GetDeviceSafeArea();
        var top = h - (safe.Y + safe.Height);
        own.AnchoredPosition = new Vector2(0, (UIDialogViewDefine.SCREEN_HEIGHT_DIFFERENCE + d * safe.Y - d * top) * 0.5f);
        own.SizeDelta = new Vector2(d * safe.Width, d * safe.Height - UIDialogViewDefine.SCREEN_HEIGHT_DIFFERENCE);
        LayoutRebuilder.ForceRebuildLayoutImmediate(own);
    }

    protected void LogStart(string view, bool initialized)
        => LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "###{0} Start isInitialized: {1}", view, initialized));

    protected static void InitText(AutoSizeText? widget, AutoSizeTextProps? props)
    {
        if (widget == null) return;
        widget.Init(props);
    }
}
