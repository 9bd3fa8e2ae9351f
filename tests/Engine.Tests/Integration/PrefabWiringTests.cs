/*
 * Follows component settings from prefab JSON or code, through Instantiate, to what the engine
 * does with them. The crate test loads one prefab with several kinds of component, makes two
 * copies, and checks drawing, physics, camera and sound after a step. The other tests cover
 * refused and limited field values, a table of settings that must survive copying, and a component
 * reference that must point into the copy. LoadPrefab, Step and the recording audio output come
 * from the base class.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Localization;
using L10n = Engine.Localization.Localization;

namespace Engine.Tests.Integration;

/// <summary>Engine components read from prefabs and copied by Instantiate keep their settings, and the settings act.</summary>
public sealed class PrefabWiringTests : WiringTest
{
    private const string Crate = """
    {
      "prefab": {
        "name": "Crate",
        "layer": "Stuff",
        "transform": { "position": [1, 2] },
        "components": [
          { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "Sprites/dot" }, "color": "#FF000080",
                                                   "sortingLayerName": "Foreground", "sortingOrder": 7 } },
          { "type": "BoxCollider2D", "fields": { "size": [2, 1], "friction": 0.9, "offset": [0, 0] } },
          { "type": "Rigidbody2D", "fields": { "mass": 3, "gravityScale": 0, "linearDamping": 0.5 } }
        ],
        "children": [
          { "name": "Cam", "tag": "MainCamera",
            "components": [ { "type": "Camera", "fields": { "orthographicSize": 2.5, "backgroundColor": "#102030",
                                                            "viewport": [0, 0, 0.5, 1] } } ] },
          { "name": "Speaker",
            "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "Sounds/beep" }, "volume": 0.25,
                                                                 "loop": true, "playOnAwake": true } } ] }
        ]
      }
    }
    """;

    [Fact]
    public void A_prefab_of_sprite_body_camera_and_sound_loads_live_and_each_copy_has_its_own_body()
    {
        var prefab = LoadPrefab("crate", Crate);
        var template = prefab.GetComponent<SpriteRenderer>()!;
        Assert.Equal("dot", template.Sprite!.Name);
        // The last pair of "#FF000080" is the alpha: 0x80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), template.Color);
        Assert.Equal(("Foreground", 7), (template.SortingLayerName, template.SortingOrder));
        Assert.Equal(3f, prefab.GetComponent<Rigidbody2D>()!.Mass);

        var a = EngineObject.Instantiate(prefab);
        // Placed five units left of the first copy, so the two bodies cannot touch and disturb
        // each other's motion.
        var b = EngineObject.Instantiate(prefab, new Vector2(-4, 2), 0f);
        Step();

        // Drawn with the loaded sprite, tint and sorting; the template is not drawn.
        var items = Enumerable.Range(0, RenderSystem.Current.WorldCount).Select(i => RenderSystem.Current[i]).ToList();
        // One item for each copy. A third would mean that the loaded prefab itself had entered the
        // render list.
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.Equal((SortingLayers.NameToId("Foreground"), 7), (i.SortingLayerId, i.SortingOrder)));
        Assert.All(items, i => Assert.Same(template.Sprite.Texture, i.Texture));
        Assert.Contains(items, i => i.Source == a.GetComponent<SpriteRenderer>() && i.Color == template.Color);

        // The collider has its loaded size, on the loaded layer, and the bodies float (gravity scale 0).
        Assert.Equal(new Vector2(2, 1), a.GetComponent<BoxCollider2D>()!.Bounds.Size);
        // The box is 2×1 around (1, 2), so it covers x from 0 to 2 and y from 1.5 to 2.5. The
        // point (1.9, 2) lies inside only if the loaded width is used, and (1, 2.6) lies just
        // above.
        Assert.Same(a.GetComponent<BoxCollider2D>(), PhysicsWorld.OverlapPoint(new Vector2(1.9f, 2), LayerMask.Of(Layers.Stuff)));
        Assert.Null(PhysicsWorld.OverlapPoint(new Vector2(1, 2.6f)));
        var ra = a.GetComponent<Rigidbody2D>()!;
        var rb = b.GetComponent<Rigidbody2D>()!;
        Assert.NotSame(ra.Body, rb.Body);
        Assert.Equal(3f, ra.Body!.Mass, 3);
        // Only this copy is pushed. Half a second at speed 2 would bring it from y = 2 to 1
        // without damping, so with damping it ends a little higher, still under the 1.5 tested.
        // The first copy must stay exactly where it was, which shows both that the bodies are
        // separate and that gravity does not act.
        rb.Velocity = new Vector2(0, -2);
        Step(30, 1f / 60f);
        Assert.Equal(new Vector2(1, 2), a.Transform.Position);
        Assert.True(b.Transform.Position.Y < 1.5f, $"the pushed copy moved on its own: {b.Transform.Position}");
        Assert.True(rb.Velocity.Y > -2f, "linear damping of the copy slows it");
        // The prefab has a body too, but a disabled one, so that the template takes no part in the
        // simulation.
        Assert.False(prefab.GetComponent<Rigidbody2D>()!.Body!.Enabled);

        // The camera's size and viewport are its loaded ones.
        var cam = a.Transform.Find("Cam")!.GetComponent<Camera>()!;
        Assert.Equal(2.5f, cam.OrthographicSize);
        // The viewport [0, 0, 0.5, 1] covers the left half of the screen.
        Assert.Equal(Screen.width / 2f, cam.PixelRect.Width);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), cam.BackgroundColor);

        // Both speakers play their clip at the loaded volume on waking, and loop.
        var speaker = a.Transform.Find("Speaker")!.GetComponent<AudioSource>()!;
        Assert.True(speaker.Loop);
        Assert.True(speaker.IsPlaying);
        // Compares just the first two starts. Both copies give the same pair, so the order in
        // which they woke does not matter.
        Assert.Equal(new[] { ("beep", 0.25f), ("beep", 0.25f) }, Output.Started.Take(2));
    }

    [Fact]
    public void Bad_values_fail_the_prefab_with_the_field_named_and_loaded_values_keep_the_setters_limits()
    {
        // Written and loaded by hand because LoadPrefab asserts that loading succeeds. The
        // viewport has two numbers where four are needed, so the load gives null and the error
        // names both the field and the expected form.
        File.WriteAllText(Path.Combine(Assets, "Level", "bad.json"),
            """{ "prefab": { "components": [ { "type": "Camera", "fields": { "viewport": [0, 1] } } ] } }""");
        Assert.Null(global::Engine.Resources.Load<GameObject>("Level/bad"));
        Assert.Contains(LogMessages(LogLevel.Error), m => m.Contains("Camera.viewport") && m.Contains("[x, y, width, height]"));

        // These values have the right form but lie out of range, so the prefab still loads and
        // each value is brought within its limits.
        var odd = LoadPrefab("odd", """
        { "prefab": { "components": [
            { "type": "BoxCollider2D", "fields": { "size": [-2, 1], "bounciness": 4 } },
            { "type": "Rigidbody2D", "fields": { "mass": -1 } },
            { "type": "AudioSource", "fields": { "volume": 3 } },
            { "type": "LineRenderer", "fields": { "positionCount": 3 } } ] } }
        """);
        var copy = EngineObject.Instantiate(odd);
        Step();
        // The limits at work: size -2 becomes 2, bounciness 4 becomes 1, mass -1 becomes 1 with a
        // warning, and volume 3 becomes 1.
        Assert.Equal(new Vector2(2, 1), copy.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(1f, copy.GetComponent<BoxCollider2D>()!.Bounciness);
        Assert.Equal(1f, copy.GetComponent<Rigidbody2D>()!.Mass);
        Assert.Contains(LogMessages(LogLevel.Warning), m => m.Contains("[Rigidbody2D] mass -1"));
        Assert.Equal(1f, copy.GetComponent<AudioSource>()!.Volume);
        // A positionCount of 3 with no positions given makes three points at zero; index 2 is the
        // last of them.
        Assert.Equal(Vector2.Zero, copy.GetComponent<LineRenderer>()!.GetPosition(2));
    }

    /// <summary>
    /// Each row holds a name, a step that adds components and sets values, and a reader that
    /// returns those values as one tuple. Tuples compare by value, so a single assertion covers the
    /// whole row. The set step returns its component only to fit the delegate type; the test
    /// ignores it. To cover another setting, change it in the first function and add it to the
    /// tuple in the second, or a lost value goes unnoticed.
    /// </summary>
    public static TheoryData<string, Func<GameObject, object>, Func<GameObject, object>> Settings => new()
    {
        { "line", go => { var l = go.AddComponent<LineRenderer>(); l.SetPositions([Vector2.Zero, Vector2.One, new Vector2(2, 0)]); l.StartWidth = 0.3f; l.Loop = true; return l; },
          go => { var l = go.GetComponent<LineRenderer>()!; return (l.PositionCount, l.GetPosition(2), l.StartWidth, l.Loop); } },
        { "text", go => { var t = go.AddComponent<WorldText>(); t.Text = "hi"; t.FontSize = 0.8f; t.Alignment = TextAlign.UpperLeft; t.Color = Color.Red; return t; },
          go => { var t = go.GetComponent<WorldText>()!; return (t.Text, t.FontSize, t.Alignment, t.Color); } },
        { "particles", go => { var p = go.AddComponent<ParticleSystem>(); p.Burst = 3; p.Loop = true; p.StartColor = Color.Blue; p.Collisions = true; p.SortingOrder = -4; return p; },
          go => { var p = go.GetComponent<ParticleSystem>()!; return (p.Burst, p.Loop, p.StartColor, p.Collisions, p.SortingOrder); } },
        { "circle and spring", go => { go.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic; go.AddComponent<CircleCollider2D>().Radius = 2f; var j = go.AddComponent<SpringJoint2D>(); j.Frequency = 3f; j.Anchor = Vector2.One; return j; },
          go => (go.GetComponent<Rigidbody2D>()!.BodyType, go.GetComponent<CircleCollider2D>()!.Radius, go.GetComponent<SpringJoint2D>()!.Frequency, go.GetComponent<SpringJoint2D>()!.Anchor) },
        { "skeleton", go => { var s = go.AddComponent<WorldSkeleton>(); s.Color = Color.Green; s.SortingOrder = 2; return s; },
          go => (go.GetComponent<WorldSkeleton>()!.Color, go.GetComponent<WorldSkeleton>()!.SortingOrder) },
        { "camera", go => { var c = go.AddComponent<Camera>(); c.Depth = 3; c.Z = -4; c.CullingMask = LayerMask.Of(Layers.Actor); c.Aspect = 2f; return c; },
          go => { var c = go.GetComponent<Camera>()!; return (c.Depth, c.Z, c.CullingMask, c.Aspect); } },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Instantiate_copies_the_settings_of_engine_components(string what, Func<GameObject, object> set, Func<GameObject, object> read)
    {
        // A fresh object for each row, so settings of one kind of component cannot affect another
        // row.
        var original = new GameObject(what);
        set(original);
        var copy = EngineObject.Instantiate(original);
        Assert.Equal(read(original), read(copy));
    }

    [Fact]
    public void A_localised_text_copied_with_its_label_writes_into_the_copys_label()
    {
        Assert.True(L10n.LoadText("Key,en,zh-CN\nU_Hi,Hello,你好\n"));
        var original = new GameObject("label");
        var text = original.AddComponent<WorldText>();
        var loc = original.AddComponent<LocalizedText>();
        // Points at a component on the same object, which is the case where Instantiate has to
        // redirect the reference.
        loc.Target = text;
        loc.SetTerm("U_Hi");
        var copy = EngineObject.Instantiate(original);
        // The copied reference must lead to the copy's own label. If it still led to the
        // original's, a language change would never reach the copy.
        Assert.Same(copy.GetComponent<WorldText>(), copy.GetComponent<LocalizedText>()!.Target);
        L10n.SetLanguage("zh-CN");
        // Both labels change, so redirecting the copy's target left the original's binding intact.
        Assert.Equal(("你好", "你好"), (text.Text, copy.GetComponent<WorldText>()!.Text));
    }
}
