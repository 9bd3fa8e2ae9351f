using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Letterboxes or pillarboxes the game camera when it starts: screens at least <see cref="aspectRatioThreshold"/>
/// wide use the whole screen, narrower ones get the design aspect of <see cref="fixResolution"/>, centred with bands
/// on the two sides that are too long. A desktop window can change its shape while a level plays: the fit is made
/// again whenever the screen's size differs from the one it was made for.
/// </summary>
public class CameraResolutionAutoFit : Behaviour
{
    public float aspectRatioThreshold = 2f;
    public Vector2 fixResolution = new(1920f, 1080f);
    public Camera? mainCamera;
    [Stored] private Vector2 _screenResolution;

    protected override void Start()
    {
        if (!mainCamera.IsAlive()) mainCamera = Camera.main;
        Fit();
    }

    protected override void Update()
    {
        if (Screen.width != (int)_screenResolution.X || Screen.height != (int)_screenResolution.Y) Fit();
    }

    private void Fit()
    {
        _screenResolution = new Vector2(Screen.width, Screen.height);
        if (!mainCamera.IsAlive() || _screenResolution.Y <= 0f) return;
        mainCamera!.Viewport = ComputeViewport(_screenResolution.X / _screenResolution.Y);
    }

    /// <summary>The normalised viewport for a screen of aspect <paramref name="aspect"/>.</summary>
    public Rect ComputeViewport(float aspect)
    {
        var target = aspect >= aspectRatioThreshold || fixResolution.Y <= 0f ? aspect : fixResolution.X / fixResolution.Y;
        if (aspect > target)
        {
            var w = target / aspect;
            return new Rect((1f - w) / 2f, 0f, w, 1f);
        }
        var h = aspect / target;
        return new Rect(0f, (1f - h) / 2f, 1f, h);
    }
}
