using System.Text.Json;
using Engine;

namespace Game.Common.Audio;

/// <summary>What the track list says of one tag: its clips (resource paths) and its mix volume.</summary>
public sealed class TrackEntry
{
    public TrackEntry(string tag, IReadOnlyList<string> clips, float volume)
    {
        Tag = tag;
        Clips = clips;
        Volume = volume;
    }

    public string Tag { get; }
    public IReadOnlyList<string> Clips { get; }
    public float Volume { get; }
}

/// <summary>
/// The audio library's track list: music and sound-effect tags, each with one or more clips. Read from the
/// resource "Sounds/TrackList" on first use; tags are matched exactly (ordinal). The file:
/// <code>{ "randomPitch": [0.9, 1.1], "music": [ { "tag": "musicInGame", "clips": ["Sounds/music_level"] } ],
///   "effects": [ { "tag": "step", "clips": ["Sounds/step_0", "Sounds/step_1"], "volume": 0.8 } ] }</code>
/// A bad file or entry is logged and leaves the library without it; nothing throws. Main thread only.
/// </summary>
public sealed class TrackList
{
    public const string DefaultPath = "Sounds/TrackList";

    private static TrackList? _current;

    private readonly Dictionary<string, TrackEntry> _music = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TrackEntry> _effects = new(StringComparer.Ordinal);

    static TrackList()
    {
        EngineLoop.AfterReset += () => _current = null;
    }

    private TrackList() { }

    /// <summary>The list in use: loaded from <see cref="DefaultPath"/> on first use unless one was set.</summary>
    public static TrackList Current
    {
        get => _current ??= Load(DefaultPath);
        set => _current = value;
    }

    public IReadOnlyDictionary<string, TrackEntry> Music => _music;
    public IReadOnlyDictionary<string, TrackEntry> Effects => _effects;

    /// <summary>Lowest and highest pitch of a random-pitch effect.</summary>
    public float MinRandomPitch { get; private set; } = 0.9f;
    public float MaxRandomPitch { get; private set; } = 1.1f;

    public TrackEntry? FindMusic(string tag) => _music.GetValueOrDefault(tag);
    public TrackEntry? FindEffect(string tag) => _effects.GetValueOrDefault(tag);

    /// <summary>Reads a track list resource; an empty list (logged) when it is missing or unreadable.</summary>
    public static TrackList Load(string resourcePath)
    {
        var text = Resources.Load<TextAsset>(resourcePath);
        if (text == null)
        {
            LogConsole.Error($"[TrackList] No track list at '{resourcePath}'; no sound will play.");
            return new TrackList();
        }
        return Parse(text.Text, resourcePath);
    }

    public static TrackList Parse(string json, string source)
    {
        var list = new TrackList();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the track list is not a JSON object");
            if (root.TryGetProperty("randomPitch", out var pitch) && pitch.ValueKind == JsonValueKind.Array && pitch.GetArrayLength() == 2
                && pitch[0].ValueKind == JsonValueKind.Number && pitch[1].ValueKind == JsonValueKind.Number)
            {
                list.MinRandomPitch = pitch[0].GetSingle();
                list.MaxRandomPitch = Math.Max(list.MinRandomPitch, pitch[1].GetSingle());
            }
            ReadSection(root, "music", list._music, source);
            ReadSection(root, "effects", list._effects, source);
        }
        catch (JsonException e)
        {
            LogConsole.Error($"[TrackList] '{source}' is not a valid track list: {e.Message}");
        }
        return list;
    }

    private static void ReadSection(JsonElement root, string section, Dictionary<string, TrackEntry> into, string source)
    {
        if (!root.TryGetProperty(section, out var entries)) return;
        if (entries.ValueKind != JsonValueKind.Array)
        {
            LogConsole.Error($"[TrackList] '{source}': \"{section}\" is not an array");
            return;
        }
        var index = 0;
        foreach (var e in entries.EnumerateArray())
        {
            var entry = ReadEntry(e);
            if (entry == null)
                LogConsole.Error($"[TrackList] '{source}': {section} entry {index} needs a \"tag\" and a non-empty \"clips\" list of paths");
            else if (!into.TryAdd(entry.Tag, entry))
                LogConsole.Error($"[TrackList] '{source}': {section} tag '{entry.Tag}' is listed twice; the first stands");
            index++;
        }
    }

    private static TrackEntry? ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("tag", out var tag) || tag.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(tag.GetString())) return null;
        if (!e.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Array || clips.GetArrayLength() == 0) return null;
        var paths = new List<string>(clips.GetArrayLength());
        foreach (var c in clips.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(c.GetString())) return null;
            paths.Add(c.GetString()!);
        }
        var volume = 1f;
        if (e.TryGetProperty("volume", out var v) && v.ValueKind == JsonValueKind.Number) volume = Math.Clamp(v.GetSingle(), 0f, 1f);
        return new TrackEntry(tag.GetString()!, paths, volume);
    }
}
