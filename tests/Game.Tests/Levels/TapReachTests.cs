/*
 * Builds the shipped levels one at a time and asks TapQuery what a tap would hit at points spread
 * over the touchable colliders. Targets walks the four kinds of tap receiver and yields each
 * collider with its name and a test for whether a hit counts as reaching it. The walk over the
 * levels samples a grid in each collider, counts the points where something else or nothing
 * answers, and reports them together at the end.
 */
using System.Numerics;
using Engine;
using Game.ItemEvent;
using Kestrolan.Fixtures;

namespace Game.Tests.Levels;

/// <summary>
/// Every shipped level as it starts: a tap anywhere on a thing the player can touch reaches that thing, never a
/// trigger lying over it (a door's way in, a zone). Points are sampled on a grid inside each touch collider.
/// </summary>
public sealed class TapReachTests : EngineTest
{
    private static string Assets => Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no shipped assets folder");

    /// <summary>The colliders a tap receiver takes taps on.</summary>
    private static IEnumerable<(string What, Collider2D Collider, Func<Collider2D, bool> Reached)> Targets(GameObject level)
    {
        // For the first three kinds a hit counts when it lands on the same object, so an object
        // with several colliders may answer with any of them. A receiver whose target is not alive
        // yields nothing.
        foreach (var h in level.GetComponentsInChildren<ClickItemEventHandle>())
            foreach (var c in h.GameObject.GetComponents<Collider2D>())
                yield return (h.GameObject.Name, c, hit => hit.GameObject == h.GameObject);
        foreach (var e in level.GetComponentsInChildren<ClickItemExecutor>())
            if (e.Target.IsAlive())
                foreach (var c in e.Target!.GetComponents<Collider2D>())
                    yield return (e.Target.Name, c, hit => hit.GameObject == e.Target);
        foreach (var k in level.GetComponentsInChildren<KnockKnock>())
            if (k.Target.IsAlive())
                foreach (var c in k.Target!.GetComponents<Collider2D>())
                    yield return (k.Target.Name, c, hit => hit.GameObject == k.Target);
        foreach (var p in level.GetComponentsInChildren<PressItemEventHandle>())
        {
            // A press handler without a live targetTransform uses its own transform. Below that
            // root only colliders with the target tag are taken, and a hit on any other tagged
            // child of the root counts as well.
            var root = p.targetTransform.IsAlive() ? p.targetTransform! : p.Transform;
            foreach (var c in root.GetComponentsInChildren<Collider2D>())
                if (c.GameObject.CompareTag(p.targetTag ?? ""))
                    yield return (c.GameObject.Name, c, hit => hit.GameObject.CompareTag(p.targetTag ?? "") && hit.Transform.IsChildOf(root));
        }
    }

    [Fact]
    public void A_tap_on_any_touchable_thing_reaches_it_in_every_level()
    {
        var failures = new List<string>();
        foreach (var path in Road.ShippedPaths(Assets))
        {
            var template = Resources.Load<GameObject>("Level/" + path);
            Assert.NotNull(template);
            var level = EngineObject.Instantiate(template!);
            Step(2);
            foreach (var (what, collider, reached) in Targets(level))
            {
                // Colliders that are gone, disabled, out of the world or on a body that is not
                // simulated are left out. A collider without a body is still tested, because the
                // pattern does not match null.
                if (!collider.IsAlive() || !collider.IsActiveAndEnabled || !collider.IsInWorld || collider.AttachedBody is { Simulated: false }) continue;
                var b = collider.Bounds;
                var misses = 0;
                string? example = null;
                for (var i = 1; i <= 5; i++)
                    for (var j = 1; j <= 5; j++)
                    {
                        // The points lie at 1/6 to 5/6 of the bounds, so none is on the edge. With
                        // Min (0, 0) and Size (6, 3), i = 1 and j = 5 give (1, 2.5).
                        var p = b.Min + b.Size * new Vector2(i / 6f, j / 6f);
                        // Bounds are a rectangle, so points in them can lie outside a round or
                        // turned collider; those are not counted as misses.
                        if (!collider.ContainsPoint(p)) continue;
                        var hit = TapQuery.First(p);
                        if (hit != null && reached(hit)) continue;
                        misses++;
                        // Keeps the first miss only, as the example in the message.
                        example ??= $"{p} reaches {hit?.GameObject.Name ?? "nothing"}";
                    }
                if (misses > 0) failures.Add($"Level/{path}: {misses} of 25 taps on {what} miss it, e.g. {example}");
            }
            EngineObject.Destroy(level);
            Step();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
