/*
 * Checks what one Step leaves in RenderSystem.Current: which renderers get an item, in what order,
 * and with which values. Tests build their scene through MakeSprite, call Step so the list is
 * built from it, then compare names from DrawOrder or read items by index. Changes to a renderer
 * are checked only after another Step. FakeCanvas stands in for screen drawing and marks its items
 * with a string in place of a component.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

public class RenderListTests : EngineTest
{
    /// <summary>
    /// Static, so the sprites of all tests here share one texture; nothing in the tests changes it.
    /// </summary>
    private static readonly Texture2D Tex = new(4, 4) { Name = "t" };

    /// <summary>
    /// Siblings keep the order in which they are made, so the order of MakeSprite calls decides
    /// ties between equal layers and orders.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, string layer, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Tex);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Names the items in list order. The cast needs a Component as Source, so a list holding
    /// FakeCanvas items, whose Source is a string, must be read directly.
    /// </summary>
    private static string[] DrawOrder()
    {
        var list = RenderSystem.Current;
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++) names[i] = ((Component)list[i].Source!).GameObject.Name;
        return names;
    }

    [Fact]
    public void Items_sort_by_layer_then_order_then_hierarchy()
    {
        var root = new GameObject("root").Transform;
        MakeSprite("fg0", "Foreground", 0);
        MakeSprite("def5", "Default", 5);
        MakeSprite("bg9", "Background", 9);
        MakeSprite("def-2", "Default", -2);
        MakeSprite("parentA", "Default", 1, root);
        // The parent is looked up by name, so parentA has to be made first.
        MakeSprite("childA", "Default", 1, root.Find("parentA"));
        MakeSprite("parentB", "Default", 1, root);
        Step();
        // Background comes first in spite of its order 9, then Default by order (-2, 1, 1, 1, 5),
        // then Foreground. The three with order 1 fall back to the hierarchy, where childA follows
        // its parent and precedes the next sibling.
        Assert.Equal(["bg9", "def-2", "parentA", "childA", "parentB", "def5", "fg0"], DrawOrder());
    }

    [Fact]
    public void Inactive_disabled_spriteless_and_destroyed_renderers_are_left_out()
    {
        MakeSprite("shown", "Default", 0);
        MakeSprite("off", "Default", 0).Enabled = false;
        MakeSprite("hidden", "Default", 0).GameObject.SetActive(false);
        MakeSprite("none", "Default", 0).Sprite = null;
        // Destroy is called before the Step, so the renderer must be gone from the very first list
        // built.
        EngineObject.Destroy(MakeSprite("gone", "Default", 0).GameObject);
        Step();
        Assert.Equal(["shown"], DrawOrder());
    }

    [Fact]
    public void Changing_layer_at_run_time_moves_the_item_and_unknown_layer_warns_once()
    {
        var a = MakeSprite("a", "Foreground", 0);
        MakeSprite("b", "Default", 0);
        Step();
        Assert.Equal(["b", "a"], DrawOrder());
        a.SortingLayerName = "Background";
        a.SortingOrder = 100;
        Step();
        Assert.Equal(["a", "b"], DrawOrder());
        a.SortingLayerName = "NoSuchLayer";
        // Two frames with the unknown name must give one warning between them, and the item is
        // then listed under Default.
        Step(2);
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("NoSuchLayer"));
        Assert.Equal("Default", SortingLayers.IdToName(RenderSystem.Current[0].SortingLayerId));
    }

    [Fact]
    public void Defined_layer_sorts_where_it_was_put()
    {
        SortingLayers.Define("Far", before: "Background");
        MakeSprite("bg", "Background", -100);
        MakeSprite("far", "Far", 100);
        Step();
        Assert.Equal(["far", "bg"], DrawOrder());
    }

    /// <summary>
    /// Puts one screen item in the list, tagged so that a test can recognise it. The layer name is
    /// turned into an id at each read.
    /// </summary>
    private sealed class FakeCanvas(string layer, int order, string tag) : ICanvasDrawSource
    {
        public bool IsDrawn => true;
        public int SortingLayerId => SortingLayers.NameToId(layer);
        public int SortingOrder => order;

        public void AppendDrawItems(RenderList list)
        {
            // The item is taken by reference so that the assignments land in the list's own slot.
            ref var item = ref list.Add();
            item.Space = DrawSpace.Screen;
            item.Source = tag;
        }
    }

    [Fact]
    public void Canvases_follow_the_world_in_their_sort_order()
    {
        MakeSprite("world", "NotifyLayer", 0);
        RenderSystem.RegisterCanvas(new FakeCanvas("PopupLayer", 0, "popup"));
        RenderSystem.RegisterCanvas(new FakeCanvas("BaseLayer", 200, "base200"));
        RenderSystem.RegisterCanvas(new FakeCanvas("BaseLayer", 0, "base0"));
        Step();
        var list = RenderSystem.Current;
        Assert.Equal(1, list.WorldCount);
        // The world sprite holds index 0, so the canvases start at 1. Layer goes before order here
        // too: base200 precedes popup although its order is 200 against 0.
        Assert.Equal(["base0", "base200", "popup"], Enumerable.Range(1, 3).Select(i => (string)list[i].Source!));
    }

    [Fact]
    public void Sprite_item_carries_transform_flip_colour_and_sliced_border()
    {
        var tex = new Texture2D(40, 20);
        var go = new GameObject("s");
        go.Transform.Position = new Vector2(2, 3);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(tex, new Rect(0, 0, 40, 20), new Vector2(0, 0), 10, new Vector4(4, 2, 4, 2));
        r.Color = new Color(1, 0, 0, 0.5f);
        r.FlipX = true;
        Step();
        var item = RenderSystem.Current[0];
        Assert.Equal(DrawKind.Quad, item.Kind);
        // 40 by 20 pixels at 10 pixels a unit give 4 by 2 units, and the pivot at (0, 0) puts the
        // corner at the origin.
        Assert.Equal(new Rect(0, 0, 4, 2), item.LocalRect);
        // flipped about the pivot: local (4, 0) lands left of the position
        Assert.Equal(new Vector2(-2, 3), Vector2.Transform(new Vector2(4, 0), item.Matrix));
        Assert.Equal(0.5f, item.Color.A);

        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(10, 5);
        Step();
        item = RenderSystem.Current[0];
        Assert.Equal(DrawKind.Sliced, item.Kind);
        Assert.Equal(new Rect(0, 0, 10, 5), item.LocalRect);
        // The same border of 4 and 2 pixels in two measures: in units it is 4 / 10 and 2 / 10, and
        // as a share of the texture 4 / 40 and 2 / 20.
        Assert.Equal(new Vector4(0.4f, 0.2f, 0.4f, 0.2f), item.Border);
        Assert.Equal(new Vector4(0.1f, 0.1f, 0.1f, 0.1f), item.BorderUv);
    }

    [Fact]
    public void Material_with_missing_effect_logs_once_and_still_draws()
    {
        var r = MakeSprite("m", "Default", 0);
        r.Material = new Material("Custom/NoSuchEffect");
        // Three frames meet the missing effect, yet one error is expected; the item stays in the
        // list with a null Effect.
        Step(3);
        Assert.Equal(1, RenderSystem.Current.Count);
        Assert.Null(RenderSystem.Current[0].Effect);
        Assert.Single(LogMessages(LogLevel.Error), m => m.Contains("Custom/NoSuchEffect"));

        r.Material = new Material(MaterialEffect.Find(MaterialEffect.PageCurl)!);
        Step();
        Assert.Equal(MaterialEffect.PageCurl, RenderSystem.Current[0].Effect!.Name);
    }
}
