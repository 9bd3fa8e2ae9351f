using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Tunes the width/height match of every canvas scaler under <see cref="targetRoot"/> (inactive ones included) to
/// the screen's aspect: narrow screens match the width, wide ones the height, blended in between. Refreshes when it
/// starts and whenever the screen size changes; while no scaler is found it tries again every frame.
/// </summary>
public class UIManagerCanvasScalerFit : Behaviour
{
    public Transform? targetRoot;
    public bool applyOnStart = true;
    public bool autoUpdateOnResolutionChange = true;
    public float aspectRatioThreshold = 2.17f;
    public List<Vector2> fixResolutionList = new() { new Vector2(1920f, 1080f), new Vector2(2340f, 1080f) };
    public float minMatch;
    public float maxMatch = 1f;
    [Stored] private int lastScreenWidth = -1;
    [Stored] private int lastScreenHeight = -1;
    [Stored] private bool isDirty;

    public bool IsDirty => isDirty;

    protected override void Awake()
    {
        if (targetRoot == null) targetRoot = Transform;
    }

    protected override void Start()
    {
        isDirty = false;
        if (applyOnStart) Refresh();
    }

    protected override void Update()
    {
        if (autoUpdateOnResolutionChange && (Screen.width != lastScreenWidth || Screen.height != lastScreenHeight || isDirty)) Refresh();
    }

    public void Refresh()
    {
        lastScreenWidth = Screen.width;
        lastScreenHeight = Screen.height;
        if (lastScreenWidth <= 0 || lastScreenHeight <= 0) return;
        var scalers = targetRoot.IsAlive() ? targetRoot!.GetComponentsInChildren<CanvasScaler>(true) : Array.Empty<CanvasScaler>();
        if (scalers.Length == 0)
        {
            isDirty = true;
            return;
        }
        var a = lastScreenWidth / (float)lastScreenHeight;
        var hasList = fixResolutionList is { Count: > 0 };
        var chosen = Vector2.Zero;
        if (hasList)
        {
            var index = a > aspectRatioThreshold ? 1 : 0;
            chosen = fixResolutionList![Math.Min(index, fixResolutionList.Count - 1)];
        }
        var m0 = Math.Clamp(minMatch, 0f, 1f);
        var m1 = Math.Clamp(maxMatch, 0f, 1f);
        foreach (var scaler in scalers)
        {
            Vector2 reference;
            if (hasList)
            {
                if (chosen.X <= 0f || chosen.Y <= 0f) continue;
                scaler.ReferenceResolution = chosen;
                reference = chosen;
            }
            else
            {
                reference = scaler.ReferenceResolution;
                if (reference.X <= 0f || reference.Y <= 0f) continue;
            }
            scaler.MatchWidthOrHeight = m0 + (m1 - m0) * MatchFor(a, reference.X / reference.Y);
        }
        isDirty = false;
    }

    /// <summary>0 at three quarters of the reference aspect or narrower, 1 at five quarters or wider.</summary>
    public static float MatchFor(float aspect, float referenceAspect)
        => Math.Clamp((aspect - 0.75f * referenceAspect) / (1.25f * referenceAspect - 0.75f * referenceAspect), 0f, 1f);
}
