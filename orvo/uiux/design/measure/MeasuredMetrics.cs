/*
 * Holds one finished measurement and converts design values with it. Horizontal values use WScale
 * and vertical ones HScale, while font and system bar sizes are worked out by DesignField from the
 * same device metrics. The design resolution is needed only for the aspect ratios behind
 * consistent heights, so it has to be the sheet these metrics were measured from. DesignSpec keeps
 * one instance per spec and hands it to its nested specs.
 */
using System.Numerics;
using Engine;

namespace Orvo.SDK.UIUX.Base.Design;

/// <summary>The result of measuring a design sheet: its scales and direct conversions from design to real units.</summary>
public sealed class MeasuredMetrics(DeviceMetrics metrics, Vector2 designResolution)
{
    private readonly DeviceMetrics _metrics = metrics;

    public Vector2 DesignResolution { get; } = designResolution;
    public DeviceMetrics Metrics => _metrics;
    public float WScale => _metrics.WScale;
    public float HScale => _metrics.HScale;
    public Vector2 Size => _metrics.Size;
    public float MeasuredWidth => Size.X;
    public float MeasuredHeight => Size.Y;
    public float AspectRatio => Size.X / Size.Y;
    public float DesignAspectRatio => DesignResolution.X / DesignResolution.Y;
    public float DeviceInverseAspectRatio => 1f / AspectRatio;
    public float DesignInverseAspectRatio => 1f / DesignAspectRatio;
    /// <summary>
    /// Width ratio over height ratio, real against design. For a 1080 by 2340 sheet measured at
    /// 1080 by 1920 it is 2.1667 / 1.7778 = 1.21875; the width is unscaled there, and 1920 / 2340 *
    /// 1.21875 gives 1 for heights as well.
    /// </summary>
    public float LayoutHeightScaleFactor => DesignInverseAspectRatio / DeviceInverseAspectRatio;
    public float LayoutWidthScaleFactor => DeviceInverseAspectRatio / DesignInverseAspectRatio;

    /// <summary>
    /// The flag changes nothing for widths, since WScale is already the scale that consistent
    /// heights are brought to.
    /// </summary>
    public float MeasureWidth(float w, bool consistent = false) => WScale * w;
    public float MeasureHorizontal(float x, bool consistent = false) => WScale * x;

    /// <summary>A consistent height scales with the width, so a consistent box keeps its design shape.</summary>
    public float MeasureHeight(float h, bool consistent = false) => HScale * h * (consistent ? LayoutHeightScaleFactor : 1f);
    public float MeasureVertical(float y, bool consistent = false) => MeasureHeight(y, consistent);

    public float MeasureFontSize(float size) => DesignField.Calculate(DesignMethod.FontSize, _metrics, size);

    /// <summary>
    /// Only the consistent form is worked out here, from HScale and the text scale factor; the
    /// other is left to DesignField.
    /// </summary>
    public float MeasureAbsoluteFontSize(float size, bool consistent = false)
        => consistent ? HScale * size / DesignField.TextScaleFactor(_metrics) : DesignField.Calculate(DesignMethod.AbsoluteFontSize, _metrics, size);

    /// <summary>
    /// Dividing by the text scale factor lowers the result as that factor grows: size 40 at a scale
    /// of 0.5 and a factor of 1.25 gives 16.
    /// </summary>
    public float MeasureBaseFontSize(float size, bool useWidth) => (useWidth ? WScale : HScale) * size / DesignField.TextScaleFactor(_metrics);

    public float StatusBarHeight(float ifAbsent) => DesignField.Calculate(DesignMethod.StatusBarHeight, _metrics, ifAbsent);
    public float NavigationBarHeight(float defaultHeight) => DesignField.Calculate(DesignMethod.NavigationBarHeight, _metrics, defaultHeight);
    public float RelativeWidthRatio(float w, float ratio) => WScale * w * ratio;
    public float RelativeHeightRatio(float h, float ratio) => HScale * h * ratio;
    public Vector2 MeasureSize(float w, float h) => new(WScale * w, HScale * h);
    public Vector2 MeasureOffset(float x, float y) => new(WScale * x, HScale * y);

    /// <summary>
    /// Height leads and width follows from w / h, so h must not be zero; 200 by 100 at a height
    /// scale of 0.5 gives 100 by 50.
    /// </summary>
    public Vector2 MeasureAspectHeightSize(float w, float h, bool consistent = false)
    {
        var height = MeasureHeight(h, consistent);
        return new Vector2(w / h * height, height);
    }

    /// <summary>
    /// Width leads here, so the height scale has no influence and the shape w / h is kept.
    /// </summary>
    public Vector2 MeasureAspectWidthSize(float w, float h)
    {
        var width = WScale * w;
        return new Vector2(width, width / (w / h));
    }

    public Rect FromLTWH(float l, float t, float w, float h) => new(WScale * l, HScale * t, WScale * w, HScale * h);
    /// <summary>
    /// Rect takes a width and a height, so the right and bottom edges become extents before
    /// scaling: l 10 and r 110 at 0.5 give a left edge of 5 and a width of 50.
    /// </summary>
    public Rect FromLTRB(float l, float t, float r, float b) => new(WScale * l, HScale * t, (r - l) * WScale, (b - t) * HScale);
}
