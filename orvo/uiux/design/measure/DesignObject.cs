using System.Numerics;
using Engine;
using Orvo.SDK.Framework.Utils.Device;

namespace Orvo.SDK.UIUX.Base.Design;

/// <summary>A length, size, rectangle or offset drawn on a design sheet; measuring turns it into real units.</summary>
public abstract class DesignObject
{
    public abstract object MeasureObject(DeviceMetrics metrics);
}

/// <summary>A design object of value type <typeparamref name="T"/>; it keeps its first measurement.</summary>
public abstract class DesignObject<T> : DesignObject
{
    public override object MeasureObject(DeviceMetrics metrics) => Measure(metrics)!;

    public abstract T Measure(DeviceMetrics metrics);
}

public enum DesignMethod
{
    Width = 0,
    Height = 1,
    Average = 2,
    FontSize = 3,
    AbsoluteFontSize = 4,
    WidthScale = 5,
    HeightScale = 6,
    Combine = 7,
    Origin = 8,
    StatusBarHeight = 9,
    NavigationBarHeight = 10,
    SafeAreaTop = 11,
    SafeAreaBottom = 12,
}

/// <summary>The scales of one measurement: design units to real units along each axis, the real size and offset.</summary>
public sealed class DeviceMetrics(float wScale, float hScale, Vector2 size, Vector2 offset, SystemAdaptation? adaptation)
{
    public float WScale { get; } = wScale;
    public float HScale { get; } = hScale;
    public Vector2 Size { get; } = size;
    public Vector2 Offset { get; } = offset;
    public SystemAdaptation? Adaptation { get; } = adaptation;
}

/// <summary>What the system adds to a measurement: the text scale factor and how the screen is measured.</summary>
public sealed class SystemAdaptation
{
    public float? TextScaleFactor { get; set; }
    public DisplayMeasurement? Measurement { get; set; }

    public static SystemAdaptation? DefaultSystemAdaptation { get; set; }

    public static float? GlobalTextScaleFactor => DefaultSystemAdaptation?.TextScaleFactor;

    static SystemAdaptation() => EngineLoop.AfterReset += () => DefaultSystemAdaptation = null;

    public Vector2 GetScreenSize() => Measurement?.Measure() ?? DisplayMetric.Get().ScreenSize;
}

public abstract class DisplayMeasurement
{
    public static readonly DisplayMeasurement Standard = new StandardMeasurement();
    public static readonly DisplayMeasurement Landscape75 = new LandscapeShrinkMeasurement(0.75f);

    public abstract Vector2 Measure();
}

public sealed class StandardMeasurement : DisplayMeasurement
{
    public override Vector2 Measure() => DisplayMetric.Get().ScreenSize;
}

/// <summary>On a landscape display, the screen turned upright and shrunk by the ratio; otherwise the screen as it is.</summary>
public sealed class LandscapeShrinkMeasurement(float shrinkRatio) : DisplayMeasurement
{
    private readonly float _shrinkRatio = shrinkRatio;

    public override Vector2 Measure()
    {
        var s = DisplayMetric.Get().ScreenSize;
        return s.X > s.Y ? new Vector2(s.Y * _shrinkRatio, s.X * _shrinkRatio) : s;
    }
}

public enum DesignFit
{
    FitWidth = 0,
    FitHeight = 1,
    Fill = 2,
}
