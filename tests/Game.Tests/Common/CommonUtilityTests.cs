using System.Numerics;
using Engine;
using Game.Common;
using Game.Level.Level13;
using Game.Scripts.Common;
using Kestrolan.Fixtures;

namespace Game.Tests.Common;

public sealed class CommonUtilityTests : EngineTest
{
    [Theory]
    [InlineData("}", true)]
    [InlineData("Level {0}", true)]
    [InlineData("{", true)]
    [InlineData("plain text", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Format_placeholders_are_recognised_by_their_braces(string? text, bool expected)
        => Assert.Equal(expected, CommonUtility.IsValidStrFormat(text));

    [Fact]
    public void One_copy_per_trigger_until_reset_placed_by_the_offset_in_local_axes()
    {
        var spawner = new GameObject("Crate").AddComponent<SpawnCopyOnTrigger>();
        spawner.Transform.Position = new Vector2(1, 1);
        spawner.Transform.Rotation = 90f;
        var holder = new GameObject("Holder").Transform;
        spawner.root = holder;
        spawner.useWorldSpace = false;
        spawner.SetSpawnOffset(new Vector2(2, 0));

        spawner.TriggerSpawn();
        var copy = spawner.GetSpawnedCopy()!;
        Assert.Equal("Crate_Copy", copy.Name);
        Assert.Same(holder, copy.Transform.Parent);
        Assert.Equal(1f, copy.Transform.Position.X, 4);
        Assert.Equal(3f, copy.Transform.Position.Y, 4); // (2, 0) turned by 90 degrees
        Assert.Equal(90f, copy.Transform.Rotation, 3);
        Assert.True(Logged(LogLevel.Info, "[SpawnCopyOnTrigger] Crate 在位置"));

        spawner.TriggerSpawn();
        Assert.Same(copy, spawner.GetSpawnedCopy());
        Assert.True(Logged(LogLevel.Warning, "[SpawnCopyOnTrigger] Crate 已经生成过副本，不再生成。"));
        Assert.Equal(2, GameObject.FindAllOfType<SpawnCopyOnTrigger>().Length);

        spawner.ResetSpawnState();
        Step();
        Assert.False(copy.IsAlive());
        spawner.TriggerSpawn();
        Assert.NotNull(spawner.GetSpawnedCopy());
        Assert.NotSame(copy, spawner.GetSpawnedCopy());
    }

    private static (DynamicSpriteScaler Scaler, SpriteRenderer Sprite, Transform Target) Scaler(Vector2 targetAt, float factor)
    {
        var go = new GameObject("Rope");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Size = new Vector2(1, 1);
        var scaler = go.AddComponent<DynamicSpriteScaler>();
        scaler.ScaleFactory = factor;
        var target = new GameObject("Target").Transform;
        target.Position = targetAt;
        scaler.target = target;
        return (scaler, sprite, target);
    }

    [Fact]
    public void The_sprite_grows_until_the_target_is_inside_and_stays_when_it_is_inside_from_the_start()
    {
        var (still, stillSprite, _) = Scaler(new Vector2(0.5f, 0), 1.5f);
        var (grow, growSprite, _) = Scaler(new Vector2(3, 0), 1.5f);
        Step(10);

        Assert.Equal(new Vector2(1, 1), stillSprite.Size);
        Assert.Equal(1f, still.GetCurrentScale());

        // Area = size x 1.5: the target at x = 3 needs half-width 3, so size 4 (1 -> 1.5 -> 2.25 -> 3.375 -> 5.0625).
        Assert.Equal(5.0625f, growSprite.Size.X, 3);
        Assert.True(grow.GetDetectionBounds().Contains(new Vector2(3, 0)));
        Assert.Equal(5.0625f, grow.GetCurrentScale(), 3);

        grow.ResetScale();
        Assert.Equal(new Vector2(1, 1), growSprite.Size);
    }

    [Fact]
    public void A_factor_below_one_never_shrinks_below_the_original_size()
    {
        var (_, sprite, _) = Scaler(new Vector2(10, 0), 0.5f);
        Step(5);
        Assert.Equal(new Vector2(1, 1), sprite.Size);
    }

    [Fact]
    public void Without_a_sprite_renderer_the_scaler_switches_itself_off()
    {
        var scaler = new GameObject("Bare").AddComponent<DynamicSpriteScaler>();
        Assert.False(scaler.Enabled);
        Assert.True(Logged(LogLevel.Error, "[DynamicSpriteScaler] SpriteRenderer is not found on Bare!"));
        Assert.Equal(1f, scaler.GetCurrentScale());
    }
}
