/*
 * Turns sizes given in design units into real layout values and writes them to rectangles.
 * ApplyDesign picks a real size and a design resolution, either from the screen or adapter or from
 * the parent's last measurement through one of the NestedSpecBase strategies, and measures one
 * against the other. The result stays on the spec, where nested specs read it, so a parent has to
 * run ApplyDesign before its children do. The rules of valid targets then go through Apply, which
 * converts by measure type, and Write, which sets one rectangle property.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Device;

namespace Orvo.SDK.UIUX.Base.Design;

public enum DesignStructure { Standalone = 0, Nested = 1 }

public enum NestedSpecType { FixedSpec = 0, AspectSpec = 1, AspectHeightSpec = 2, AspectWidthSpec = 3 }

public enum MeasureType
{
    MeasureWidth = 0, MeasureHeight = 1, MeasureHorizontal = 2, MeasureVertical = 3, MeasureFontSize = 4,
    MeasureAbsoluteFontSize = 5, StatusBarHeight = 6, NavigationBarHeight = 7, RelativeWidthRatio = 8,
    RelativeHeightRatio = 9, AspectWidthSize = 10, AspectHeightSize = 11,
}

public enum RectProperty
{
    Width = 0, Height = 1, AnchoredPositionX = 2, AnchoredPositionY = 3, OffsetMinX = 4, OffsetMinY = 5, OffsetMaxX = 6, OffsetMaxY = 7,
}

/// <summary>
/// Measures its design sheet against the space it really has (the screen, its adapter's canvas, or a part of a
/// parent spec's measured space) and applies its rules to its targets, every time it is enabled. A nested spec
/// whose parent has not measured yet applies nothing and says so. Main thread only.
/// </summary>
public sealed class DesignSpec : Behaviour
{
    public static readonly DesignMetrics PhoneMetrics = new(new Vector2(1080, 2340));
    public static readonly DesignMetrics TabletMetrics = new(new Vector2(1536, 2048));

    /// <summary>Screen measurements by screen size and measured size, for the process.</summary>
    public static readonly Dictionary<string, MeasuredMetrics> MeasuredMetricsCache = new();

    [Stored] public DesignStructure designStructure = DesignStructure.Standalone;
    [Stored] public DesignSpec? parentDesignSpec;
    [Stored] public Vector2 designResolution = new(1080, 2340);
    [Stored] public List<DesignTargetSpec> designTargets = new();
    /// <summary>
    /// Picks which of the four strategy objects below is used; the others keep their settings, so
    /// switching the type back loses nothing.
    /// </summary>
    [Stored] public NestedSpecType nestedSpecType = NestedSpecType.FixedSpec;
    public NestedSpec nestedSpec = new();
    public NestedAspectSpec nestedAspectSpec = new();
    public NestedAspectHeightSpec nestedAspectHeightSpec = new();
    public NestedAspectWidthSpec nestedAspectWidthSpec = new();
    private DesignMetrics? _designMetrics;
    /// <summary>
    /// Null until ApplyDesign first gets past the parent check. Nested specs read this field
    /// directly, and a later run that stops at the parent check leaves the earlier value in place.
    /// </summary>
    private MeasuredMetrics? _measuredMetrics;

    /// <summary>
    /// Tells only the chosen structure: it is true even without a parent, in which case ApplyDesign
    /// measures against the screen.
    /// </summary>
    public bool Nested => designStructure == DesignStructure.Nested;
    public Vector2 DesignResolution { get => designResolution; set => designResolution = value; }
    public List<DesignTargetSpec> DesignTargets => designTargets;
    public MeasuredMetrics? Measured => _measuredMetrics;

    /// <summary>
    /// An enum value outside the named ones falls back to the fixed spec, so the result is not null
    /// as long as the strategy fields are set.
    /// </summary>
    public NestedSpecBase CurrentNestedSpec => nestedSpecType switch
    {
        NestedSpecType.AspectSpec => nestedAspectSpec,
        NestedSpecType.AspectHeightSpec => nestedAspectHeightSpec,
        NestedSpecType.AspectWidthSpec => nestedAspectWidthSpec,
        _ => nestedSpec,
    };

    /// <summary>The screen measured against the phone or tablet sheet; kept per screen size and measured size.</summary>
    public static MeasuredMetrics MeasureScreen(Vector2 size)
    {
        // Invariant culture keeps the float parts of the key the same in every locale; a 1080 by
        // 2340 screen measured at its full size gives "1080x2340:1080x2340".
        var key = string.Format(CultureInfo.InvariantCulture, "{0}x{1}:{2}x{3}", Screen.width, Screen.height, size.X, size.Y);
        // Lookup and fill share one lock, so two callers cannot both measure a missing key. The
        // dictionary is public, so code that touches it elsewhere needs the same lock.
        lock (MeasuredMetricsCache)
        {
            if (MeasuredMetricsCache.TryGetValue(key, out var cached)) return cached;
            // The sheet is chosen only on a miss and is not part of the key, so a cached entry
            // keeps the sheet it was first measured with.
            var sheet = DeviceUtils.IsTablet() ? TabletMetrics : PhoneMetrics;
            var measured = sheet.Measure(size);
            MeasuredMetricsCache[key] = measured;
            return measured;
        }
    }

    protected override void OnEnable() => ApplyDesign();

    /// <summary>
    /// Can be called again at any time to measure afresh, for example after targets or the parent
    /// have changed. It does not re-apply nested specs, so they have to be run after their parent.
    /// It measures directly and does not use MeasuredMetricsCache.
    /// </summary>
    public void ApplyDesign()
    {
        Vector2 size, resolution;
        // A nested spec without a parent takes the other branch and is measured like a standalone
        // one, with its own designResolution.
        if (designStructure == DesignStructure.Nested && parentDesignSpec != null)
        {
            var parent = parentDesignSpec._measuredMetrics;
            // Without the parent's scales no size can be worked out, so the method stops before it
            // changes any field or target.
            if (parent == null)
            {
                LogConsole.Warning("[DesignSpec] '" + GameObject.Name + "': the parent spec '" + parentDesignSpec.GameObject.Name + "' has not measured yet; nothing applied");
                return;
            }
            var nested = CurrentNestedSpec;
            // Both calls take the same parent measurement: the first gives the real size of this
            // part, the second the design sheet it stands for, and their relation sets this spec's
            // scales.
            size = nested.CalculateSize(parent);
            resolution = nested.GetDesignResolution(parent);
        }
        else
        {
            size = new Vector2(Screen.width, Screen.height);
            var adapter = GetComponent<DesignAdapter>();
            // An adapter's canvas size replaces the raw screen size, so the scales come out in the
            // adapter's units. The call makes the adapter initialise itself first if needed, which
            // spares this method any enable order between the two.
            if (adapter != null) size = adapter.EnsureInitializedAndGetCanvasSize();
            resolution = designResolution;
        }
        _designMetrics = new DesignMetrics(resolution);
        // Stored before the targets are handled, so a spec without targets can still serve as a
        // parent.
        _measuredMetrics = _designMetrics.Measure(size);
        if (designTargets == null) return;
        foreach (var target in designTargets)
        {
            if (target == null || !target.IsValid) continue;
            // Rules run in list order, so when two rules write the same property the later one
            // wins. An exception from an unknown enum value ends the whole run and leaves the
            // rules applied before it in effect.
            foreach (var rule in target.adaptationRules) Apply(rule, target.targetRectTransform!, _measuredMetrics);
        }
    }

    /// <summary>
    /// Converts the rule's value with the scales in m and hands it to Write. The plain cases write
    /// the property the rule names, while the two aspect cases ignore rectProperty and set both
    /// width and height.
    /// </summary>
    internal static void Apply(AdaptationRule rule, RectTransform rt, MeasuredMetrics m)
    {
        float v = rule.value, r = rule.ratio;
        switch (rule.measureType)
        {
            // Horizontal measures use the width scale alone, so the rule's consistent flag plays
            // no part here.
            case MeasureType.MeasureWidth:
            case MeasureType.MeasureHorizontal: Write(rt, rule.rectProperty, v * m.WScale); break;
            case MeasureType.MeasureHeight: Write(rt, rule.rectProperty, m.MeasureHeight(v, rule.consistent)); break;
            case MeasureType.MeasureVertical: Write(rt, rule.rectProperty, m.MeasureVertical(v, rule.consistent)); break;
            case MeasureType.MeasureFontSize: Write(rt, rule.rectProperty, DesignField.Calculate(DesignMethod.FontSize, m.Metrics, v)); break;
            case MeasureType.MeasureAbsoluteFontSize: Write(rt, rule.rectProperty, m.MeasureAbsoluteFontSize(v, rule.consistent)); break;
            case MeasureType.StatusBarHeight: Write(rt, rule.rectProperty, DesignField.Calculate(DesignMethod.StatusBarHeight, m.Metrics, v)); break;
            case MeasureType.NavigationBarHeight: Write(rt, rule.rectProperty, DesignField.Calculate(DesignMethod.NavigationBarHeight, m.Metrics, v)); break;
            // With ratio 0.5, value 200 and a width scale of 1.5 this writes 150.
            case MeasureType.RelativeWidthRatio: Write(rt, rule.rectProperty, r * v * m.WScale); break;
            case MeasureType.RelativeHeightRatio: Write(rt, rule.rectProperty, r * v * m.HScale); break;
            case MeasureType.AspectWidthSize:
            {
                // The width is scaled and the height follows from the design shape. A sizeValue of
                // 200 by 100 at a width scale of 0.5 gives a width of 100 and a height of 100 /
                // 200 * 100 = 50. X must not be zero, because it is the divisor.
                var w = rule.sizeValue.X * m.WScale;
                Write(rt, RectProperty.Width, w);
                Write(rt, RectProperty.Height, rule.sizeValue.Y / rule.sizeValue.X * w);
                break;
            }
            case MeasureType.AspectHeightSize:
            {
                // The mirror case: the height is scaled and the width follows, so 200 by 100 at a
                // height scale of 0.5 gives 50 high and 100 wide. Here Y is the divisor and must
                // not be zero.
                var h = rule.sizeValue.Y * m.HScale;
                Write(rt, RectProperty.Height, h);
                Write(rt, RectProperty.Width, rule.sizeValue.X / rule.sizeValue.Y * h);
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(rule), rule.measureType, "[DesignSpec] unknown measure type");
        }
    }

    /// <summary>
    /// Axis 0 of SetSize is the width and axis 1 the height. Positions and offsets are
    /// struct-valued properties, so one component is changed by building a new vector and assigning
    /// it whole, which keeps the other component as it was.
    /// </summary>
    private static void Write(RectTransform rt, RectProperty property, float value)
    {
        switch (property)
        {
            case RectProperty.Width: rt.SetSize(0, value); break;
            case RectProperty.Height: rt.SetSize(1, value); break;
            case RectProperty.AnchoredPositionX: rt.AnchoredPosition = rt.AnchoredPosition with { X = value }; break;
            case RectProperty.AnchoredPositionY: rt.AnchoredPosition = rt.AnchoredPosition with { Y = value }; break;
            case RectProperty.OffsetMinX: rt.OffsetMin = rt.OffsetMin with { X = value }; break;
            case RectProperty.OffsetMinY: rt.OffsetMin = rt.OffsetMin with { Y = value }; break;
            case RectProperty.OffsetMaxX: rt.OffsetMax = rt.OffsetMax with { X = value }; break;
            case RectProperty.OffsetMaxY: rt.OffsetMax = rt.OffsetMax with { Y = value }; break;
            default: throw new ArgumentOutOfRangeException("property", property, "[DesignSpec] unknown rectangle property");
        }
    }

    public void SetParentDesignSpec(DesignSpec? parent) => parentDesignSpec = parent;

    /// <summary>
    /// Creates the list if it was set to null. The target's rules take effect at the next
    /// ApplyDesign, not here.
    /// </summary>
    public void AddDesignTarget(DesignTargetSpec target) => (designTargets ??= new()).Add(target);

    /// <summary>
    /// An index outside the list is ignored. Values already written to the target's rectangle stay
    /// as they are.
    /// </summary>
    public void RemoveDesignTarget(int index)
    {
        if (designTargets != null && index >= 0 && index < designTargets.Count) designTargets.RemoveAt(index);
    }

    public void ClearDesignTargets() => designTargets?.Clear();

    public string GetNestedSpecDescription() => Nested ? CurrentNestedSpec.GetDescription() : "未启用嵌套模式";
}

/// <summary>
/// Pairs one rectangle with the rules to run on it; ApplyDesign skips the pair while the rectangle
/// is missing.
/// </summary>
public sealed class DesignTargetSpec
{
    public string name = "New Target";
    public RectTransform? targetRectTransform;
    public List<AdaptationRule> adaptationRules = new();

    public bool IsValid => targetRectTransform != null;

    public void AddAdaptationRule(AdaptationRule rule) => adaptationRules.Add(rule);

    public void RemoveAdaptationRule(int index)
    {
        if (index >= 0 && index < adaptationRules.Count) adaptationRules.RemoveAt(index);
    }

    public void ClearAdaptationRules() => adaptationRules.Clear();
}

/// <summary>
/// One conversion from a design value to a rectangle property. Which fields Apply reads depends on
/// measureType: sizeValue for the two aspect types, ratio for the two relative types, consistent
/// for MeasureHeight, MeasureVertical and MeasureAbsoluteFontSize, and value for all but the aspect
/// types.
/// </summary>
public sealed class AdaptationRule
{
    public MeasureType measureType;
    public RectProperty rectProperty;
    public float value = 100;
    public float ratio = 1;
    public bool consistent;
    public Vector2 sizeValue = Vector2.One;

    public bool IsValid => true;
    public bool IsVector2BasedMeasureType => measureType is MeasureType.AspectWidthSize or MeasureType.AspectHeightSize;
    public bool IsRatioBasedMeasureType => measureType is MeasureType.RelativeWidthRatio or MeasureType.RelativeHeightRatio;

    /// <summary>
    /// Builds a label such as "RelativeWidthRatio → Width = 100.0 (×0.50)"; the ratio is added only
    /// for the relative types, and the aspect types show sizeValue in place of value.
    /// </summary>
    public string GetDisplayName()
    {
        var text = IsVector2BasedMeasureType ? UIUtils.V(sizeValue) : value.ToString("F1", CultureInfo.InvariantCulture);
        var s = measureType + " → " + rectProperty + " = " + text;
        if (IsRatioBasedMeasureType) s += string.Format(CultureInfo.InvariantCulture, " (×{0:F2})", ratio);
        if (consistent) s += " [Consistent]";
        return s;
    }
}

/// <summary>
/// Strategy for a nested spec: from the parent's measurement, CalculateSize gives the real size and
/// GetDesignResolution the design sheet. Neither stores anything, so the results follow the
/// parent's current numbers.
/// </summary>
public abstract class NestedSpecBase
{
    public abstract Vector2 GetDesignResolution(MeasuredMetrics parent);
    public abstract Vector2 CalculateSize(MeasuredMetrics parent);
    public abstract string GetDescription();

    /// <summary>The largest float means no limit (the parent's extent); any other limit is at most the parent's extent.</summary>
    protected static float Upper(float limit, float parentExtent)
        => MathF.Abs(limit - float.MaxValue) <= float.MaxValue * 1e-6f ? parentExtent : MathF.Min(limit, parentExtent);

    /// <summary>
    /// The lower bound is tested first, so crossed bounds do not throw as Math.Clamp would: with lo
    /// 600 and hi 400, an x of 500 gives 600 and an x of 700 gives 400.
    /// </summary>
    protected static float Clamp(float x, float lo, float hi) => x < lo ? lo : x > hi ? hi : x;
}

/// <summary>
/// A part with its own fixed design sheet, scaled by the parent's scales and then held within
/// limits. The limits are compared with scaled sizes, so they are in real units, not design units.
/// </summary>
public sealed class NestedSpec : NestedSpecBase
{
    public float designWidth = 1080, designHeight = 2340;
    public float widthUpperLimit = float.MaxValue, widthLowerLimit;
    public float heightUpperLimit = float.MaxValue, heightLowerLimit;
    public bool consistentWidth, consistentHeight;

    /// <summary>
    /// The sheet stays the same when a limit cuts the real size, so the cut also lowers the scales
    /// of this spec's own content.
    /// </summary>
    public override Vector2 GetDesignResolution(MeasuredMetrics p) => new(designWidth, designHeight);

    /// <summary>
    /// A design width of 1080 at a parent width scale of 0.5 gives 540; in a parent measured 500
    /// wide it is cut to 500 even with no upper limit set.
    /// </summary>
    public override Vector2 CalculateSize(MeasuredMetrics p) => new(
        Clamp(designWidth * p.WScale, widthLowerLimit, Upper(widthUpperLimit, p.MeasuredWidth)),
        Clamp(p.MeasureHeight(designHeight, consistentHeight), heightLowerLimit, Upper(heightUpperLimit, p.MeasuredHeight)));

    public override string GetDescription()
        => string.Format(CultureInfo.InvariantCulture, "固定: {0}×{1}", designWidth, designHeight) + (consistentWidth ? " [一致宽度]" : "") + (consistentHeight ? " [一致高度]" : "");
}

/// <summary>
/// A part whose width is a share of the parent's and whose height follows from aspectRatio, which
/// is width over height and must not be zero.
/// </summary>
public sealed class NestedAspectSpec : NestedSpecBase
{
    public float aspectRatio = 1, relativeWidthScale = 1;
    public float widthUpperLimit = float.MaxValue, widthLowerLimit;

    /// <summary>
    /// Takes the same share of the parent's design width that CalculateSize takes of its measured
    /// width, so without limits both shrink alike.
    /// </summary>
    public override Vector2 GetDesignResolution(MeasuredMetrics p)
    {
        var w = p.DesignResolution.X * relativeWidthScale;
        return new Vector2(w, w / aspectRatio);
    }

    public override Vector2 CalculateSize(MeasuredMetrics p)
    {
        // Limits act on the width before the height is derived, so the shape survives them. A
        // parent 1000 wide with scale 0.5 and aspect 2 gives 500 by 250, and an upper limit of 400
        // gives 400 by 200.
        var w = Clamp(p.MeasuredWidth * relativeWidthScale, widthLowerLimit, Upper(widthUpperLimit, p.MeasuredWidth));
        return new Vector2(w, w / aspectRatio);
    }

    public override string GetDescription() => string.Format(CultureInfo.InvariantCulture, "宽高比: {0:F2}, 宽度缩放: {1:F2}", aspectRatio, relativeWidthScale);
}

public sealed class NestedAspectHeightSpec : NestedSpecBase
{
    public float designHeight = 400, aspectRatio = 1;

    public override Vector2 GetDesignResolution(MeasuredMetrics p) => new(designHeight * aspectRatio, designHeight);

    /// <summary>
    /// The width comes from the scaled height, with no limit from the parent's extent: a design
    /// height of 400 at a height scale of 0.5 and aspect 1.5 gives 300 by 200.
    /// </summary>
    public override Vector2 CalculateSize(MeasuredMetrics p)
    {
        var h = designHeight * p.HScale;
        return new Vector2(h * aspectRatio, h);
    }

    public override string GetDescription() => string.Format(CultureInfo.InvariantCulture, "固定高度: {0}, 宽高比: {1:F2}", designHeight, aspectRatio);
}

public sealed class NestedAspectWidthSpec : NestedSpecBase
{
    public float designWidth = 300, aspectRatio = 1;

    /// <summary>
    /// The width is the fixed side and the height is divided out of it, so 300 with aspect 1.5
    /// makes a sheet of 300 by 200.
    /// </summary>
    public override Vector2 GetDesignResolution(MeasuredMetrics p) => new(designWidth, designWidth / aspectRatio);

    public override Vector2 CalculateSize(MeasuredMetrics p)
    {
        var w = designWidth * p.HScale;
        return new Vector2(w, w / aspectRatio);
    }

    public override string GetDescription() => string.Format(CultureInfo.InvariantCulture, "固定宽度: {0}, 宽高比: {1:F2}", designWidth, aspectRatio);
}
