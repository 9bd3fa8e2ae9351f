/*
 * Checks where a moving body's sprite lands in the render list, compared with its transform. Mover
 * builds a body gliding at one unit per second with a sprite on a child object, Step advances
 * frames of a chosen length, and DrawnX reads the sprite's x back from RenderSystem.Current. At
 * that speed, distances in the assertions equal seconds.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

/// <summary>
/// A body drawn between its physics poses: with frames shorter or longer than the fixed step its drawing moves
/// evenly while its transform keeps the stepped pose; a body moved by code is drawn where it was put.
/// </summary>
public sealed class InterpolationTests : EngineTest
{
    private static readonly Texture2D Tex = new(4, 4) { Name = "t" };

    /// <summary>
    /// Gravity and sleep are off so nothing but the velocity, set after a first step, moves the
    /// body.
    /// </summary>
    private static (Rigidbody2D Body, GameObject Picture) Mover(bool interpolate)
    {
        var go = new GameObject("mover");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.CanSleep = false;
        rb.Interpolate = interpolate;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var picture = new GameObject("picture");
        picture.Transform.SetParent(go.Transform, false);
        picture.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Tex);
        Step();
        rb.Velocity = new Vector2(1f, 0f);
        return (rb, picture);
    }

    /// <summary>
    /// Takes the x translation (M31) of the first entry whose source sits on an object named
    /// "picture"; throwing keeps a missing sprite from passing as a position.
    /// </summary>
    private static float DrawnX()
    {
        var list = RenderSystem.Current;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Source is Component { GameObject.Name: "picture" }) return list[i].Matrix.M31;
        throw new InvalidOperationException("the picture is not drawn");
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void An_interpolated_body_is_drawn_moving_evenly_while_its_transform_keeps_the_stepped_pose(float dt)
    {
        var (rb, _) = Mover(true);
        Step(10, dt);
        var last = DrawnX();
        for (var i = 0; i < 30; i++)
        {
            Step(1, dt);
            var x = DrawnX();
            // One frame's travel is dt itself, about 0.0069 at 1/144 s and 0.0333 at 1/30 s.
            Assert.InRange(x - last, dt - 1e-3f, dt + 1e-3f);
            // Drawn at most one step behind the body, never ahead of it.
            Assert.InRange(rb.Transform.Position.X - x, -1e-4f, Time.fixedDeltaTime + 1e-4f);
            last = x;
        }
    }

    [Fact]
    public void Without_interpolation_the_drawing_jumps_with_the_steps()
    {
        Mover(false);
        Step(10, 1f / 144f);
        var last = DrawnX();
        var still = 0;
        for (var i = 0; i < 30; i++)
        {
            Step(1, 1f / 144f);
            if (MathF.Abs(DrawnX() - last) < 1e-5f) still++;
            last = DrawnX();
        }
        Assert.True(still > 10, "frames without a physics step should draw the body where it was");
    }

    [Fact]
    public void A_body_moved_by_code_is_drawn_where_it_was_put()
    {
        var (rb, _) = Mover(true);
        Step(10, 1f / 144f);
        // Ten frames covered only about 0.07 units, so a drawing still blended from stepped poses
        // would miss 5.
        rb.Transform.Position = new Vector2(5f, 0f);
        RenderSystem.Build();
        Step(0, 0f);
        EngineLoop.GetSystem<PhysicsSystem>()!.Render();
        RenderSystem.Build();
        Assert.Equal(5f, DrawnX(), 3);
    }
}
