/*
 * Checks the draw items that a WorldSkeleton adds to the render list. Actor sets up the shipped
 * sample skeleton, Step fills the list, and World takes a snapshot of its world items for the
 * assertions. The expected shapes, colour and positions belong to sample_actor.json, so a change
 * to that asset can fail these tests. The last test parses a small skeleton of its own to cover a
 * sprite that cannot be loaded.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Integration;

/// <summary>World skeletons in the render list: their parts, sorted among the sprites by sorting layer and order.</summary>
public sealed class SkeletonDrawingTests : WiringTest
{
    /// <summary>
    /// Has to match the colour of the body part in the sample actor.
    /// </summary>
    private static readonly Color Body = Color.FromBytes(0x3C, 0x8C, 0xE6);

    /// <summary>
    /// Copies the sample into the test's own assets folder first, because the base class has
    /// pointed AssetsRoot there and DataPath is resolved against it. Initialize is called and
    /// asserted here so that a load failure shows at once, not as missing items later.
    /// </summary>
    private WorldSkeleton Actor(Vector2 at)
    {
        var shipped = global::Engine.Resources.FindAssetsFolder()!;
        Directory.CreateDirectory(Path.Combine(Assets, "Animations"));
        File.Copy(Path.Combine(shipped, "Animations", "sample_actor.json"), Path.Combine(Assets, "Animations", "sample_actor.json"), overwrite: true);
        var go = new GameObject("actor");
        go.Transform.Position = at;
        var view = go.AddComponent<WorldSkeleton>();
        view.DataPath = "Animations/sample_actor";
        view.InitialAnimation = "idle";
        Assert.True(view.Initialize());
        return view;
    }

    /// <summary>
    /// Copies the items into a list, so call it again after each Step to see the new state.
    /// </summary>
    private static List<DrawItem> World()
    {
        var list = RenderSystem.Current;
        return Enumerable.Range(0, list.WorldCount).Select(i => list[i]).ToList();
    }

    [Fact]
    public void The_parts_are_drawn_back_to_front_at_the_bones_with_their_shapes()
    {
        Actor(new Vector2(2, -1));
        Step();
        var items = World();
        // feet, body, head, eyes: rectangles as flat quads, the round head as a mesh
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.Quad, DrawKind.Quad, DrawKind.Mesh, DrawKind.Quad }, items.Select(i => i.Kind));
        Assert.All(items, i => Assert.Null(i.Texture));
        var body = items[2];
        Assert.Equal(Body, body.Color);
        // The matrix takes the part's local rectangle to world space. With the actor at (2, -1),
        // the body's centre is 0.5 above its origin.
        var centre = Vector2.Transform(body.LocalRect.Center, body.Matrix);
        Assert.Equal(2f, centre.X, 3);
        Assert.Equal(-0.5f, centre.Y, 3);
        var head = items[3];
        Assert.Equal(new Vector2(2, -0.05f), Vector2.Transform(Vector2.Zero, head.Matrix), new Vector2Comparer(1e-3f));
        // The images of two points one unit apart measure the matrix's horizontal scale: the head
        // is 0.45 wide.
        Assert.Equal(0.45f, Vector2.Transform(new Vector2(0.5f, 0), head.Matrix).X - Vector2.Transform(new Vector2(-0.5f, 0), head.Matrix).X, 3);
    }

    [Fact]
    public void A_skeleton_sorts_among_sprites_by_layer_and_order_and_stops_drawing_when_disabled()
    {
        var actor = Actor(Vector2.Zero);
        actor.SortingLayer = "Foreground";
        var back = new GameObject("back").AddComponent<SpriteRenderer>();
        back.Sprite = global::Engine.Resources.Load<Sprite>("Sprites/dot");
        back.SortingLayerName = "Foreground";
        back.SortingOrder = -1;
        var front = new GameObject("front").AddComponent<SpriteRenderer>();
        front.Sprite = back.Sprite;
        front.SortingLayerName = "Foreground";
        front.SortingOrder = 1;
        var sky = new GameObject("sky").AddComponent<SpriteRenderer>();
        sky.Sprite = back.Sprite;
        sky.SortingLayerName = "Background";
        Step();
        // The actor appears five times, once for each part, at its default order between -1 and 1.
        // The sky comes first though it was created last, since its layer sorts before the order
        // is looked at.
        Assert.Equal(new object[] { sky, back, actor, actor, actor, actor, actor, front }, World().Select(i => i.Source!));

        actor.SortingOrder = 2;
        Step();
        // Order 2 is above the front sprite's 1, so the actor's parts move to the end of the list.
        Assert.Same(actor, World()[^1].Source);

        actor.Enabled = false;
        Step();
        // Eight items less the actor's five parts leave the three sprites.
        Assert.Equal(3, World().Count);
    }

    [Fact]
    public void A_missing_sprite_part_is_left_out_and_logged_once_while_the_rest_draws()
    {
        var view = new GameObject("odd").AddComponent<WorldSkeleton>();
        view.Initialize(SkeletonData.Parse("""
        { "bones": [ { "name": "root" } ],
          "slots": [ { "name": "a", "bone": "root", "attachment": "pic" }, { "name": "b", "bone": "root", "attachment": "gone" },
                     { "name": "c", "bone": "root", "attachment": "tri" } ],
          "skins": { "default": {
            "a": { "pic": { "type": "sprite", "sprite": "Sprites/dot", "width": 2, "height": 1 } },
            "b": { "gone": { "type": "sprite", "sprite": "Sprites/nothing" } },
            "c": { "tri": { "type": "polygon", "points": [0, 0, 1, 0, 1, 1, 0.5, 0.4] } } } } }
        """, "odd"));
        // Several steps, so that an error logged on every frame would break the single-message
        // check below.
        Step(3);
        var items = World();
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.Mesh }, items.Select(i => i.Kind));
        // A 2×1 sprite centred on its bone starts at (-1, -0.5).
        Assert.Equal(new Rect(-1, -0.5f, 2, 1), items[0].LocalRect);
        Assert.NotNull(items[0].Texture);
        // The corner (0.5, 0.4) lies below the line from (1, 1) to (0, 0), which dents the
        // outline. Four corners make two triangles of three indices each.
        Assert.Equal(6, items[1].Mesh!.Triangles.Length); // a concave outline in two triangles
        Assert.Single(LogMessages(LogLevel.Error), m => m.Contains("Sprites/nothing"));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, so a
        /// constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
