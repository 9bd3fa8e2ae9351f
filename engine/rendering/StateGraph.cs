using System.Text.Json;

namespace Engine;

/// <summary>One state of a <see cref="StateGraph"/>: a length, looping or not, optional sprite frames, and hooks.</summary>
public sealed class GraphState
{
    public GraphState(string name) => Name = name;

    public string Name { get; }

    /// <summary>Seconds of one pass (with frames: frames ÷ frame rate unless set).</summary>
    public float Length { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Sprites shown in turn on the object's sprite renderer; none leaves the sprite alone.</summary>
    public List<Sprite> Frames { get; } = new();

    public float FrameRate { get; set; } = 12f;

    /// <summary>Called when the state is entered, updated and exited.</summary>
    public List<StateHook> Hooks { get; } = new();
}

/// <summary>A move from one state (or from any, when <see cref="From"/> is "*") to another.</summary>
public sealed class GraphTransition
{
    public string From { get; set; } = "*";
    public string To { get; set; } = "";

    /// <summary>A trigger that must be set (consumed by the move); null: none.</summary>
    public string? Trigger { get; set; }

    /// <summary>A bool that must have <see cref="BoolValue"/>; null: none.</summary>
    public string? Bool { get; set; }

    public bool BoolValue { get; set; } = true;

    /// <summary>Only once the state has played through once.</summary>
    public bool AtEnd { get; set; }
}

/// <summary>
/// The states, moves and parameters that a <see cref="StateAnimator"/> plays. Built in code or loaded from
/// "Animations/name" (assets/Animations/name.graph.json):
/// { "start": "idle", "bools": {"isGold": false}, "triggers": ["Show"],
///   "states": [{ "name": "idle", "length": 1, "loop": true, "frames": ["Sprites/a", ...], "frameRate": 12, "hooks": ["TypeName"] }],
///   "transitions": [{ "from": "idle", "to": "open", "trigger": "Show" }, { "from": "*", "to": "gold", "bool": "isGold", "value": true }] }
/// Hook type names are found among the loaded assemblies' <see cref="StateHook"/> types.
/// </summary>
public sealed class StateGraph : EngineObject
{
    public List<GraphState> States { get; } = new();
    public List<GraphTransition> Transitions { get; } = new();
    public Dictionary<string, bool> Bools { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Triggers { get; } = new(StringComparer.Ordinal);

    /// <summary>The state played first; the first state when empty.</summary>
    public string StartState { get; set; } = "";

    public GraphState AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new GraphState(name) { Length = length, Loop = loop };
        States.Add(s);
        if (StartState.Length == 0) StartState = name;
        return s;
    }

    public GraphTransition AddTransition(string from, string to)
    {
        var t = new GraphTransition { From = from, To = to };
        Transitions.Add(t);
        return t;
    }

    public GraphState? FindState(string name)
    {
        foreach (var s in States)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    internal static void RegisterLoader()
        => Resources.RegisterLoader<StateGraph>([".graph.json"], static (file, path) => Parse(File.ReadAllText(file), path));

    /// <summary>Reads the JSON form; null with the path and the fault logged.</summary>
    public static StateGraph? Parse(string json, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var g = new StateGraph { Name = Path.GetFileName(path) };
            if (root.TryGetProperty("bools", out var bools))
                foreach (var p in bools.EnumerateObject()) g.Bools[p.Name] = p.Value.GetBoolean();
            if (root.TryGetProperty("triggers", out var triggers))
                foreach (var t in triggers.EnumerateArray()) g.Triggers.Add(t.GetString() ?? "");
            foreach (var s in root.GetProperty("states").EnumerateArray())
            {
                var state = g.AddState(s.GetProperty("name").GetString() ?? "");
                if (s.TryGetProperty("loop", out var loop)) state.Loop = loop.GetBoolean();
                if (s.TryGetProperty("frameRate", out var fr)) state.FrameRate = MathF.Max(0.01f, fr.GetSingle());
                if (s.TryGetProperty("frames", out var frames))
                    foreach (var f in frames.EnumerateArray())
                    {
                        var sprite = Resources.Load<Sprite>(f.GetString() ?? "");
                        if (sprite != null) state.Frames.Add(sprite);
                    }
                state.Length = s.TryGetProperty("length", out var len) ? len.GetSingle()
                    : state.Frames.Count > 0 ? state.Frames.Count / state.FrameRate : 1f;
                if (s.TryGetProperty("hooks", out var hooks))
                    foreach (var h in hooks.EnumerateArray())
                    {
                        var hook = StateHook.Create(h.GetString() ?? "");
                        if (hook == null) throw new InvalidDataException($"unknown state hook '{h.GetString()}' in state '{state.Name}'");
                        state.Hooks.Add(hook);
                    }
            }
            if (root.TryGetProperty("transitions", out var transitions))
                foreach (var t in transitions.EnumerateArray())
                {
                    var tr = g.AddTransition(t.TryGetProperty("from", out var f) ? f.GetString() ?? "*" : "*", t.GetProperty("to").GetString() ?? "");
                    if (t.TryGetProperty("trigger", out var trig)) tr.Trigger = trig.GetString();
                    if (t.TryGetProperty("bool", out var b)) tr.Bool = b.GetString();
                    if (t.TryGetProperty("value", out var v)) tr.BoolValue = v.GetBoolean();
                    if (t.TryGetProperty("atEnd", out var e)) tr.AtEnd = e.GetBoolean();
                    if (g.FindState(tr.To) == null) throw new InvalidDataException($"transition to unknown state '{tr.To}'");
                }
            if (root.TryGetProperty("start", out var start)) g.StartState = start.GetString() ?? g.StartState;
            return g;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            LogConsole.Error($"[StateGraph] '{path}': {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Code attached to a state of a <see cref="StateGraph"/>, told when the state is entered, each frame it
/// runs, and when it is left. One hook instance serves every animator playing the graph.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(StateAnimator animator, GraphState state) { }
    public virtual void OnStateUpdate(StateAnimator animator, GraphState state) { }
    public virtual void OnStateExit(StateAnimator animator, GraphState state) { }

    internal static StateHook? Create(string typeName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (t.Name == typeName && typeof(StateHook).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    return (StateHook)Activator.CreateInstance(t)!;
        }
        return null;
    }
}
