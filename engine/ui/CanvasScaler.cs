using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root screen canvas on its object, so that layouts made for one screen fit others:
/// a constant pixel size, a scale that follows the screen against a reference resolution, or a constant
/// physical size from the screen's dots per inch.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    /// <summary>How width and height ratios combine when scaling with the screen.</summary>
    public enum MatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    [field: Stored] public ScaleMode UIScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [field: Stored] public float ScaleFactor { get; set; } = 1f;

    [field: Stored] public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    [field: Stored] public MatchMode ScreenMatchMode { get; set; } = MatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, values between blend the two (logarithmically).</summary>
    [field: Stored] public float MatchWidthOrHeight { get; set; }

    /// <summary>Dots per inch of one canvas unit in <see cref="ScaleMode.ConstantPhysicalSize"/>.</summary>
    [field: Stored] public float ReferenceDpi { get; set; } = 96f;

    /// <summary>Used when the screen does not report its dots per inch.</summary>
    [field: Stored] public float FallbackScreenDpi { get; set; } = 96f;

    /// <summary>The factor for a screen of the given size and density.</summary>
    public float ComputeScale(float width, float height, float dpi)
    {
        switch (UIScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var rx = ReferenceResolution.X > 0 ? width / ReferenceResolution.X : 1f;
                var ry = ReferenceResolution.Y > 0 ? height / ReferenceResolution.Y : 1f;
                switch (ScreenMatchMode)
                {
                    case MatchMode.Expand: return MathF.Min(rx, ry);
                    case MatchMode.Shrink: return MathF.Max(rx, ry);
                    default:
                        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                        var log = MathF.Log2(rx) * (1f - m) + MathF.Log2(ry) * m;
                        return MathF.Pow(2f, log);
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                var d = dpi > 0 ? dpi : FallbackScreenDpi;
                return ReferenceDpi > 0 ? d / ReferenceDpi : 1f;
            }
            default:
                return ScaleFactor;
        }
    }

    internal void Apply(Canvas canvas)
    {
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace) return;
        canvas.ScaleFactor = ComputeScale(UIScreen.Width, UIScreen.Height, UIScreen.Dpi);
    }
}
