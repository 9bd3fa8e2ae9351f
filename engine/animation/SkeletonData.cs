using System.Numerics;
using System.Text.Json;
using Engine.Tweens;

namespace Engine.Animation;

/// <summary>A bone of the setup pose: its parent (-1 for a root) and its local position, rotation and scale.</summary>
public sealed record BoneData(string Name, int Parent, Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>A slot: a place in the draw order on a bone, with its setup part name and colour.</summary>
public sealed record SlotData(string Name, int Bone, string? Attachment, Color Color);

public enum PartKind { Sprite, Rectangle, Circle, Polygon }

/// <summary>
/// What a slot shows: a sprite (by resource path) or a shape, placed relative to its bone.
/// Sizes are in world units; <see cref="Points"/> are the polygon's corners.
/// </summary>
public sealed record SkeletonPart(string Name, PartKind Kind, string? Sprite, Vector2 Offset, float Rotation, Vector2 Size, Color Color, Vector2[] Points);

/// <summary>
/// Skeleton data read from our JSON format (assets/Animations/x.json, resource path "Animations/x"):
/// <code>
/// { "bones": [ { "name", "parent"?, "x"?, "y"?, "rotation"?, "scaleX"?, "scaleY"? } ],
///   "slots": [ { "name", "bone", "attachment"?, "color"? "#RRGGBBAA" } ],            // draw order, back to front
///   "skins": { "default": { slot: { part name: { "type": "sprite"|"rect"|"circle"|"polygon",
///              "sprite"?, "x"?, "y"?, "rotation"?, "width"?, "height"?, "color"?, "points"?: [x, y, ...] } } } },
///   "animations": { name: { "duration"?,
///       "bones": { bone: { "translate"|"rotate"|"scale": [ { "time", "x"/"y" or "angle", "curve"? } ] } },
///       "slots": { slot: { "color": [ { "time", "color", "curve"? } ], "attachment": [ { "time", "name" } ] } },
///       "events": [ { "time", "name", "int"?, "float"?, "string"? } ] } } }
/// </code>
/// Translate keys are offsets from the setup position, rotate keys degrees added to the setup rotation, scale keys
/// factors of the setup scale. A key's "curve" is "linear" (default), "stepped" or an ease name ("InOutSine").
/// An animation lasts its "duration", or up to its last key.
/// </summary>
public sealed class SkeletonData
{
    private static bool _loaderRegistered;

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyDictionary<string, SkeletonSkin> Skins { get; }
    public IReadOnlyDictionary<string, SkeletonClip> Animations { get; }
    public SkeletonSkin? DefaultSkin => Skins.TryGetValue("default", out var s) ? s : null;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, SkeletonSkin> skins, Dictionary<string, SkeletonClip> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Animations = animations;
    }

    public int FindBone(string name)
    {
        for (var i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    public int FindSlot(string name)
    {
        for (var i = 0; i < Slots.Count; i++) if (Slots[i].Name == name) return i;
        return -1;
    }

    public SkeletonClip? FindAnimation(string name) => Animations.TryGetValue(name, out var a) ? a : null;

    public SkeletonSkin? FindSkin(string name) => Skins.TryGetValue(name, out var s) ? s : null;

    /// <summary>Lets <c>Resources.Load&lt;SkeletonData&gt;("Animations/x")</c> read skeleton files.</summary>
    public static void RegisterLoader()
    {
        if (_loaderRegistered) return;
        _loaderRegistered = true;
        Resources.RegisterLoader<SkeletonData>(new[] { ".json" }, (file, path) => Parse(File.ReadAllText(file), path));
    }

    /// <summary>The skeleton at a resource path, or null with the reason logged.</summary>
    public static SkeletonData? Load(string path)
    {
        RegisterLoader();
        return Resources.Load<SkeletonData>(path);
    }

    /// <summary>Reads skeleton JSON; a malformed file throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static SkeletonData Parse(string json, string name = "skeleton")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new FormatException($"[SkeletonData] '{name}' is not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"[SkeletonData] '{name}': a value has the wrong type ({e.Message})", e);
        }
    }

    private static SkeletonData Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"[SkeletonData] '{name}' must be a JSON object");
        var bones = new List<BoneData>();
        if (root.TryGetProperty("bones", out var bonesEl))
        {
            foreach (var b in bonesEl.EnumerateArray())
            {
                var bn = Str(b, "name") ?? throw new FormatException($"[SkeletonData] '{name}': a bone has no name");
                var parentName = Str(b, "parent");
                var parent = -1;
                if (parentName != null)
                {
                    parent = bones.FindIndex(x => x.Name == parentName);
                    if (parent < 0) throw new FormatException($"[SkeletonData] '{name}': bone '{bn}' names parent '{parentName}' that does not come before it");
                }
                bones.Add(new BoneData(bn, parent, new Vector2(Num(b, "x"), Num(b, "y")), Num(b, "rotation"), new Vector2(Num(b, "scaleX", 1), Num(b, "scaleY", 1))));
            }
        }
        if (bones.Count == 0) bones.Add(new BoneData("root", -1, Vector2.Zero, 0, Vector2.One));

        var slots = new List<SlotData>();
        if (root.TryGetProperty("slots", out var slotsEl))
        {
            foreach (var s in slotsEl.EnumerateArray())
            {
                var sn = Str(s, "name") ?? throw new FormatException($"[SkeletonData] '{name}': a slot has no name");
                var boneName = Str(s, "bone") ?? bones[0].Name;
                var bone = bones.FindIndex(x => x.Name == boneName);
                if (bone < 0) throw new FormatException($"[SkeletonData] '{name}': slot '{sn}' is on unknown bone '{boneName}'");
                slots.Add(new SlotData(sn, bone, Str(s, "attachment"), Col(s, "color", Color.White)));
            }
        }

        var skins = new Dictionary<string, SkeletonSkin>(StringComparer.Ordinal);
        if (root.TryGetProperty("skins", out var skinsEl))
        {
            foreach (var skin in skinsEl.EnumerateObject())
            {
                var parts = new Dictionary<(int, string), SkeletonPart>();
                foreach (var slot in skin.Value.EnumerateObject())
                {
                    var si = slots.FindIndex(x => x.Name == slot.Name);
                    if (si < 0) throw new FormatException($"[SkeletonData] '{name}': skin '{skin.Name}' names unknown slot '{slot.Name}'");
                    foreach (var part in slot.Value.EnumerateObject()) parts[(si, part.Name)] = ReadPart(part.Name, part.Value, name);
                }
                skins[skin.Name] = new SkeletonSkin(skin.Name, parts);
            }
        }

        var animations = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var animsEl))
        {
            foreach (var a in animsEl.EnumerateObject())
                animations[a.Name] = SkeletonClip.Read(a.Name, a.Value, bones, slots, name);
        }
        return new SkeletonData(name, bones.ToArray(), slots.ToArray(), skins, animations);
    }

    private static SkeletonPart ReadPart(string partName, JsonElement p, string file)
    {
        var type = Str(p, "type") ?? "sprite";
        var kind = type switch
        {
            "sprite" => PartKind.Sprite,
            "rect" => PartKind.Rectangle,
            "circle" => PartKind.Circle,
            "polygon" => PartKind.Polygon,
            _ => throw new FormatException($"[SkeletonData] '{file}': part '{partName}' has unknown type '{type}'"),
        };
        var points = Array.Empty<Vector2>();
        if (p.TryGetProperty("points", out var pts))
        {
            var list = new List<Vector2>();
            var nums = pts.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            for (var i = 0; i + 1 < nums.Length; i += 2) list.Add(new Vector2(nums[i], nums[i + 1]));
            points = list.ToArray();
        }
        if (kind == PartKind.Polygon && points.Length < 3)
            throw new FormatException($"[SkeletonData] '{file}': polygon part '{partName}' needs at least three points");
        return new SkeletonPart(partName, kind, Str(p, "sprite") ?? (kind == PartKind.Sprite ? partName : null),
            new Vector2(Num(p, "x"), Num(p, "y")), Num(p, "rotation"), new Vector2(Num(p, "width", 1), Num(p, "height", 1)),
            Col(p, "color", Color.White), points);
    }

    internal static string? Str(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static float Num(JsonElement e, string key, float fallback = 0f)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static Color Col(JsonElement e, string key, Color fallback)
    {
        var s = Str(e, key);
        if (s == null) return fallback;
        return Color.TryParseHex(s, out var c) ? c : throw new FormatException($"[SkeletonData] colour '{s}' is not #RRGGBB or #RRGGBBAA");
    }

    internal static (Ease ease, bool stepped) Curve(JsonElement e)
    {
        var s = Str(e, "curve");
        if (s == null || s == "linear") return (Ease.Linear, false);
        if (s == "stepped") return (Ease.Linear, true);
        return Enum.TryParse<Ease>(s, ignoreCase: true, out var ease) && ease != Ease.Curve
            ? (ease, false)
            : throw new FormatException($"[SkeletonData] unknown key curve '{s}'");
    }
}

/// <summary>A named set of parts per slot; a skeleton looks a part up in its skin, then in the default skin.</summary>
public sealed class SkeletonSkin
{
    private readonly Dictionary<(int, string), SkeletonPart> _parts;

    internal SkeletonSkin(string name, Dictionary<(int, string), SkeletonPart> parts)
    {
        Name = name;
        _parts = parts;
    }

    public string Name { get; }

    public SkeletonPart? Find(int slot, string name) => _parts.TryGetValue((slot, name), out var p) ? p : null;
}
