using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// Measures, when created, the screen's unsafe bands above and below the safe area, converts them to canvas
/// units of the UI root and hands them, with the tablet side margins, to every active <see cref="AdaptComp"/>
/// on its object and below. The panel kit puts one on each panel's "root" child.
/// </summary>
public class SafeAreaSizer : Behaviour
{
    /// <summary>The share of the root's width a tablet gives up to side margins (the single-precision value of 1 − 0.846).</summary>
    public const float TabletPaddingShare = 0.15399998f;

    private readonly string _tag = "[SafeAreaSizer]";
    private static GameObject? _uiRoot;

    // A reset engine drops its objects without destroying them; look the root up again afterwards.
    static SafeAreaSizer() => EngineLoop.AfterReset += static () => _uiRoot = null;
    public float offset;

    public float TopVal { get; private set; }
    public float BottomVal { get; private set; }
    public float Padding { get; private set; }

    public float GetTopVal() => TopVal;
    public float GetBottomVal() => BottomVal;

    public static float CalTabletPadding(float width) => width * TabletPaddingShare * 0.5f;

    protected override void Awake()
    {
        offset = 0;
        var s = Screen.safeArea;
        float h = Screen.height;
        var rawTop = h - s.Height - s.Y - offset;
        var rawBottom = s.Y;
        LogKit.I(string.Format("{0} 原始值 TopVal: {1}, BottomVal: {2}", _tag, rawTop, rawBottom));

        var (rw, rh) = RootSize(h);
        TopVal = rawTop * rh / h;
        BottomVal = rawBottom * rh / h;
        LogKit.I(string.Format("{0} 纠正值 TopVal: {1}, BottomVal: {2}", _tag, TopVal, BottomVal));

        Padding = App.UI?.IsTablet is { } isTablet && isTablet() ? CalTabletPadding(rw) : 0f;

        foreach (var comp in GetComponentsInChildren<AdaptComp>())
            if (comp.IsActiveAndEnabled) comp.Adapt(TopVal, BottomVal, Padding, Padding);
    }

    // The UI root's rectangle in canvas units; without one, this object's canvas, else the screen itself.
    private (float width, float height) RootSize(float screenHeight)
    {
        if (!_uiRoot.IsAlive()) _uiRoot = GameObject.Find("UIRoot");
        if (_uiRoot?.Transform is RectTransform root) return (root.Rect.Width, root.Rect.Height);
        LogKit.W($"{_tag} no \"UIRoot\" rectangle in the scene; measuring against this object's canvas");
        if (Transform is RectTransform rt && rt.Canvas is { } canvas)
        {
            var r = canvas.RootCanvas.RectTransform.Rect;
            return (r.Width, r.Height);
        }
        return (Screen.width, screenHeight);
    }
}
