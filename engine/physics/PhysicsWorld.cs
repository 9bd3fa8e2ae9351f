using System.Numerics;

namespace Engine;

/// <summary>
/// Settings and queries of the 2D physics world. World units are metres, <see cref="PixelsPerUnit"/> pixels each.
/// Layers collide by the collision matrix (all pairs by default). Queries take a layer mask (by default every layer
/// but "Ignore Raycast"), see the world as it is after pending moves and shape changes, and answer on the main
/// thread at once. The world steps in the frame loop's fixed step, by <see cref="Time.fixedDeltaTime"/>, which may
/// be changed at any time; a time scale of 0 stops it.
/// </summary>
public static class PhysicsWorld
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Every layer except "Ignore Raycast".</summary>
    public static readonly LayerMask DefaultQueryLayers = new(~(1 << Layers.IgnoreRaycast));

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a ray or cast that starts inside a collider reports it (at distance 0).</summary>
    public static bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Metres per second squared; by default (0, -9.81).</summary>
    public static Vector2 Gravity
    {
        get => PhysicsSystem.Current?.Gravity ?? PhysicsSystem.DefaultGravity;
        set => PhysicsSystem.Instance.Gravity = value;
    }

    /// <summary>Physics steps run since start (or since the engine was reset).</summary>
    public static int StepCount => PhysicsSystem.Current?.StepCount ?? 0;

    // ------------------------------------------------------------------ layers

    public static bool GetLayerCollision(int layerA, int layerB) => LayerCollisionMatrix.Get(layerA, layerB);

    /// <summary>Lets two layers collide or pass through each other (both ways).</summary>
    public static void SetLayerCollision(int layerA, int layerB, bool collide) => LayerCollisionMatrix.Set(layerA, layerB, collide);

    /// <summary>The layers that <paramref name="layer"/> collides with; usable as a query mask.</summary>
    public static LayerMask GetCollisionMask(int layer) => new(LayerCollisionMatrix.Row(layer));

    public static void SetCollisionMask(int layer, LayerMask collidesWith) => LayerCollisionMatrix.SetRow(layer, collidesWith.Value);

    // ------------------------------------------------------------------ rays

    /// <summary>
    /// The first collider along the ray within <paramref name="distance"/>. A zero direction or zero distance makes it a
    /// point test at <paramref name="origin"/>.
    /// </summary>
    public static CastHit2D RayCast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, LayerMask? mask = null)
        => Ready().RayCast(origin, direction, distance, Mask(mask));

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RayCastAll(Vector2 origin, Vector2 direction, float distance, LayerMask? mask, List<CastHit2D> results)
        => Ready().RayCastAll(origin, direction, distance, Mask(mask), results);

    public static CastHit2D[] RayCastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, LayerMask? mask = null)
    {
        var list = new List<CastHit2D>();
        RayCastAll(origin, direction, distance, mask, list);
        return list.ToArray();
    }

    /// <summary>
    /// What lies under a screen point: the screen point is turned into a world point by <paramref name="camera"/>
    /// and tested there (in a 2D world the camera's ray meets the plane at one point).
    /// </summary>
    public static CastHit2D RayFromScreen(IScreenToWorld camera, Vector2 screenPoint, LayerMask? mask = null)
    {
        if (camera == null) throw new ArgumentNullException(nameof(camera), "[PhysicsWorld] a camera is needed to turn a screen point into the world");
        return RayCast(camera.ScreenToWorld(screenPoint), Vector2.Zero, 0f, mask);
    }

    public static CastHit2D RayFromScreen(Func<Vector2, Vector2> screenToWorld, Vector2 screenPoint, LayerMask? mask = null)
    {
        if (screenToWorld == null) throw new ArgumentNullException(nameof(screenToWorld), "[PhysicsWorld] a screen-to-world mapping is needed");
        return RayCast(screenToWorld(screenPoint), Vector2.Zero, 0f, mask);
    }

    // ------------------------------------------------------------------ shape casts

    /// <summary>Sweeps a box (turned by <paramref name="angle"/> degrees) from <paramref name="origin"/> along the direction.</summary>
    public static CastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, LayerMask? mask = null)
        => Ready().BoxCast(origin, size, angle, direction, distance, Mask(mask), null);

    public static int BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask? mask, List<CastHit2D> results)
    {
        Ready().BoxCast(origin, size, angle, direction, distance, Mask(mask), results);
        return results.Count;
    }

    public static CastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, LayerMask? mask = null)
        => Ready().CircleCast(origin, radius, direction, distance, Mask(mask), null);

    public static int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask? mask, List<CastHit2D> results)
    {
        Ready().CircleCast(origin, radius, direction, distance, Mask(mask), results);
        return results.Count;
    }

    // ------------------------------------------------------------------ overlaps

    public static Collider2D? OverlapPoint(Vector2 point, LayerMask? mask = null) => Ready().FirstContaining(point, Mask(mask));

    public static int OverlapPointAll(Vector2 point, LayerMask? mask, List<Collider2D> results) => Ready().AllContaining(point, Mask(mask), results);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, LayerMask? mask = null) => Ready().OverlapCircle(center, radius, Mask(mask), null);

    public static int OverlapCircleAll(Vector2 center, float radius, LayerMask? mask, List<Collider2D> results)
    {
        Ready().OverlapCircle(center, radius, Mask(mask), results);
        return results.Count;
    }

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, LayerMask? mask = null)
        => Ready().OverlapBox(center, size, angle, Mask(mask), null);

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, LayerMask? mask, List<Collider2D> results)
    {
        Ready().OverlapBox(center, size, angle, Mask(mask), results);
        return results.Count;
    }

    // ------------------------------------------------------------------ helpers

    public static float PixelsToUnits(float pixels) => pixels / PixelsPerUnit;

    public static float UnitsToPixels(float units) => units * PixelsPerUnit;

    private static int Mask(LayerMask? mask) => (mask ?? DefaultQueryLayers).Value;

    private static ShapeQueries Ready()
    {
        var system = PhysicsSystem.Instance;
        system.SyncAll();
        return system.Queries;
    }

    internal static void ResetSettings()
    {
        QueriesHitTriggers = true;
        QueriesStartInColliders = true;
    }
}
