/*
 * Turns one design length into real units when it is measured. A field keeps a method and a raw
 * value; Measure hands both to Calculate with the scales of the current measurement and caches the
 * result, which Size then returns. The arithmetic operators compute nothing at once: they wrap
 * their operands in a Combine field, so an expression becomes a tree that is worked out from its
 * leaves when the top field is measured.
 */
using Engine;

namespace Orvo.SDK.UIUX.Base.Design;

/// <summary>A value made of other fields, measured on demand.</summary>
public interface ICombinedValue
{
    float Combine(DeviceMetrics metrics);
}

public sealed class SimpleCombinedValue(DesignField field1, DesignField field2, Func<float, float, float> combiner) : ICombinedValue
{
    private readonly DesignField _field1 = field1;
    private readonly DesignField _field2 = field2;
    private readonly Func<float, float, float> _combiner = combiner;

    /// <summary>
    /// Measuring the operands here also fixes their sizes, so they need not have been measured
    /// before; an operand that already has a size keeps it, whatever the metrics.
    /// </summary>
    public float Combine(DeviceMetrics metrics) => _combiner(_field1.Measure(metrics), _field2.Measure(metrics));
}

public sealed class RatioCombinedValue(DesignField relative, float scale) : ICombinedValue
{
    private readonly DesignField _relative = relative;
    private readonly float _scale = scale;

    public float Combine(DeviceMetrics metrics) => _relative.Measure(metrics) * _scale;
}

/// <summary>One design length and how it scales; the first measurement is kept for every later one.</summary>
public sealed class DesignField : DesignObject<float>
{
    private readonly DesignMethod _designMethod;
    private readonly object _designValue;
    private float? _size;

    public DesignField(DesignMethod method, object value)
    {
        _designMethod = method;
        _designValue = value;
        // An origin value does not depend on the scales, so Size can be read without a Measure
        // call.
        if (method == DesignMethod.Origin) _size = ToFloat(value);
    }

    public DesignMethod Method => _designMethod;

    public float Size => _size ?? throw new InvalidOperationException("[DesignField] the field has not been measured yet");

    public override float Measure(DeviceMetrics metrics) => _size ??= Calculate(_designMethod, metrics, _designValue);

    public static float Calculate(DesignMethod method, DeviceMetrics m, object value)
    {
        // The operands are already in real units, so scaling the result again would count the
        // scale twice: widths 100 and 50 at WScale 0.5 add up to 75.
        if (method == DesignMethod.Combine && value is ICombinedValue combined) return combined.Combine(m);
        var v = value is ICombinedValue c ? c.Combine(m) : ToFloat(value);
        switch (method)
        {
            case DesignMethod.Width: return v * m.WScale;
            case DesignMethod.Height: return v * m.HScale;
            // Value 40 at scales 0.5 and 0.6 averages to 22; a text scale factor of 1.25 brings
            // that down to 17.6.
            case DesignMethod.AbsoluteFontSize: return (v * m.WScale + v * m.HScale) * 0.5f / TextScaleFactor(m);
            case DesignMethod.WidthScale: return v * m.Size.X;
            case DesignMethod.HeightScale: return v * m.Size.Y;
            case DesignMethod.Origin: return v;
            case DesignMethod.StatusBarHeight:
            {
                // A reported inset is returned in screen pixels, unscaled; the design height
                // counts only when the inset is zero.
                var top = SafeTop();
                return top == 0 ? v * m.HScale : top;
            }
            case DesignMethod.NavigationBarHeight:
            {
                var bottom = Screen.safeArea.Y;
                return bottom == 0 ? v * m.HScale : bottom;
            }
            case DesignMethod.SafeAreaTop: return SafeTop();
            case DesignMethod.SafeAreaBottom: return Screen.safeArea.Y;
            // Average and FontSize end here, as does Combine with a plain number: the value times
            // the mean of both axis scales.
            default: return (v * m.WScale + v * m.HScale) * 0.5f;
        }
    }

    private static float SafeTop()
    {
        var safe = Screen.safeArea;
        // The safe area's Y counts from the bottom, so the top inset is what remains above it:
        // 2400 - (60 + 2240) = 100.
        return Screen.height - (safe.Y + safe.Height);
    }

    internal static float TextScaleFactor(DeviceMetrics m)
        => m.Adaptation?.TextScaleFactor ?? SystemAdaptation.GlobalTextScaleFactor ?? 1f;

    private static float ToFloat(object value) => value switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        long l => l,
        _ => Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture),
    };

    public static DesignField operator +(DesignField a, DesignField b) => new(DesignMethod.Combine, new SimpleCombinedValue(a, b, static (x, y) => x + y));
    public static DesignField operator -(DesignField a, DesignField b) => new(DesignMethod.Combine, new SimpleCombinedValue(a, b, static (x, y) => x - y));
    public static DesignField operator *(DesignField a, DesignField b) => new(DesignMethod.Combine, new SimpleCombinedValue(a, b, static (x, y) => x * y));
    public static DesignField operator /(DesignField a, DesignField b) => new(DesignMethod.Combine, new SimpleCombinedValue(a, b, static (x, y) => x / y));
}
