using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: int, float and string values by key, kept in one JSON file ("prefs.json") in the
/// persistent data folder. Changes stay in memory until <see cref="Save"/>; the file is written atomically
/// (a temp file of its own, flush, rename), so a torn write leaves the previous file, and temp files a killed
/// save left behind are removed when the store is next read. An entry the store cannot interpret (an unknown
/// kind, a value of the wrong type) is logged, kept as it is and written back on every save, so a newer build's
/// entries survive an older one. A file that is not a JSON object is moved aside with a warning and the store
/// starts empty. A file that cannot be read at all (an I/O or permission error) leaves the store empty in memory
/// and is never saved over for the rest of the run. <see cref="SaveAtEndOfFrame"/> asks for a write at the end of
/// the frame instead: every request of one frame shares that one write, made from a snapshot taken there and written
/// to the disk on the thread pool, one write after the other, and learns its result. Main thread only (the writes
/// in flight touch only their own snapshot, their temp file and the file).
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private static Dictionary<string, (Kind Kind, string Value)>? _values;
    private static readonly Dictionary<string, string> Kept = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    // Changes made in memory, and how many of them the file is known to hold; they differ while something is unsaved.
    private static long _changes;
    private static long _landed;
    private static bool Dirty => _changes != Interlocked.Read(ref _landed);
    // The snapshot writes in flight, chained so that they reach the disk in the order they were taken.
    private static Task _writing = Task.CompletedTask;
    private static bool _unreadable;
    // The requests waiting for this frame's write; one answer shared by all of them.
    private static TaskCompletionSource<bool>? _pending;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static Dictionary<string, (Kind Kind, string Value)> Values
    {
        get
        {
            var path = FilePath;
            if (_values == null || _loadedFrom != path)
            {
                WaitForWrites();
                Kept.Clear();
                _unreadable = false;
                _values = Read(path);
                _loadedFrom = path;
                _changes = _landed = 0;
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
        if (Values.Remove(key) | Kept.Remove(key)) _changes++;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Kept.Clear();
        _changes++;
    }

    /// <summary>
    /// Writes the store to disk if it changed. Returns false (and logs) when the write failed, or when the file
    /// could not be read this run: the values in memory are not what it holds, so it is not replaced. The requests
    /// waiting for the end of the frame are in this write too and get its result.
    /// </summary>
    public static bool Save()
    {
        // A frame's write still in flight lands first, so the file never goes back to an older state.
        WaitForWrites();
        var saved = Write();
        var pending = _pending;
        _pending = null;
        pending?.TrySetResult(saved);
        return saved;
    }

    /// <summary>
    /// Asks for the store to be written at the end of this frame, after the frame's other work: the requests of one
    /// frame share one write, so a frame that saves several times writes the file once. The task ends with that
    /// write's result (true once what was set before the request is on disk, false when it could not be written)
    /// and continues on the main thread. Until then the file holds what it held, so a process that dies before the
    /// write lands loses only the changes since the last write that landed. A <see cref="Save"/> before the end of
    /// the frame writes and answers them at once.
    /// </summary>
    public static Task<bool> SaveAtEndOfFrame()
    {
        if (_pending == null)
        {
            _pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            EngineLoop.AddSystem(EndOfFrameWrite.Instance);
        }
        return _pending.Task;
    }

    /// <summary>Whether a write is waiting for the end of the frame.</summary>
    public static bool SavePending => _pending != null;

    // Runs after every other system's end-of-frame work, so what those set in the frame is written too.
    private sealed class EndOfFrameWrite : LoopSystem
    {
        public static readonly EndOfFrameWrite Instance = new();

        public override int Order => int.MaxValue;

        // The system stays in the loop after its first write: a frame with no request must cost nothing, so the
        // write (whose closure the compiler would make at the top of the method) is a method of its own.
        public override void EndOfFrame()
        {
            var pending = _pending;
            if (pending == null) return;
            _pending = null;
            Write(pending);
        }

        private static void Write(TaskCompletionSource<bool> pending)
        {
            var values = Values;
            if (!Dirty)
            {
                pending.TrySetResult(true);
                return;
            }
            var path = FilePath;
            if (_unreadable)
            {
                NotSaving(path);
                pending.TrySetResult(false);
                return;
            }
            var bytes = Serialize(values);
            var changes = _changes;
            _writing = _writing.ContinueWith(_ =>
            {
                var landed = false;
                try
                {
                    landed = WriteFile(path, bytes);
                    if (landed) RaiseLanded(changes);
                }
                finally
                {
                    pending.TrySetResult(landed);
                }
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    // Written from the writes in flight too; the count only grows.
    private static void RaiseLanded(long changes)
    {
        var seen = Interlocked.Read(ref _landed);
        while (seen < changes)
        {
            var was = Interlocked.CompareExchange(ref _landed, changes, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    private static void WaitForWrites()
    {
        try
        {
            _writing.Wait();
        }
        catch (AggregateException e)
        {
            LogConsole.Exception(e.InnerException ?? e, "[Prefs] a write in flight failed");
        }
        _writing = Task.CompletedTask;
    }

    private static bool Write()
    {
        var values = Values;
        if (!Dirty) return true;
        var path = FilePath;
        if (_unreadable)
        {
            NotSaving(path);
            return false;
        }
        var changes = _changes;
        if (!WriteFile(path, Serialize(values))) return false;
        RaiseLanded(changes);
        return true;
    }

    private static void NotSaving(string path)
        => LogConsole.Error($"[Prefs] not saving: {path} could not be read, and saving would replace what it holds");

    // The whole file through a temp file of its own: written, flushed to the disk, renamed over the file. Any thread.
    private static bool WriteFile(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            LogConsole.Error($"[Prefs] could not write {path}: {e.Message}");
            return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, (Kind Kind, string Value)> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (k, (kind, value)) in values)
            {
                writer.WriteStartObject(k);
                writer.WriteString("t", kind.ToString());
                writer.WriteString("v", value);
                writer.WriteEndObject();
            }
            foreach (var (k, raw) in Kept)
            {
                writer.WritePropertyName(k);
                writer.WriteRawValue(raw, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
        Kept.Remove(key);
        _changes++;
    }

    private static Dictionary<string, (Kind, string)> Read(string path)
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            RemoveLeftOverTemps(path);
            if (!File.Exists(path))
            {
                // A folder that cannot be listed hides the file: treat that as unreadable, never as empty.
                var folder = Path.GetDirectoryName(path)!;
                if (Directory.Exists(folder)) _ = Directory.EnumerateFiles(folder, FileName).Any();
                return result;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            LogConsole.Error($"[Prefs] could not read {path} ({e.Message}); starting with defaults in memory and leaving the file as it is");
            return result;
        }
        try
        {
            var span = bytes.AsMemory();
            if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            using var doc = JsonDocument.Parse(span);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the store is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryEntry(p.Value, out var entry, out var why)) result[p.Name] = entry;
                else
                {
                    Kept[p.Name] = p.Value.GetRawText();
                    LogConsole.Warning($"[Prefs] {path}: entry '{p.Name}' {why}; kept as it is");
                }
            }
            return result;
        }
        catch (JsonException e)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Kept.Clear();
            LogConsole.Warning($"[Prefs] {path} was damaged ({e.Message}); moved it to {aside} and started empty");
            return new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        }
    }

    private static bool TryEntry(JsonElement e, out (Kind, string) entry, out string why)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
        {
            why = "is not a typed value";
            return false;
        }
        if (!Enum.TryParse<Kind>(t.GetString(), ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
        {
            why = $"is of an unknown kind '{t.GetString()}'";
            return false;
        }
        var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
        var fits = text != null && kind switch
        {
            Kind.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            Kind.Float => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            _ => true,
        };
        if (!fits)
        {
            why = $"holds a value that is not a {kind}";
            return false;
        }
        entry = (kind, text!);
        why = "";
        return true;
    }

    // Temp files of saves that were killed before their rename; one game owns its data folder, so none is live.
    private static void RemoveLeftOverTemps(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return;
        foreach (var temp in Directory.EnumerateFiles(folder, FileName + ".*tmp"))
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Forgets the in-memory copy (unsaved changes included); the next access reads the file again.</summary>
    internal static void Reload()
    {
        // A reset is a new run: what was never written did not land.
        var pending = _pending;
        _pending = null;
        pending?.TrySetResult(false);
        WaitForWrites();
        _values = null;
        _loadedFrom = null;
        _changes = _landed = 0;
        _unreadable = false;
        Kept.Clear();
    }
}
