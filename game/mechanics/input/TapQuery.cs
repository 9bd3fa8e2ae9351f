using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// What a tap at a world point reaches: the colliders under the point are taken in the point query's order, and
/// the first one that is not a bare sensing area decides. A sensing area is a trigger on an object that draws
/// nothing and takes no taps (a door's way in, a zone): the player cannot see it, so a tap passes through it to
/// what lies under it. A solid collider, a drawn object or another tap receiver in front stops the tap.
/// Main thread only; allocates nothing.
/// </summary>
public static class TapQuery
{
    private static readonly List<CastHit2D> Hits = new(8);

    /// <summary>The collider a tap at <paramref name="point"/> reaches over <paramref name="mask"/>, or null.</summary>
    public static Collider2D? First(Vector2 point, LayerMask mask)
    {
        var n = PhysicsWorld.RayCastAll(point, Vector2.Zero, 0f, mask, Hits);
        Collider2D? first = null;
        for (var i = 0; i < n; i++)
        {
            var c = Hits[i].Collider;
            if (c == null) continue;
            first ??= c;
            if (!IsSensingArea(c)) return c;
        }
        // Nothing but sensing areas: the first of them, as the plain query would say.
        return first;
    }

    /// <summary>The collider a tap at <paramref name="point"/> reaches over the default query layers.</summary>
    public static Collider2D? First(Vector2 point) => First(point, PhysicsWorld.DefaultQueryLayers);

    /// <summary>A trigger on an object that draws nothing and takes no taps.</summary>
    public static bool IsSensingArea(Collider2D c)
    {
        if (!c.IsTrigger) return false;
        var go = c.GameObject;
        return go.GetComponent<Renderer>() == null && go.GetComponent<IWorldDrawable>() == null && go.GetComponent<ITapReceiver>() == null;
    }
}
