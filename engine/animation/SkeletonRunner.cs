/*
 * Drives the registered skeleton views from one shared loop system. Register creates the system on
 * first use and adds it to the engine loop. Unregister only blanks a view's entry, and Animate
 * removes the blanks after its pass, so indices stay valid when a view leaves during the pass.
 */
namespace Engine.Animation;

/// <summary>
/// Advances and poses every enabled, initialised skeleton view in the frame loop's animation phase, after the
/// tweens, on scaled or unscaled time as each view asks. Main thread only.
/// </summary>
public sealed class SkeletonRunner : LoopSystem
{
    private static SkeletonRunner? _instance;
    private static readonly List<SkeletonView?> Views = new();
    private static bool _holes;

    private SkeletonRunner() { }

    public override int Order => 10;

    internal static void Register(SkeletonView view)
    {
        // Adds the same instance again if the loop no longer holds it.
        if (_instance == null || EngineLoop.GetSystem<SkeletonRunner>() != _instance)
        {
            _instance ??= new SkeletonRunner();
            EngineLoop.AddSystem(_instance);
        }
        if (!Views.Contains(view)) Views.Add(view);
    }

    internal static void Unregister(SkeletonView view)
    {
        var i = Views.IndexOf(view);
        if (i < 0) return;
        Views[i] = null;
        _holes = true;
    }

    public override void Animate(float scaledDelta, float unscaledDelta)
    {
        // The count is taken once, so views registered during the pass wait for the next one.
        var n = Views.Count;
        for (var i = 0; i < n; i++)
        {
            var v = Views[i];
            if (v == null || !v.AutoUpdate || !v.IsInitialized || !v.IsActiveAndEnabled) continue;
            // Caught per view, so one failure does not stop the rest.
            try
            {
                v.Advance(v.UnscaledTime ? unscaledDelta : scaledDelta);
                v.ApplyPose();
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[SkeletonRunner] '{v.Name}' failed to animate");
            }
        }
        if (_holes)
        {
            Views.RemoveAll(static v => v == null);
            _holes = false;
        }
    }

    public override void Reset()
    {
        Views.Clear();
        _holes = false;
    }
}
