/*
 * Turns prefab JSON into a tree of GameObjects in the template scene, or into null with the error
 * logged. ReadBytes and ReadText parse the text and hand its root to Read, whose three steps must
 * keep their order: ReadObject builds the tree recursively, the queued fixups then fill in
 * references, and NotifyLoaded runs last for the components. One Context per read carries the path
 * for messages, the id table, the created objects and the fixups. Transform and component values
 * go through ReadValue, which picks a converter by the .NET type of the target. A rejected value
 * throws the exception made by Context.Fail, which travels up to Read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads prefabs: JSON files under assets/ whose top level holds a "prefab" object (a TextAsset can still be
/// loaded from the same path). An object is
/// <c>{ "name", "id", "tag", "layer" (name or index), "active", "transform", "components", "children" }</c>;
/// the transform is <c>{ "type" (a transform subtype), "position" [x, y], "rotation" (degrees), "scale" [x, y] }</c>
/// plus any public property or saved field of its subtype; a component is
/// <c>{ "type", "enabled", "fields": { name: value } }</c>. A value pointing inside the prefab is
/// <c>{ "ref": "Child/Grandchild" }</c> (a path of names from the root, "" for the root, or "#id"), with
/// <c>"component": "TypeName"</c> when the field's type does not say which; an asset is <c>{ "asset": "Sprites/x" }</c>.
/// The result is an inert template outside every scene; Instantiate makes live copies. Any unknown type, field or
/// bad value fails the whole prefab with its path and the field named.
/// </summary>
public static class PrefabReader
{
    /// <summary>Registered with the resources at start-up, so Resources.Load&lt;GameObject&gt;("Level/x") reads a prefab.</summary>
    internal static void Register()
        => Resources.RegisterLoader<GameObject>(new[] { ".json", ".prefab" }, (file, path) => ReadFile(file, path));

    /// <summary>
    /// Derives straight from Exception so that the filter in ReadValue lets it pass: a failure deep
    /// in a value keeps its own place and is not wrapped again on the way up.
    /// </summary>
    private sealed class PrefabException(string message) : Exception(message);

    private static GameObject? ReadFile(string file, string path) => ReadBytes(File.ReadAllBytes(file), path);

    /// <summary>Reads a prefab from the bytes of a file (an asset-package entry, say); null with the error logged.</summary>
    internal static GameObject? ReadBytes(ReadOnlyMemory<byte> bytes, string path)
    {
        try
        {
            // Trailing commas and comments are accepted here, while ReadText parses with the
            // strict defaults, so the same text can load through one and fail through the other.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, path);
        }
        catch (JsonException e)
        {
            LogConsole.Error($"[PrefabReader] '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>True when the JSON text is a prefab (has a top-level "prefab" object).</summary>
    public static bool IsPrefab(JsonElement root)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.Object;

    /// <summary>Reads a prefab from JSON text; null (with the error logged) when it is not a valid prefab.</summary>
    public static GameObject? ReadText(string json, string path)
    {
        try
        {
            // The document is disposed once Read has returned, so nothing in the template may hold
            // on to a JsonElement. Fixups capture strings and setters, and they run inside Read.
            using var doc = JsonDocument.Parse(json);
            return Read(doc.RootElement, path);
        }
        catch (JsonException e)
        {
            LogConsole.Error($"[PrefabReader] '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static GameObject? Read(JsonElement root, string path)
    {
        if (!IsPrefab(root))
        {
            LogConsole.Error($"[PrefabReader] '{path}' is not a prefab (no top-level \"prefab\" object)");
            return null;
        }
        var ctx = new Context(path);
        // Still null when ReadObject throws. The catch below then has no root to destroy and looks
        // for the parentless objects in ctx.Created instead.
        GameObject? template = null;
        try
        {
            // A root without a "name" is called after the last part of the path: "Level/x" gives
            // "x".
            template = ReadObject(root.GetProperty("prefab"), null, ctx, Path.GetFileName(path));
            // Waiting until the tree is complete lets a reference point at an object written later
            // in the file. A fixup must not queue another one, because changing the list during
            // this loop throws.
            foreach (var fix in ctx.Fixups) fix();
            // Comes after the fixups, so whatever a component does on loading sees its references
            // filled in.
            foreach (var go in ctx.Created)
                foreach (var c in go.Components) ObjectCloner.NotifyLoaded(c);
            return template;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong, no partial template stays behind.
            if (template != null) ObjectLifetime.DestroyNow(template);
            else foreach (var go in ctx.Created) if (go.Transform.Parent == null) ObjectLifetime.DestroyNow(go);
            // A PrefabException already carries the tag and the path in its message; other
            // exceptions get them added here.
            LogConsole.Error(e is PrefabException ? e.Message : $"[PrefabReader] '{path}': {e.Message}");
            return null;
        }
    }

    private sealed class Context(string path)
    {
        public readonly string Path = path;
        /// <summary>
        /// Reference assignments put off until the whole tree exists. Each one resolves its target
        /// and passes it to the setter it was queued with.
        /// </summary>
        public readonly List<Action> Fixups = new();
        /// <summary>
        /// Ids are unique within one prefab and compared by exact case.
        /// </summary>
        public readonly Dictionary<string, GameObject> Ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Objects in the order they were made, parents before their children. Read uses the list
        /// for the load notification and for cleaning up after a failure.
        /// </summary>
        public readonly List<GameObject> Created = new();
        /// <summary>
        /// Set by the first ReadObject call before any value is read; RelativePath and ResolveRef
        /// depend on it.
        /// </summary>
        public GameObject Root = null!;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it after "throw" in
        /// an expression such as "?? throw ctx.Fail(...)".
        /// </summary>
        public PrefabException Fail(string where, string problem) => new($"[PrefabReader] '{Path}': {where}: {problem}");
    }

    /// <summary>
    /// Builds one object and then its children by recursion. The name, transform type and active
    /// state are worked out first because the GameObject constructor takes them; everything else is
    /// set on the finished object.
    /// </summary>
    private static GameObject ReadObject(JsonElement e, Transform? parent, Context ctx, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail(parent == null ? "root" : parent.Path, "an object must be a JSON object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        // The place named in error messages, without the root's name. Under a root "Car", the
        // child "Wheel" is "Wheel" and its child "Bolt" is "Wheel/Bolt"; the root itself is "Car".
        var where = parent == null ? name : RelativePath(parent, ctx) is var rp && rp.Length > 0 ? rp + "/" + name : name;

        var transformType = typeof(Transform);
        JsonElement transform = default;
        if (e.TryGetProperty("transform", out transform) && transform.ValueKind == JsonValueKind.Object
            && transform.TryGetProperty("type", out var tt))
        {
            if (tt.ValueKind != JsonValueKind.String) throw ctx.Fail($"'{where}' transform.type", $"must be a string, got {tt.GetRawText()}");
            var typeName = tt.GetString()!;
            // "Transform" itself needs no lookup. Any other name is searched only among Transform
            // subtypes, so the name of an ordinary component is reported as unknown here.
            transformType = typeName == nameof(Transform) ? typeof(Transform)
                : ComponentTypes.Find(typeName, typeof(Transform), out var problem) ?? throw ctx.Fail($"'{where}' transform", problem!);
        }

        // A missing key means active. The check that follows refuses anything but a boolean, so
        // "active": 0 fails and does not count as true.
        var active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        if (e.TryGetProperty("active", out a) && a.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw ctx.Fail($"'{where}' active", "must be true or false");
        var go = new GameObject(name, transformType, SceneManager.TemplateScene, active, parent);
        // Listed at once, before anything below can throw, so that Read can find and destroy the
        // object after a failure.
        ctx.Created.Add(go);
        if (parent == null) ctx.Root = go;

        // This pass handles id, tag and layer and refuses unknown keys. The other known keys are
        // only let through: name and active are already used, and transform, components and
        // children are read below in a fixed order, whatever their order in the file.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                case "active":
                case "transform":
                case "components":
                case "children":
                    break;
                case "id":
                    if (p.Value.ValueKind != JsonValueKind.String) throw ctx.Fail($"'{where}' id", $"must be a string, got {p.Value.GetRawText()}");
                    var id = p.Value.GetString()!;
                    // Stored as written, without the '#' that marks an id in a reference: "id":
                    // "door" is reached by { "ref": "#door" }.
                    if (!ctx.Ids.TryAdd(id, go)) throw ctx.Fail($"'{where}' id", $"id '{id}' is used twice");
                    break;
                case "tag":
                    go.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw ctx.Fail($"'{where}' tag", "must be a string");
                    break;
                case "layer":
                    go.Layer = ReadLayer(p.Value) ?? throw ctx.Fail($"'{where}' layer", $"unknown layer {p.Value.GetRawText()}");
                    break;
                default:
                    throw ctx.Fail($"'{where}'", $"unknown key '{p.Name}'");
            }
        }

        // Without a "transform" key the element is left undefined, and the transform keeps the
        // values it was created with.
        if (transform.ValueKind == JsonValueKind.Object) ReadTransform(transform, go.Transform, ctx, where);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Fail($"'{where}' components", "must be an array");
            foreach (var c in comps.EnumerateArray()) ReadComponent(c, go, ctx, where);
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Fail($"'{where}' children", "must be an array");
            // The child gets its parent through the constructor, so the returned object is not
            // needed. Unnamed children are called "GameObject".
            foreach (var c in children.EnumerateArray()) ReadObject(c, go.Transform, ctx, "GameObject");
        }
        return go;
    }

    /// <summary>
    /// Joins the names from below the root down to this transform, the form a "ref" path takes; the
    /// root gives "". The transform must be the root or lie below it, since the recursion follows
    /// Parent until it meets the root.
    /// </summary>
    private static string RelativePath(Transform t, Context ctx)
    {
        if (t.GameObject == ctx.Root) return "";
        var up = RelativePath(t.Parent!, ctx);
        return up.Length == 0 ? t.GameObject.Name : up + "/" + t.GameObject.Name;
    }

    /// <summary>
    /// Takes a layer index or a known layer name. Null means neither, and the caller turns it into
    /// an error.
    /// </summary>
    private static int? ReadLayer(JsonElement v)
    {
        // The unsigned cast checks both ends at once: -1 becomes 4294967295 and fails like 32
        // does. A fraction such as 1.5 already fails TryGetInt32.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && (uint)i < 32) return i;
        if (v.ValueKind == JsonValueKind.String)
        {
            var l = Layers.NameToLayer(v.GetString()!);
            if (l >= 0) return l;
        }
        return null;
    }

    private static void ReadTransform(JsonElement e, Transform t, Context ctx, string where)
    {
        foreach (var p in e.EnumerateObject())
        {
            var at = $"'{where}' transform.{p.Name}";
            switch (p.Name)
            {
                case "type":
                    break;
                case "position":
                    // The cast unboxes, so ReadValue has to return exactly this type. A vector is
                    // converted at once, which is why the setter for late references can be empty.
                    t.LocalPosition = (Vector2)ReadValue(p.Value, typeof(Vector2), ctx, at, _ => { })!;
                    break;
                case "rotation":
                    t.LocalRotation = (float)ReadValue(p.Value, typeof(float), ctx, at, _ => { })!;
                    break;
                case "scale":
                    t.LocalScale = (Vector2)ReadValue(p.Value, typeof(Vector2), ctx, at, _ => { })!;
                    break;
                default:
                    // Subtypes (UI rects) add their layout values as properties or saved fields.
                    var prop = ObjectCloner.TransformProperties(t.GetType()).FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                    // A property is tried before a saved field, so its setter runs. Its name is
                    // matched without regard to case, unlike "position", "rotation" and "scale"
                    // above.
                    if (prop != null)
                    {
                        prop.SetValue(t, ReadValue(p.Value, prop.PropertyType, ctx, at, _ => { }));
                        break;
                    }
                    var field = StoredFields.Find(t.GetType(), p.Name) ?? throw ctx.Fail(at, $"{t.GetType().Name} has no such value");
                    SetField(field, t, p.Value, ctx, at);
                    break;
            }
        }
    }

    /// <summary>
    /// Creates one component, attaches it and then applies its keys in file order. References among
    /// its fields stay open until Read runs the fixups.
    /// </summary>
    private static void ReadComponent(JsonElement e, GameObject go, Context ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ctx.Fail($"'{where}' components", "each component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Find(typeName, typeof(Component), out var problem) ?? throw ctx.Fail($"'{where}' components", problem!);
        // Transform subtypes are components too, so the lookup above can find them. They are
        // refused because the object was already given its transform when it was created.
        if (typeof(Transform).IsAssignableFrom(type)) throw ctx.Fail($"'{where}' components", $"{typeName} belongs in \"transform\"");

        Component c;
        try
        {
            // nonPublic also allows a parameterless constructor that is not public.
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            // An exception thrown by the constructor arrives wrapped in a
            // TargetInvocationException, so the inner message is the useful one.
            throw ctx.Fail($"'{where}' {typeName}", $"could not be created: {(ex.InnerException ?? ex).Message}");
        }
        // The lifecycle is not run because this is a template, not a live object. Read later
        // reaches the component through go.Components to notify it.
        go.Attach(c, runLifecycle: false);

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "enabled":
                    if (c is not Behaviour b || p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw ctx.Fail($"'{where}' {typeName}.enabled", "must be true or false on a behaviour");
                    b.Enabled = p.Value.GetBoolean();
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw ctx.Fail($"'{where}' {typeName}.fields", "must be an object");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        var at = $"'{where}' field {typeName}.{f.Name}";
                        var field = StoredFields.Find(type, f.Name) ?? throw ctx.Fail(at, $"{typeName} has no saved field '{f.Name}'");
                        SetField(field, c, f.Value, ctx, at);
                    }
                    break;
                default:
                    throw ctx.Fail($"'{where}' {typeName}", $"unknown key '{p.Name}'");
            }
        }
    }

    /// <summary>
    /// Stores a value in one field, either now or through a fixup. The target must be a reference
    /// object (a component, transform or data class), because a late write has to reach the same
    /// instance.
    /// </summary>
    private static void SetField(FieldInfo field, object target, JsonElement value, Context ctx, string at)
    {
        var v = ReadValue(value, field.FieldType, ctx, at, later => field.SetValue(target, later));
        // For a reference ReadValue has only queued the setter and returned null, so there is
        // nothing to store yet. Assets and a JSON null are stored here.
        if (!IsReference(value)) field.SetValue(target, v);
    }

    /// <summary>
    /// Only "ref" counts as a reference to be resolved later; an { "asset": ... } object is loaded
    /// while the value is read.
    /// </summary>
    private static bool IsReference(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _);

    /// <summary>
    /// Converts a JSON value to <paramref name="type"/>. References inside the prefab are resolved after the whole
    /// tree exists, through <paramref name="setLater"/>.
    /// </summary>
    private static object? ReadValue(JsonElement v, Type type, Context ctx, string at, Action<object?> setLater)
    {
        // A "float?" field takes null or whatever a float takes. Boxing drops the nullable
        // wrapper, so the plain value fits the field.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        try
        {
            if (type == typeof(string))
                return v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw ctx.Fail(at, $"expected a string, got {v.GetRawText()}"),
                };
            if (type == typeof(bool))
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw ctx.Fail(at, $"expected true or false, got {v.GetRawText()}");
            if (type.IsEnum) return ReadEnum(v, type, ctx, at);
            if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(v, type, ctx, at);
            if (type == typeof(Vector2))
            {
                var xs = ReadFloats(v, 2, ctx, at);
                return new Vector2(xs[0], xs[1]);
            }
            if (type == typeof(Vector3))
            {
                var xs = ReadFloats(v, 3, ctx, at);
                return new Vector3(xs[0], xs[1], xs[2]);
            }
            // These types have short forms of their own, such as "#FF0000" or [0, 0, 1, 1]. They
            // must be tested before the general branches below, which expect an object of saved
            // fields.
            if (type == typeof(Color)) return ReadColor(v, ctx, at);
            if (type == typeof(Rect)) return ReadRect(v, ctx, at);
            if (type == typeof(LayerMask)) return ReadMask(v, ctx, at);
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadObjectRef(v, type, ctx, at, setLater);
            // An interface field can hold a component or an asset, so an object or null is read as
            // a reference. An array goes on to the list test below.
            if (type.IsInterface && v.ValueKind is JsonValueKind.Object or JsonValueKind.Null) return ReadObjectRef(v, type, ctx, at, setLater);
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                var element = type.GetElementType()!;
                var items = ReadItems(v, element, ctx, at);
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    // Each fixup needs its own copy of the index. The loop variable is shared by
                    // the lambdas and would equal items.Count by the time they run.
                    var index = i;
                    var item = items[i];
                    // The call is made only to queue the fixup. The slot stays empty until then,
                    // and the late write reaches the same array that the field holds.
                    if (IsReference(item.Json)) ReadValue(item.Json, element, ctx, $"{at}[{i}]", later => array.SetValue(later, index));
                    else array.SetValue(item.Value, i);
                }
                return array;
            }
            if (StoredFields.IsList(type, out var listElement))
            {
                var items = ReadItems(v, listElement, ctx, at);
                var list = (IList)Activator.CreateInstance(type, items.Count)!;
                for (var i = 0; i < items.Count; i++)
                {
                    var index = i;
                    var item = items[i];
                    // A null holds the place of a reference, so later items keep their positions
                    // and list[index] exists when the fixup writes to it.
                    list.Add(IsReference(item.Json) ? null : item.Value);
                    if (IsReference(item.Json)) ReadValue(item.Json, listElement, ctx, $"{at}[{i}]", later => list[index] = later);
                }
                return list;
            }
            // Structs from System namespaces are left out and end in the failure at the bottom
            // unless a branch above has taken them.
            if (type.IsValueType && !type.IsPrimitive && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
            {
                if (v.ValueKind != JsonValueKind.Object) throw ctx.Fail(at, $"expected an object for {type.Name}, got {v.GetRawText()}");
                // Kept boxed as an object so that the SetValue calls all change this one instance;
                // a typed local would be boxed anew for each call and lose the values.
                var boxed = Activator.CreateInstance(type)!;
                foreach (var f in v.EnumerateObject())
                {
                    var field = StoredFields.Find(type, f.Name) ?? throw ctx.Fail($"{at}.{f.Name}", $"{type.Name} has no saved field '{f.Name}'");
                    // A fixup would write to this box after its contents had been copied into the
                    // owner, and the owner would never see the reference.
                    if (IsReference(f.Value)) throw ctx.Fail($"{at}.{f.Name}", "references cannot be stored in a value type");
                    field.SetValue(boxed, ReadValue(f.Value, field.FieldType, ctx, $"{at}.{f.Name}", _ => { }));
                }
                return boxed;
            }
            if (StoredFields.IsPlainData(type))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw ctx.Fail(at, $"expected an object for {type.Name}, got {v.GetRawText()}");
                // Fields missing from the JSON keep what the constructor gave them. References are
                // allowed here, unlike in structs, because the owner and the fixup share this
                // instance.
                var obj = Activator.CreateInstance(type, nonPublic: true)!;
                foreach (var f in v.EnumerateObject())
                {
                    var field = StoredFields.Find(type, f.Name) ?? throw ctx.Fail($"{at}.{f.Name}", $"{type.Name} has no saved field '{f.Name}'");
                    SetField(field, obj, f.Value, ctx, $"{at}.{f.Name}");
                }
                return obj;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            // Gives conversion errors the name of the field. For example, 300 for a byte overflows
            // in ReadNumber and is reported here with its place.
            throw ctx.Fail(at, e.Message);
        }
        // Reached when no branch above accepts the type.
        throw ctx.Fail(at, $"values of type {type.Name} cannot be stored in a prefab");
    }

    /// <summary>
    /// Keeps the JSON beside the converted value so that the caller can recognise a reference and
    /// queue it with a setter for its own array or list.
    /// </summary>
    private readonly record struct Item(JsonElement Json, object? Value);

    private static List<Item> ReadItems(JsonElement v, Type element, Context ctx, string at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Fail(at, $"expected an array, got {v.GetRawText()}");
        var result = new List<Item>();
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // References are left as null for the caller. Items that contain references deeper
            // down, such as data classes, queue those fixups themselves through SetField.
            result.Add(new Item(item, IsReference(item) ? null : ReadValue(item, element, ctx, $"{at}[{i}]", _ => { })));
            i++;
        }
        return result;
    }

    private static object ReadEnum(JsonElement v, Type type, Context ctx, string at)
    {
        // A number is taken without checking that it has a name, so combined flag values can be
        // stored.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        // TryParse would also accept digits inside a string. The check of the first character
        // refuses "2" and "-2", while the JSON number 2 is accepted above.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var parsed)
            && !char.IsDigit(v.GetString()!.TrimStart('-')[0]))
            return parsed!;
        throw ctx.Fail(at, $"{v.GetRawText()} is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private static object ReadNumber(JsonElement v, Type type, Context ctx, string at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Fail(at, $"expected a number, got {v.GetRawText()}");
        if (type == typeof(float)) return Float(v, ctx, at);
        if (type == typeof(double)) return Double(v, ctx, at);
        if (type == typeof(decimal)) return v.GetDecimal();
        if (type == typeof(char)) throw ctx.Fail(at, "characters are stored as strings");
        // Integers must be whole and in range; GetDecimal keeps the exact written value.
        var m = v.GetDecimal();
        // The value decides, not the spelling: 3.0 equals its truncated form and passes, 3.5
        // fails.
        if (m != decimal.Truncate(m)) throw ctx.Fail(at, $"{v.GetRawText()} is not a whole number");
        // Also checks the range, because converting a decimal that does not fit the integer type
        // throws an OverflowException, which ReadValue reports.
        return Convert.ChangeType(m, type, CultureInfo.InvariantCulture);
    }

    // A number that a float holds: NaN, infinities and values past the float range are errors, never silently stored.
    private static float Float(JsonElement x, Context ctx, string at)
    {
        var d = Double(x, ctx, at);
        // 1e39 is a finite double but becomes infinity as a float, so it is tested again after the
        // cast.
        var f = (float)d;
        return float.IsFinite(f) ? f : throw ctx.Fail(at, $"{x.GetRawText()} is not a finite number (out of float range)");
    }

    private static double Double(JsonElement x, Context ctx, string at)
    {
        if (x.ValueKind != JsonValueKind.Number) throw ctx.Fail(at, $"expected a number, got {x.GetRawText()}");
        return x.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw ctx.Fail(at, $"{x.GetRawText()} is not a finite number");
    }

    /// <summary>
    /// Reads an array of exactly count numbers, or an object with x, y and z keys. The object form
    /// has only three keys, so a count of 4 is valid only for arrays, which ReadRect checks before
    /// calling.
    /// </summary>
    private static float[] ReadFloats(JsonElement v, int count, Context ctx, string at)
    {
        var result = new float[count];
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
        {
            var i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw ctx.Fail(at, $"expected numbers, got {v.GetRawText()}");
                result[i++] = Float(x, ctx, at);
            }
            return result;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            string[] keys = { "x", "y", "z" };
            for (var i = 0; i < count; i++)
            {
                // A missing key leaves the element undefined and the part at 0, so { "y": 2 }
                // gives (0, 2). A key that is present with another kind of value is an error.
                if (v.TryGetProperty(keys[i], out var x) && x.ValueKind == JsonValueKind.Number) result[i] = Float(x, ctx, at);
                else if (x.ValueKind != JsonValueKind.Undefined) throw ctx.Fail(at, $"'{keys[i]}' must be a number");
            }
            return result;
        }
        throw ctx.Fail(at, $"expected [{string.Join(", ", new[] { "x", "y", "z" }.Take(count))}], got {v.GetRawText()}");
    }

    /// <summary>A rectangle as [x, y, width, height] or { "x", "y", "width", "height" }.</summary>
    private static Rect ReadRect(JsonElement v, Context ctx, string at)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            var xs = ReadFloats(v, 4, ctx, at);
            return new Rect(xs[0], xs[1], xs[2], xs[3]);
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            // A missing part counts as 0: { "width": 2, "height": 1 } is a rectangle at (0, 0).
            float Part(string k) => v.TryGetProperty(k, out var x) ? (x.ValueKind == JsonValueKind.Number ? Float(x, ctx, at) : throw ctx.Fail(at, $"'{k}' must be a number")) : 0f;
            foreach (var p in v.EnumerateObject())
                if (p.Name is not ("x" or "y" or "width" or "height")) throw ctx.Fail(at, $"a rectangle has no '{p.Name}' (x, y, width, height)");
            return new Rect(Part("x"), Part("y"), Part("width"), Part("height"));
        }
        throw ctx.Fail(at, $"expected [x, y, width, height], got {v.GetRawText()}");
    }

    private static Color ReadColor(JsonElement v, Context ctx, string at)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw ctx.Fail(at, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        if (v.ValueKind == JsonValueKind.Object)
        {
            // The second argument is used when the key is missing. Alpha defaults to 1, so { "r":
            // 1 } is an opaque red.
            float Channel(string k, float d) => v.TryGetProperty(k, out var x) ? (x.ValueKind == JsonValueKind.Number ? Float(x, ctx, at) : throw ctx.Fail(at, $"'{k}' must be a number")) : d;
            return new Color(Channel("r", 0), Channel("g", 0), Channel("b", 0), Channel("a", 1));
        }
        throw ctx.Fail(at, $"expected a colour, got {v.GetRawText()}");
    }

    private static LayerMask ReadMask(JsonElement v, Context ctx, string at)
    {
        // A whole number is the mask itself, not a layer index: 5 is binary 101 and selects layers
        // 0 and 2.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var bits)) return new LayerMask(bits);
        var names = v.ValueKind switch
        {
            JsonValueKind.String => new[] { v.GetString()! },
            JsonValueKind.Array => v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw ctx.Fail(at, "layer names must be strings")).ToArray(),
            _ => throw ctx.Fail(at, $"expected a layer mask (bits, a name or names), got {v.GetRawText()}"),
        };
        var mask = 0;
        foreach (var name in names)
        {
            var l = Layers.NameToLayer(name);
            if (l < 0) throw ctx.Fail(at, $"unknown layer '{name}'");
            // Names at layers 3 and 5 give 8 | 32 = 40. A repeated name changes nothing, and an
            // empty array leaves the mask at 0.
            mask |= 1 << l;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// Returns an asset or null directly. For a reference inside the prefab it queues the lookup,
    /// returns null, and delivers the object later through setLater.
    /// </summary>
    private static object? ReadObjectRef(JsonElement v, Type type, Context ctx, string at, Action<object?> setLater)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw ctx.Fail(at, $"expected {{\"ref\": ...}}, {{\"asset\": ...}} or null, got {v.GetRawText()}");
        if (v.TryGetProperty("asset", out var asset))
        {
            var assetPath = asset.GetString();
            if (string.IsNullOrWhiteSpace(assetPath)) throw ctx.Fail(at, "empty asset path");
            // The asset is loaded as the field's own type, so a path that yields nothing of that
            // type fails the prefab.
            var loaded = Resources.Load(assetPath, type) ?? throw ctx.Fail(at, $"no {type.Name} asset at '{assetPath}'");
            return loaded;
        }
        if (!v.TryGetProperty("ref", out var refEl) || refEl.ValueKind != JsonValueKind.String)
            throw ctx.Fail(at, "a reference needs \"ref\" (a path in the prefab or #id) or \"asset\" (a resource path)");
        var target = refEl.GetString()!;
        string? componentName = v.TryGetProperty("component", out var ce) ? ce.GetString() : null;
        // Runs after ReadValue has returned, so an error in the lookup goes straight to the catch
        // in Read; the captured place lets the message still name the field.
        ctx.Fixups.Add(() => setLater(ResolveRef(target, componentName, type, ctx, at)));
        return null;
    }

    /// <summary>
    /// Finds the object by id or path, then picks the object itself or one of its components to
    /// suit the field. It never returns null: whatever is missing fails the prefab.
    /// </summary>
    private static object ResolveRef(string target, string? componentName, Type type, Context ctx, string at)
    {
        GameObject? go;
        if (target.StartsWith('#'))
        {
            go = ctx.Ids.GetValueOrDefault(target[1..]);
        }
        else
        {
            // Slashes at the ends do not matter: "/Body/Door/" is the same as "Body/Door". The
            // texts "", "/" and "." mean the root.
            var trimmed = target.Trim('/');
            go = trimmed.Length == 0 || trimmed == "." ? ctx.Root : ctx.Root.Transform.Find(trimmed)?.GameObject;
        }
        if (go == null) throw ctx.Fail(at, $"no object '{target}' in the prefab");
        // Besides GameObject fields, this serves fields of a type that a GameObject also fits, as
        // long as no component is named. Component types are kept out and go on to the lookup
        // below.
        if (type == typeof(GameObject) || (componentName == null && type.IsAssignableFrom(typeof(GameObject)) && !typeof(Component).IsAssignableFrom(type)))
            return go;
        if (componentName != null)
        {
            var ct = ComponentTypes.Find(componentName, typeof(Component), out var problem) ?? throw ctx.Fail(at, problem!);
            var comp = go.GetComponent(ct) ?? throw ctx.Fail(at, $"'{target}' has no {componentName}");
            // The named component exists but may still not fit the field, and a late SetValue with
            // the wrong type would fail with a less helpful message.
            return type.IsInstanceOfType(comp) ? comp : throw ctx.Fail(at, $"{componentName} is not a {type.Name}");
        }
        // Without a component name, the type of the field itself decides which component is taken.
        return go.GetComponent(type) ?? throw ctx.Fail(at, $"'{target}' has no {type.Name}");
    }
}
