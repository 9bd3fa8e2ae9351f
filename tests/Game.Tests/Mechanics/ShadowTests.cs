/*
 * Checks the blob shadows that a controller draws under a character by casting rays at the ground.
 * Shadows builds a controller whose own sprite renderer serves as the template, the test places
 * ground and hero, and after some steps the objects in shadowObjects are inspected. With t as
 * height above ground divided by 5, the expected height scale is 1 - 0.7t and the opacity 1 -
 * 0.8t. Shadows no longer needed are deactivated but stay in the list, so Shown filters by
 * ActiveSelf.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Mechanics;

public sealed class ShadowTests : ActorMechanicsTest
{
    private static readonly Sprite ShadowSprite = Sprite.Create(new Texture2D(200, 50));   // 2 x 0.5 units

    private static ShadowController Shadows(Transform character, float width = 1f)
    {
        var go = new GameObject("Shadow");
        var template = go.AddComponent<SpriteRenderer>();
        template.Sprite = ShadowSprite;
        // The computed opacity replaces this alpha rather than multiplying it: the tests expect
        // 0.992 near the ground, not 0.8 times that.
        template.Color = new Color(0f, 0f, 0f, 0.8f);
        template.SortingOrder = 7;
        var s = go.AddComponent<ShadowController>();
        s.characterTransform = character;
        s.characterWidth = width;
        s.groundLayer = LayerMask.Of(Layers.Ground);
        return s;
    }

    private static IEnumerable<GameObject> Shown(ShadowController s) => s.shadowObjects.Where(o => o.ActiveSelf);

    [Fact]
    public void On_flat_ground_one_shadow_of_natural_size_is_drawn_through_the_render_list()
    {
        FlatGround();
        var hero = new GameObject("Hero").Transform;
        hero.Position = new Vector2(0f, 0.05f);
        var s = Shadows(hero);
        Step(2);
        var shadow = Assert.Single(Shown(s));
        // Close to the ground the sprite keeps its own size; neither the height scale (0.993 here)
        // nor the character's width is applied.
        Assert.Equal(new Vector2(1f, 1f), shadow.Transform.LocalScale);
        Assert.Equal(0f, shadow.Transform.Position.X, 0.001f);
        Assert.Equal(-0.1f, shadow.Transform.Position.Y, 0.001f);
        Assert.Equal(0.2f + (1f - 0.05f / 5f) * 0.8f, shadow.GetComponent<SpriteRenderer>()!.Color.A, 0.001f);
        Assert.Equal("Shadow_0", shadow.Name);
        // The template's renderer is switched off so that it is not drawn beside the shadows made
        // from it.
        Assert.False(s.GetComponent<SpriteRenderer>()!.Enabled);

        var list = RenderSystem.Current;
        // Looks the shadow up in what is really submitted for drawing, where it must occur once
        // and carry the template's sorting order of 7.
        var items = Enumerable.Range(0, list.WorldCount).Select(i => list[i]).Where(i => i.Source is SpriteRenderer r && r.GameObject == shadow).ToArray();
        var item = Assert.Single(items);
        Assert.Equal(7, item.SortingOrder);
    }

    [Fact]
    public void In_the_air_the_shadow_shrinks_and_fades_with_the_height()
    {
        FlatGround();
        var hero = new GameObject("Hero").Transform;
        hero.Position = new Vector2(0f, 2.5f);
        var s = Shadows(hero);
        Step(2);
        var shadow = Assert.Single(Shown(s));
        // t = 0.5: height scale 0.65, opacity 0.6, width 0.65 x (span 1 / sprite width 2).
        Assert.Equal(0.65f, shadow.Transform.LocalScale.Y, 0.001f);
        Assert.Equal(0.65f * 1f / 2f, shadow.Transform.LocalScale.X, 0.001f);
        Assert.Equal(0.6f, shadow.GetComponent<SpriteRenderer>()!.Color.A, 0.001f);
    }

    [Fact]
    public void Over_a_step_edge_two_shadows_show_and_a_spare_one_is_hidden()
    {
        FlatGround(-20f, 0.3f, top: 0f);
        // The edge at x = 0.3 lies under the hero, who spans -0.5 to 0.5, so the rays hit ground
        // at two heights and each height gets its own shadow.
        FlatGround(0.3f, 20f, top: -1f);
        var hero = new GameObject("Hero").Transform;
        hero.Position = new Vector2(0f, 1f);
        var s = Shadows(hero);
        Step(2);
        Assert.Equal(2, Shown(s).Count());

        hero.Position = new Vector2(-5f, 1f);
        Step();
        Assert.Single(Shown(s));
        // The second shadow is kept for reuse rather than destroyed.
        Assert.Equal(2, s.shadowObjects.Count);
    }

    [Fact]
    public void Hits_beyond_the_shadow_distance_draw_nothing_and_one_ray_is_taken_as_two()
    {
        FlatGround();
        var hero = new GameObject("Hero").Transform;
        hero.Position = new Vector2(0f, 5.01f);
        var s = Shadows(hero);
        s.maxRayCount = 1;
        Step(2);
        Assert.Empty(Shown(s));
        // The limit of 5 is included: t = 1 gives the smallest scale, 0.3, and the faintest
        // opacity, 0.2, while 5.01 draws nothing.
        hero.Position = new Vector2(0f, 5f);
        Step();
        var shadow = Assert.Single(Shown(s));
        Assert.Equal(0.3f, shadow.Transform.LocalScale.Y, 0.001f);
        Assert.Equal(0.2f, shadow.GetComponent<SpriteRenderer>()!.Color.A, 0.001f);
        Assert.Equal(2, s.RayCount);
    }

    [Fact]
    public void Without_a_character_the_controller_warns_and_stops_and_it_takes_the_ground_layers_of_the_actor()
    {
        // Made and stepped before an ActorCtrl exists in the scene, so there is no character to be
        // found.
        var none = Make<ShadowController>("Shadow");
        Step();
        Assert.False(none.Enabled);
        Assert.True(Logged(LogLevel.Warning, "[ShadowController] 未找到角色，请在Inspector中指定characterTransform"));

        var actor = Make<ActorCtrl>("Hero");
        actor.whatIsGround = LayerMask.Of(Layers.Ground, Layers.Stuff);
        var s = Make<ShadowController>("Shadow2");
        s.characterTransform = actor.Transform;
        // Needed for the Info message checked below. The ground layer is left unset, which makes
        // the controller take the actor's mask.
        s.showDebugInfo = true;
        Step();
        Assert.Equal(actor.whatIsGround, s.groundLayer);
        Assert.True(Logged(LogLevel.Info, "[ShadowController] 从ActorCtrl获取到地面层: " + actor.whatIsGround.Value));
    }
}
