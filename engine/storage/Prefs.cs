using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: int, float and string values by key, kept in one JSON file ("prefs.json") in the
/// persistent data folder. Changes stay in memory until <see cref="Save"/>; the file is written atomically
/// (temp file, flush, rename), so a torn write leaves the previous file. A damaged file is moved aside with
/// a warning and the store starts empty. Main thread only.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private static Dictionary<string, (Kind Kind, string Value)>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static Dictionary<string, (Kind Kind, string Value)> Values
    {
        get
        {
            var path = FilePath;
            if (_values == null || _loadedFrom != path)
            {
                _values = Read(path);
                _loadedFrom = path;
                _dirty = false;
            }
            return _values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var v) && v.Kind == Kind.Float && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Value : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>A snapshot of every key in the store, for callers that clear their own entries only.</summary>
    public static string[] GetKeys() => Values.Keys.ToArray();

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to disk if it changed. Returns false (and logs) when the write failed.</summary>
    public static bool Save()
    {
        var values = Values;
        if (!_dirty) return true;
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            var doc = new Dictionary<string, object>();
            foreach (var (k, (kind, value)) in values)
                doc[k] = new Dictionary<string, string> { ["t"] = kind.ToString(), ["v"] = value };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(doc);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error($"[Prefs] could not write {path}: {e.Message}");
            return false;
        }
    }

    private static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
        _dirty = true;
    }

    private static Dictionary<string, (Kind, string)> Read(string path)
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var kind = Enum.Parse<Kind>(p.Value.GetProperty("t").GetString()!);
                result[p.Name] = (kind, p.Value.GetProperty("v").GetString() ?? "");
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or IOException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            LogConsole.Warning($"[Prefs] {path} was damaged ({e.Message}); moved it to {aside} and started empty");
            return new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        }
    }

    /// <summary>Forgets the in-memory copy (unsaved changes included); the next access reads the file again.</summary>
    internal static void Reload()
    {
        _values = null;
        _loadedFrom = null;
        _dirty = false;
    }
}
