/*
 * Sizes, rectangles and offsets built from design lengths, each caching its first measurement in a
 * nullable field. Measure fills that cache either by scaling raw numbers through
 * DesignField.Calculate or by measuring the DesignField objects it was given. The properties that
 * return measured values only read the cache and throw until Measure has run, which normally
 * happens through DesignMetrics.Measure. The edge fields of a rectangle can be taken earlier, to
 * place other objects relative to it.
 */
using System.Numerics;
using Engine;

namespace Orvo.SDK.UIUX.Base.Design;

public abstract class DesignSize : DesignObject<Vector2>
{
    protected Vector2? _size;

    public virtual Vector2 Size => _size ?? throw new InvalidOperationException("[DesignSize] the size has not been measured yet");
}

public sealed class DesignExplicitSize(float width, float height) : DesignSize
{
    private readonly float _width = width, _height = height;

    /// <summary>
    /// Width and height scale separately, so the shape is distorted when the two axis scales
    /// differ.
    /// </summary>
    public override Vector2 Measure(DeviceMetrics m) => _size ??= new Vector2(
        DesignField.Calculate(DesignMethod.Width, m, _width), DesignField.Calculate(DesignMethod.Height, m, _height));
}

public sealed class DesignFieldSize(DesignField width, DesignField height) : DesignSize
{
    private readonly DesignField _width = width, _height = height;

    /// <summary>
    /// Goes through the fields' own Measure, so shapes that share a field get the same length from
    /// it.
    /// </summary>
    public override Vector2 Measure(DeviceMetrics m) => _size ??= new Vector2(_width.Measure(m), _height.Measure(m));
}

public sealed class DesignWidthRatioSize(float width, float ratio) : DesignSize
{
    private readonly float _width = width, _ratio = ratio;

    public override Vector2 Measure(DeviceMetrics m)
    {
        if (_size is { } s) return s;
        // Only the width is scaled; the height follows from the real width, which keeps the ratio
        // even when the axis scales differ. Width 200 with ratio 1.5 at WScale 0.5 gives 100 x
        // 150.
        var w = DesignField.Calculate(DesignMethod.Width, m, _width);
        return (_size = new Vector2(w, w * _ratio)).Value;
    }
}

public sealed class DesignHeightRatioSize(float height, float ratio) : DesignSize
{
    private readonly float _height = height, _ratio = ratio;

    public override Vector2 Measure(DeviceMetrics m)
    {
        if (_size is { } s) return s;
        // The height leads here: 400 with ratio 0.5 at HScale 0.6 gives 120 x 240.
        var h = DesignField.Calculate(DesignMethod.Height, m, _height);
        return (_size = new Vector2(h * _ratio, h)).Value;
    }
}

/// <summary>A design rectangle; measured, y grows downwards from the top.</summary>
public abstract class DesignRect : DesignObject<Rect>
{
    protected Rect? _rect;

    /// <summary>
    /// The edge, corner and centre properties below read this one, so they throw as well before the
    /// first measurement.
    /// </summary>
    public virtual Rect Rect => _rect ?? throw new InvalidOperationException("[DesignRect] the rectangle has not been measured yet");
    public virtual float Width => Rect.Width;
    public virtual float Height => Rect.Height;
    public virtual Vector2 TopLeft => new(Rect.X, Rect.Y);
    public virtual Vector2 BottomLeft => new(Rect.X, Rect.Y + Rect.Height);
    public virtual Vector2 TopRight => new(Rect.X + Rect.Width, Rect.Y);
    public virtual Vector2 BottomRight => new(Rect.X + Rect.Width, Rect.Y + Rect.Height);
    public virtual Vector2 Center => new(Rect.X + Rect.Width * 0.5f, Rect.Y + Rect.Height * 0.5f);
    public virtual float Top => Rect.Y;
    public virtual float Bottom => Rect.Y + Rect.Height;
    public virtual float Right => Rect.X + Rect.Width;
    public virtual float Left => Rect.X;
    public abstract DesignField TopField { get; }
    public abstract DesignField LeftField { get; }
    public abstract DesignField RightField { get; }
    public abstract DesignField BottomField { get; }

    /// <summary>
    /// Turns edges into position and extent: 10, 20, 110, 70 becomes x 10, y 20, width 100, height
    /// 50. The order of the edges is not checked, so a right edge left of the left one passes on a
    /// negative width.
    /// </summary>
    protected static Rect FromEdges(float l, float t, float r, float b) => new(l, t, r - l, b - t);
}

public sealed class DesignExplicitRect(float left, float top, float right, float bottom) : DesignRect
{
    private readonly float _designLeft = left, _designTop = top, _designRight = right, _designBottom = bottom;

    public override Rect Measure(DeviceMetrics m) => _rect ??= FromEdges(
        DesignField.Calculate(DesignMethod.Width, m, _designLeft), DesignField.Calculate(DesignMethod.Height, m, _designTop),
        DesignField.Calculate(DesignMethod.Width, m, _designRight), DesignField.Calculate(DesignMethod.Height, m, _designBottom));

    /// <summary>
    /// Reading an edge field creates a new, unregistered field. Its Size throws until something
    /// measures it, even if the rectangle has been measured; an expression built on it does so on
    /// demand.
    /// </summary>
    public override DesignField LeftField => new(DesignMethod.Width, _designLeft);
    public override DesignField RightField => new(DesignMethod.Width, _designRight);
    public override DesignField TopField => new(DesignMethod.Height, _designTop);
    public override DesignField BottomField => new(DesignMethod.Height, _designBottom);
}

public sealed class DesignFieldRect(DesignField left, DesignField top, DesignField right, DesignField bottom) : DesignRect
{
    /// <summary>
    /// These are the caller's own field objects, so measuring the rectangle also gives them their
    /// sizes, and a field measured earlier brings its existing size along.
    /// </summary>
    public override DesignField LeftField { get; } = left;
    public override DesignField TopField { get; } = top;
    public override DesignField RightField { get; } = right;
    public override DesignField BottomField { get; } = bottom;

    public override Rect Measure(DeviceMetrics m)
    {
        // Once cached, the rectangle ignores new metrics; another screen size needs a new object.
        if (_rect is { } r) return r;
        var l = LeftField.Measure(m);
        var t = TopField.Measure(m);
        var rr = RightField.Measure(m);
        var b = BottomField.Measure(m);
        return (_rect = FromEdges(l, t, rr, b)).Value;
    }
}

public sealed class DesignOffset(DesignField dx, DesignField dy) : DesignObject<Vector2>
{
    private readonly DesignField _dx = dx, _dy = dy;
    private Vector2? _offset;

    public Vector2 Offset => _offset ?? throw new InvalidOperationException("[DesignOffset] the offset has not been measured yet");

    /// <summary>
    /// The parts are measured on first use, so dx and dy may be unregistered expressions.
    /// </summary>
    public override Vector2 Measure(DeviceMetrics m) => _offset ??= new Vector2(_dx.Measure(m), _dy.Measure(m));
}
