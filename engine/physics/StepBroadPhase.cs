using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// The world's broad phase (its own tree, unchanged) with one addition: after each search for new pairs it tells
/// <see cref="PairsUpdated"/>. Inside a step the world searches once more after solving and moving the bodies and
/// before its continuous pass, which is where <see cref="ContinuousGate"/> looks at the step. The pairs a search
/// reports, and the removal and touching of proxies, go through <see cref="Pairs"/>, which keeps the pairs with a
/// sensor for itself and hands the rest to the world.
/// </summary>
internal sealed class StepBroadPhase : IBroadPhase
{
    private readonly DynamicTreeBroadPhase _tree = new();

    /// <summary>Called after every search for new pairs, once the world has made their contacts.</summary>
    public Action? PairsUpdated;

    /// <summary>Where the pairs of a search go first (the world's callback when unset).</summary>
    public SensorContacts? Pairs;

    public int ProxyCount => _tree.ProxyCount;

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        if (Pairs != null) Pairs.UpdatePairs(_tree, callback);
        else _tree.UpdatePairs(callback);
        PairsUpdated?.Invoke();
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestOverlap(proxyIdA, proxyIdB);

    public int AddProxy(ref AABB aabb) => _tree.AddProxy(ref aabb);

    public void RemoveProxy(int proxyId)
    {
        Pairs?.ProxyRemoved(proxyId);
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement) => _tree.MoveProxy(proxyId, ref aabb, displacement);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetProxy(proxyId, ref proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetProxy(proxyId);

    public void TouchProxy(int proxyId)
    {
        Pairs?.ProxyTouched(proxyId);
        _tree.TouchProxy(proxyId);
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);
}
