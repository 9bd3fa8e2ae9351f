/*
 * Collects the lengths, sizes, rectangles and offsets of one design and converts them to real
 * units in a single pass. The factory methods build an object, register it through Add and return
 * it; Measure then divides the real size by DesignResolution to get the two axis scales and
 * measures the registered objects with them. AdaptiveMeasure first works out the real size from a
 * fit rule and then calls Measure. Create the objects before measuring: one added later has no
 * value until it is measured itself or by another pass.
 */
using System.Numerics;

namespace Orvo.SDK.UIUX.Base.Design;

/// <summary>
/// A design sheet and the design objects drawn on it. <see cref="Measure"/> measures every registered object
/// against a real size, in the order they were made; objects keep their first measurement. The shared
/// <see cref="Origin"/> fields live for the process. Main thread only.
/// </summary>
public sealed class DesignMetrics(Vector2 designResolution)
{
    /// <summary>
    /// Sharing these fields between instances works because an origin field has its size from
    /// construction and no measurement changes it.
    /// </summary>
    private static readonly Dictionary<float, DesignField> _originFields = new();

    public Vector2 DesignResolution { get; set; } = designResolution;
    public List<DesignObject> Objects { get; } = new();
    public Vector2 MeasuredSize { get; set; }

    public DesignField Origin(float value)
    {
        lock (_originFields)
        {
            if (!_originFields.TryGetValue(value, out var f)) _originFields[value] = f = new DesignField(DesignMethod.Origin, value);
            return f;
        }
    }

    public T Add<T>(T obj) where T : DesignObject
    {
        Objects.Add(obj);
        return obj;
    }

    private DesignField Field(DesignMethod method, object value) => Add(new DesignField(method, value));

    public DesignField DesignWidth(float size) => Field(DesignMethod.Width, size);
    public DesignField DesignHorizontal(float size) => Field(DesignMethod.Width, size);
    public DesignField DesignHeight(float size) => Field(DesignMethod.Height, size);
    public DesignField DesignVertical(float size) => Field(DesignMethod.Height, size);
    /// <summary>
    /// Uses the plain average of both scales, so the text scale factor plays no part here; only
    /// AbsoluteFontSize divides by it.
    /// </summary>
    public DesignField DesignFontSize(float size) => Field(DesignMethod.Average, size);
    public DesignField DesignAverageSize(float size) => Field(DesignMethod.Average, size);
    public DesignField WidthScale(float scale) => Field(DesignMethod.WidthScale, scale);
    public DesignField HeightScale(float scale) => Field(DesignMethod.HeightScale, scale);
    public DesignField RelativeRatio(DesignField field, float ratio) => Field(DesignMethod.Combine, new RatioCombinedValue(field, ratio));
    public DesignField StatusBarHeight(float defaultHeight) => Field(DesignMethod.StatusBarHeight, defaultHeight);
    public DesignField NavigationBarHeight(float defaultHeight) => Field(DesignMethod.NavigationBarHeight, defaultHeight);
    /// <summary>
    /// The 0 does not affect the result: Calculate returns the inset itself, in screen pixels.
    /// </summary>
    public DesignField SafeAreaTop() => Field(DesignMethod.SafeAreaTop, 0f);
    public DesignField SafeAreaBottom() => Field(DesignMethod.SafeAreaBottom, 0f);
    public DesignField CombineAdd(DesignField first, DesignField second) => Add(first + second);

    public DesignSize DesignSize(float width, float height) => Add(new DesignExplicitSize(width, height));
    public DesignSize DesignFieldSize(DesignField width, DesignField height) => Add(new DesignFieldSize(width, height));
    /// <summary>
    /// The ratio is height over width here, but width over height in HeightRatioSize.
    /// </summary>
    public DesignSize WidthRatioSize(float width, float ratio) => Add(new DesignWidthRatioSize(width, ratio));
    public DesignSize HeightRatioSize(float height, float ratio) => Add(new DesignHeightRatioSize(height, ratio));

    public DesignRect FromLTRB(float left, float top, float right, float bottom) => Add(new DesignExplicitRect(left, top, right, bottom));
    /// <summary>
    /// The far edges are added up in design units before scaling: (10, 20, 100, 50) becomes the
    /// edges 10, 20, 110, 70.
    /// </summary>
    public DesignRect FromLTWH(float left, float top, float width, float height) => FromLTRB(left, top, left + width, top + height);
    public DesignRect FromCenter(float cx, float cy, float width, float height)
        => FromLTRB(cx - width / 2, cy - height / 2, cx + width / 2, cy + height / 2);
    public DesignRect FromFieldLTRB(DesignField left, DesignField top, DesignField right, DesignField bottom)
        => Add(new DesignFieldRect(left, top, right, bottom));
    public DesignRect FromFieldLTWH(DesignField left, DesignField top, DesignField width, DesignField height)
        => FromFieldLTRB(left, top, left + width, top + height);
    /// <summary>
    /// The RelativeRatio calls register their half-size fields ahead of the rectangle; the sums and
    /// differences are not registered and get measured through the rectangle's edges.
    /// </summary>
    public DesignRect FromFieldCenter(DesignField cx, DesignField cy, DesignField width, DesignField height)
        => FromFieldLTRB(cx - RelativeRatio(width, 0.5f), cy - RelativeRatio(height, 0.5f), cx + RelativeRatio(width, 0.5f), cy + RelativeRatio(height, 0.5f));

    public DesignOffset FieldOffset(DesignField dx, DesignField dy) => Add(new DesignOffset(dx, dy));
    public DesignOffset Offset(float dx, float dy) => FieldOffset(DesignHorizontal(dx), DesignVertical(dy));

    public MeasuredMetrics Measure(Vector2 size, SystemAdaptation? adaptation = null)
    {
        MeasuredSize = size;
        // A 540 x 1170 size on a 1080 x 2340 sheet gives 0.5 on both axes. A zero in
        // DesignResolution would yield infinite or NaN scales, not an exception.
        var metrics = new DeviceMetrics(size.X / DesignResolution.X, size.Y / DesignResolution.Y, size, Vector2.Zero, adaptation);
        // Nothing may be added to Objects during this loop, or the list's enumerator throws. An
        // operand registered after its user is still fine, as it is measured on demand.
        foreach (var o in Objects) o.MeasureObject(metrics);
        return new MeasuredMetrics(metrics, DesignResolution);
    }

    public MeasuredMetrics AdaptiveMeasure(Vector2 screenSize, DesignFit fit, float scale, Vector2? limitSize = null, Vector2? designSize = null)
    {
        // The new resolution stays in force for later calls, not just this one.
        if (designSize is { } d) DesignResolution = d;
        var r = DesignResolution;
        Vector2 size;
        switch (fit)
        {
            case DesignFit.FitHeight:
            {
                // The limit is not applied when fitting the height.
                var h = screenSize.Y * scale;
                size = new Vector2(h * (r.X / r.Y), h);
                break;
            }
            case DesignFit.FitWidth:
            {
                var limit = limitSize?.X ?? screenSize.X;
                // Without a limit the screen width is the cap, so a scale above 1 changes nothing.
                // With width 1200, scale 1 and limit 900, a 1080 x 2340 sheet measures 900 x 1950.
                var w = MathF.Min(screenSize.X * scale, limit);
                size = new Vector2(w, w * (r.Y / r.X));
                break;
            }
            default:
                size = screenSize;
                break;
        }
        // No adaptation is passed on, so text scaling falls back to the global factor, or 1.
        return Measure(size);
    }
}
