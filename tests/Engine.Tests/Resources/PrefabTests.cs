/*
 * Checks that JSON prefab files load into templates, that instances of a template are live and
 * independent, and that faulty files are refused with a useful error. Each test writes its JSON
 * with Write into an assets folder made by the constructor, then loads it by resource path. The
 * nested behaviours serve as the components that the JSON names, with fields covering the value
 * forms a prefab may hold. Assets root and component registry are shared state, so the constructor
 * sets both up before any load and Dispose puts the root back.
 */
using System.Numerics;
using Kestrolan.Fixtures;

namespace Engine.Tests.ResourceLoading;

public sealed class PrefabTests : EngineTest
{
    public enum Kind { Plain, Spiky }

    /// <summary>
    /// A plain class and not a component, so its values are written inline as a nested object.
    /// Errors inside it are named by the full route, as in LevelCtrlProbe.Settings.Speed.
    /// </summary>
    public sealed class Settings
    {
        public float Speed;
        public Door? Exit;
    }

    /// <summary>
    /// AwakeCount shows whether an object has come alive: it stays 0 in a template and is 1 in an
    /// active instance.
    /// </summary>
    public sealed class Door : Behaviour
    {
        public int Code;
        public int AwakeCount;
        protected internal override void Awake() => AwakeCount++;
    }

    /// <summary>
    /// Target of the Level prefab, with a field for each form of value to be read. A new field
    /// needs an entry in Level and an assertion in the instantiation test to be covered.
    /// </summary>
    public sealed class LevelCtrlProbe : Behaviour
    {
        public string Title = "";
        public bool Hard;
        public float Gravity;
        public long Big;
        public Kind Kind;
        public Vector2 Spawn;
        public Color Tint;
        public Color Shade;
        public LayerMask Solid;
        public LayerMask Raw;
        public int[] Stars = Array.Empty<int>();
        public List<Door> Doors = new();
        public Door? MainDoor;
        public GameObject? Hud;
        public Transform? Anchor;
        public Settings Settings = new();
        public TextAsset? Notes;
        public ValueCurve Ease = new();
        /// <summary>
        /// Private, so it is the attribute that opens it to the prefab; Hidden lets the test read
        /// the result.
        /// </summary>
        [Stored] private string _hidden = "";
        public string Hidden => _hidden;
    }

    private readonly string _assets;
    private readonly string _previousRoot;

    public PrefabTests()
    {
        // Must run before a load, since the JSON gives component types by name and these types
        // live in the test assembly.
        ComponentTypes.RegisterAssembly(typeof(PrefabTests).Assembly);
        // Read before the root is replaced below, so that Dispose can restore it.
        _previousRoot = Engine.Resources.AssetsRoot;
        _assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(_assets, "Level"));
        Directory.CreateDirectory(Path.Combine(_assets, "Texts"));
        File.WriteAllText(Path.Combine(_assets, "Texts", "notes.txt"), "hello");
        Engine.Resources.AssetsRoot = _assets;
    }

    /// <summary>
    /// The root is static and would otherwise still point at this test's folder in later tests.
    /// UnloadAll drops what was loaded from there, which matters as many cases reuse the path
    /// Level/Bad.
    /// </summary>
    public override void Dispose()
    {
        Engine.Resources.AssetsRoot = _previousRoot;
        Engine.Resources.UnloadAll();
        base.Dispose();
    }

    /// <summary>
    /// Takes the path as Load does, without extension. The folder must exist already; the
    /// constructor makes only Level and Texts.
    /// </summary>
    private void Write(string path, string json) => File.WriteAllText(Path.Combine(_assets, path + ".json"), json);

    /// <summary>
    /// Uses the alternative spellings side by side: vectors as array or object, colours as hex or
    /// channels, masks as layer names or a number, component types by short or full name. A ref is
    /// either a path from the prefab's root (Doors/A) or # and an id (#b). Big is 5000000000
    /// because that does not fit in an int.
    /// </summary>
    private const string Level = """
    {
      "prefab": {
        "name": "Level7",
        "layer": "Ground",
        "transform": { "position": [1, 2], "rotation": 45, "scale": { "x": 2, "y": 2 } },
        "components": [
          { "type": "LevelCtrlProbe", "fields": {
              "Title": "Seven", "Hard": true, "Gravity": -9.5, "Big": 5000000000, "Kind": "Spiky",
              "Spawn": { "x": 3, "y": -1 }, "Tint": "#FF000080", "Shade": { "r": 0, "g": 0.5, "b": 1 },
              "Solid": ["Ground", "Wall"], "Raw": 6, "Stars": [1, 2, 3],
              "Doors": [ { "ref": "Doors/A" }, { "ref": "#b" } ],
              "MainDoor": { "ref": "Doors/A" },
              "Hud": { "ref": "Hud" },
              "Anchor": { "ref": "Hud", "component": "Transform" },
              "Settings": { "Speed": 2.5, "Exit": { "ref": "#b" } },
              "Notes": { "asset": "Texts/notes" },
              "Ease": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 2, "Value": 3 } ] },
              "_hidden": "yes"
          } }
        ],
        "children": [
          { "name": "Doors", "children": [
              { "name": "A", "components": [ { "type": "Door", "fields": { "Code": 1 } } ] },
              { "name": "B", "id": "b", "tag": "enemy", "components": [ { "type": "Engine.Tests.ResourceLoading.PrefabTests.Door", "enabled": false } ] }
          ] },
          { "name": "Hud", "active": false }
        ]
      }
    }
    """;

    [Fact]
    public void APrefabLoadsAsAnInertTemplateAndInstantiatesLive()
    {
        Write("Level/Level7", Level);
        var template = Engine.Resources.Load<GameObject>("Level/Level7");
        Assert.NotNull(template);
        Assert.Empty(LogMessages(LogLevel.Error));
        // A template is inert in three ways: it is not active in the hierarchy, Find does not see
        // it, and Awake has not run on its components.
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(GameObject.Find("Level7"));
        Assert.Equal(0, template.GetComponentInChildren<Door>(includeInactive: true)!.AwakeCount);
        // The same path still reads as text.
        Assert.Contains("Level7", Engine.Resources.Load<TextAsset>("Level/Level7")!.Text);

        // The name is kept so that the Find below can look for Level7.
        var level = EngineObject.Instantiate(template, null, false, keepName: true);
        Assert.True(level.ActiveInHierarchy);
        Assert.Same(level, GameObject.Find("Level7"));
        Assert.Equal((Layers.Ground, new Vector2(1, 2), 45f, new Vector2(2, 2)),
            (level.Layer, level.Transform.LocalPosition, level.Transform.LocalRotation, level.Transform.LocalScale));

        var p = level.GetComponent<LevelCtrlProbe>()!;
        var a = level.Transform.Find("Doors/A")!.GameObject.GetComponent<Door>()!;
        var b = level.Transform.Find("Doors/B")!.GameObject.GetComponent<Door>()!;
        var hud = level.Transform.Find("Hud")!.GameObject;
        Assert.Equal(("Seven", true, -9.5f, 5000000000L, Kind.Spiky, new Vector2(3, -1)), (p.Title, p.Hard, p.Gravity, p.Big, p.Kind, p.Spawn));
        // The last pair of hex digits is alpha: 0x80 is 128. Shade names no alpha and gets 1.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.Tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), p.Shade);
        // Layer names are combined as one bit each, while the number given for Raw is taken as the
        // mask itself.
        Assert.Equal((1 << Layers.Ground) | (1 << Layers.Wall), p.Solid.Value);
        Assert.Equal(6, p.Raw.Value);
        Assert.Equal(new[] { 1, 2, 3 }, p.Stars);
        Assert.Equal(new[] { a, b }, p.Doors);
        Assert.Same(a, p.MainDoor);
        Assert.Same(hud, p.Hud);
        Assert.Same(hud.Transform, p.Anchor);
        Assert.Equal(2.5f, p.Settings.Speed);
        Assert.Same(b, p.Settings.Exit);
        Assert.Equal("hello", p.Notes!.Text);
        Assert.Equal("yes", p.Hidden);
        // Time 1 lies halfway between the keys (0, 1) and (2, 3), which gives 2.
        Assert.Equal(2f, p.Ease.Evaluate(1f), 4);
        Assert.Equal((1, 1), (a.Code, a.AwakeCount));
        Assert.False(b.Enabled);
        Assert.Equal(Tags.Enemy, b.GameObject.Tag);
        Assert.False(hud.ActiveSelf);

        var second = EngineObject.Instantiate(template);
        Assert.NotSame(p, second.GetComponent<LevelCtrlProbe>());
        // References inside the prefab must lead to the instance's own objects. Were they copied
        // as they stand, MainDoor would still point at the template's door.
        Assert.Same(second.Transform.Find("Doors/A")!.GameObject.GetComponent<Door>(), second.GetComponent<LevelCtrlProbe>()!.MainDoor);
    }

    /// <summary>
    /// Each row holds the JSON, the place the error must name and the problem it must state. Faults
    /// in a child carry its path from the root, such as 'A/B', and the last two rows have no field
    /// to name, so they expect the resource path. The numbers overflow at different points: 1e39
    /// fits a double but not a float, whose limit is about 3.4e38, while 1e309 and 1e400 exceed a
    /// double as well.
    /// </summary>
    public static TheoryData<string, string, string> BadPrefabs => new()
    {
        { """{ "prefab": { "components": [ { "type": "NoSuchCtrl" } ] } }""", "NoSuchCtrl", "unknown component type" },
        { """{ "prefab": { "components": [ { "type": "Door", "fields": { "Colour": 1 } } ] } }""", "Door.Colour", "no saved field" },
        { """{ "prefab": { "components": [ { "type": "Door", "fields": { "Code": "one" } } ] } }""", "Door.Code", "expected a number" },
        { """{ "prefab": { "components": [ { "type": "Door", "fields": { "Code": 1.5 } } ] } }""", "Door.Code", "not a whole number" },
        { """{ "prefab": { "children": [ { "name": "Kid", "components": [ { "type": "LevelCtrlProbe", "fields": { "Kind": "Round" } } ] } ] } }""", "'Kid' field LevelCtrlProbe.Kind", "not a Kind" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "MainDoor": { "ref": "Nowhere" } } } ] } }""", "LevelCtrlProbe.MainDoor", "no object 'Nowhere'" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Notes": { "asset": "Texts/missing" } } } ] } }""", "LevelCtrlProbe.Notes", "no TextAsset asset at 'Texts/missing'" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Solid": ["Lava"] } } ] } }""", "LevelCtrlProbe.Solid", "unknown layer 'Lava'" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Settings": { "Speed": true } } } ] } }""", "LevelCtrlProbe.Settings.Speed", "expected a number" },
        { """{ "prefab": { "layer": "Lava" } }""", "layer", "unknown layer" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Gravity": 1e39 } } ] } }""", "LevelCtrlProbe.Gravity", "1e39 is not a finite number" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Settings": { "Speed": -1e39 } } } ] } }""", "LevelCtrlProbe.Settings.Speed", "is not a finite number" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Spawn": [0, 1e400] } } ] } }""", "LevelCtrlProbe.Spawn", "1e400 is not a finite number" },
        { """{ "prefab": { "children": [ { "name": "Kid", "transform": { "position": [1e39, 0] } } ] } }""", "'Kid' transform.position", "is not a finite number" },
        { """{ "prefab": { "transform": { "rotation": 1e309 } } }""", "transform.rotation", "is not a finite number" },
        { """{ "prefab": { "components": [ { "type": "LevelCtrlProbe", "fields": { "Tint": { "r": 1e39 } } } ] } }""", "LevelCtrlProbe.Tint", "is not a finite number" },
        { """{ "prefab": { "children": [ { "name": "Kid", "id": 7 } ] } }""", "'Kid' id", "must be a string" },
        { """{ "prefab": { "transform": { "type": 3 } } }""", "transform.type", "must be a string" },
        { """{ "prefab": { "children": [ { "name": "A", "children": [ { "name": "B", "transform": { "type": true } } ] } ] } }""", "'A/B' transform.type", "must be a string" },
        { """{ "rows": [] }""", "Level/Bad", "is not a prefab" },
        { """{ "prefab": { "name": """, "Level/Bad", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadPrefabs))]
    public void ABadPrefabFailsNamingThePathAndTheField(string json, string field, string problem)
    {
        Write("Level/Bad", json);
        // Both counts are taken before the load, so the checks below compare against whatever the
        // scenes already held.
        var before = SceneManager.ActiveScene.RootCount;
        var templates = SceneManager.TemplateScene.RootCount;
        Assert.Null(Engine.Resources.Load<GameObject>("Level/Bad"));
        // Nothing of a failed load is left behind, not even a partial template.
        Assert.Equal(templates, SceneManager.TemplateScene.RootCount);
        // One fault must give exactly one reader error, which has to hold the resource path, the
        // place and the problem together.
        var error = Assert.Single(LogMessages(LogLevel.Error), m => m.StartsWith("[PrefabReader]", StringComparison.Ordinal));
        Assert.Contains("'Level/Bad'", error);
        Assert.Contains(field, error);
        Assert.Contains(problem, error);
        Assert.Equal(before, SceneManager.ActiveScene.RootCount);
    }

    /// <summary>
    /// No file is written here, so the lookup itself fails; the caller gets null and not an
    /// exception.
    /// </summary>
    [Fact]
    public void AMissingPrefabReturnsNullAndLogsThePath()
    {
        Assert.Null(Engine.Resources.Load<GameObject>("Level/Missing"));
        Assert.True(Logged(LogLevel.Error, "'Level/Missing'"));
    }
}
