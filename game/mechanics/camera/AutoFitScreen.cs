using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Scales its object with the screen: the authored scale (taken when the object is created) times the screen's
/// width (or height) over the reference resolution's. Fits when created and enabled, and again whenever the screen
/// size changes.
/// </summary>
public class AutoFitScreen : Behaviour
{
    public enum FitMode
    {
        Width = 0,
        Height = 1,
    }

    public Vector2 referenceResolution = new(1080f, 1920f);
    public FitMode fitMode = FitMode.Width;
    public bool applyOnStart = true;
    public bool autoUpdate = true;
    [Stored] private Vector2 initialScale;
    [Stored] private int lastScreenWidth;
    [Stored] private int lastScreenHeight;

    public Vector2 InitialScale => initialScale;

    protected override void Awake()
    {
        initialScale = Transform.LocalScale;
        if (applyOnStart) Fit();
    }

    protected override void OnEnable()
    {
        if (applyOnStart) Fit();
    }

    protected override void Update()
    {
        if (autoUpdate && (Screen.width != lastScreenWidth || Screen.height != lastScreenHeight)) Fit();
    }

    public void Fit()
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return;
        var factor = fitMode == FitMode.Width ? Screen.width / referenceResolution.X : Screen.height / referenceResolution.Y;
        Transform.LocalScale = initialScale * factor;
        lastScreenWidth = Screen.width;
        lastScreenHeight = Screen.height;
    }
}
