/*
 * Covers two kinds of scenery: parallax layers that shift by a fraction of a character's movement,
 * and an endless map that leapfrogs two tiles around a followed object. The tests move the
 * character or the followed object by hand and step the engine, after which the component has
 * placed its layer or tiles. Fallbacks for a missing target, null tiles and a zero tile size are
 * checked too.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Mechanics;

public sealed class SceneryTests : ActorMechanicsTest
{
    [Fact]
    public void A_parallax_layer_moves_by_its_rate_of_the_characters_walk()
    {
        var hero = new GameObject("Hero").Transform;
        var far = Make<ParallaxBackground>("Far");
        far.targetTransform = hero;
        var near = Make<ParallaxBackground>("Near");
        near.targetTransform = hero;
        near.SetMoveSpeed(0.8f, 0.25f);
        // Lets both layers start while the hero is still at the origin, so the whole walk of (4,
        // 1) counts.
        Step();
        for (var i = 0; i < 60; i++)
        {
            hero.Position += new Vector2(4f / 60f, 1f / 60f);
            Step();
        }
        // Gives the smoothing time to settle. The offsets are then rate times walk: 0.8 · 4 = 3.2
        // and 0.25 · 1 = 0.25 for the near layer, and 4 · -0.5 = -2 for the far one with its
        // defaults.
        Wait(2f);
        Assert.Equal(-2f, far.Transform.Position.X, 0.01f);
        Assert.Equal(0f, far.Transform.Position.Y, 0.01f);
        Assert.Equal(3.2f, near.Transform.Position.X, 0.01f);
        Assert.Equal(0.25f, near.Transform.Position.Y, 0.01f);

        far.ResetPosition();
        // The hero still stands at (4, 1), so staying at zero after a step shows that the reset
        // also takes a new reference point for the walk.
        Step();
        Assert.Equal(Vector2.Zero, far.Transform.Position);
    }

    [Fact]
    public void Parallax_setters_clamp_and_without_any_character_the_layer_is_switched_off()
    {
        var layer = Make<ParallaxBackground>("Layer");
        layer.SetHorizontalSpeed(1.7f);
        layer.SetSmoothTime(0f);
        Assert.Equal(1f, layer.horizontalSpeed);
        Assert.Equal(0.01f, layer.smoothTime);
        Step();
        Assert.False(layer.Enabled);
        Assert.True(Logged(LogLevel.Warning, "[ParallaxBackground] 未找到主角，请在Inspector中指定targetTransform"));
    }

    [Fact]
    public void A_parallax_layer_without_a_target_follows_the_first_character()
    {
        var actor = Make<ActorCtrl>("Hero");
        var layer = Make<ParallaxBackground>("Layer");
        Step();
        Assert.Same(actor.Transform, layer.targetTransform);
    }

    private static (InfiniteScrollMap map, Transform a, Transform b, Transform follow) Scroll()
    {
        var a = new GameObject("TileA").Transform;
        a.Position = new Vector2(7f, 3f);
        var b = new GameObject("TileB").Transform;
        var follow = new GameObject("Camera").Transform;
        var go = new GameObject("Scroll");
        // Kept inactive until the tiles and the followed object are assigned, because the map
        // checks its tiles as soon as it becomes active.
        go.SetActive(false);
        var map = go.AddComponent<InfiniteScrollMap>();
        map.tileArray = new[] { a, b };
        map.followObject = follow;
        go.SetActive(true);
        return (map, a, b, follow);
    }

    [Fact]
    public void Endless_scenery_moves_the_spare_tile_ahead_and_behind()
    {
        var (map, a, b, follow) = Scroll();
        Step();
        // The first tile is moved to x = 0 and keeps its height of 3.
        Assert.Equal(new Vector2(0f, 3f), a.Position);
        Assert.False(b.GameObject.ActiveSelf);

        follow.Position = new Vector2(2.4f, 0f);
        Step();
        Assert.Same(a, map.currentTile);
        // The swap comes at 2.5 past the current tile's centre, with that value included; the
        // spare then goes one tile of 10 ahead, to 0 + 10. The next swap is due at 10 + 2.5 =
        // 12.5.
        follow.Position = new Vector2(2.5f, 0f);
        Step();
        Assert.Same(b, map.currentTile);
        Assert.Equal(10f, b.Position.X);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);

        follow.Position = new Vector2(12.5f, 0f);
        Step();
        Assert.Equal(20f, a.Position.X);
        Assert.Equal(20f, map.currentTilePosition);

        follow.Position = new Vector2(17f, 0f);   // below 20 - 2.5: the spare goes one tile behind
        Step();
        Assert.Equal(10f, b.Position.X);
        // Tile b already stands at 10, so the change of currentTile is what shows the step back.
        Assert.Same(b, map.currentTile);
    }

    [Fact]
    public void Endless_scenery_needs_two_tiles_and_a_tile_size()
    {
        var go = new GameObject("Scroll");
        go.SetActive(false);
        var map = go.AddComponent<InfiniteScrollMap>();
        map.tileArray = new Transform?[] { new GameObject("A").Transform, null };
        go.SetActive(true);
        Assert.True(Logged(LogLevel.Warning, "[InfiniteScrollMap] tileArray 中不能有空引用。"));

        var (ok, _, b, follow) = Scroll();
        // With a size of 0 the map neither advances nor shows its spare tile, however far the
        // followed object goes.
        ok.SetTileSize(0f);
        Step();
        follow.Position = new Vector2(50f, 0f);
        Step();
        Assert.Equal(0f, ok.currentTilePosition);
        Assert.False(b.GameObject.ActiveSelf);
    }
}
