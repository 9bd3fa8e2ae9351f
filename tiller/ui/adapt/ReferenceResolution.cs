using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// Chooses, when created, whether the canvas scaler on its object follows the width or the height: the width
/// when its ratio to the design is the smaller one, or larger by less than 0.23.
/// </summary>
public class ReferenceResolution : Behaviour
{
    public float designWidth = 1080;
    public float designHeight = 1920;

    protected override void Awake()
    {
        var w = Screen.width / designWidth;
        var h = Screen.height / designHeight;
        var m = MathF.Min(w, h);
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null)
        {
            LogKit.W($"[ReferenceResolution] '{Name}' has no canvas scaler to set");
            return;
        }
        scaler.MatchWidthOrHeight = MathF.Abs(m - w) < 0.23f ? 0f : 1f;
    }
}
