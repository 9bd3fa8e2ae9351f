using System.Text;
using Engine;

namespace Velk.SaveModule;

/// <summary>
/// Texts as UTF-8 files "&lt;key&gt;.json" in the folder "SaveData" under the persistent data folder. Every write
/// replaces the file atomically (temporary file, flush, rename), so a crash leaves the old or the new text.
/// Keys must be plain file names. Main thread; the asynchronous forms continue on the main thread.
/// </summary>
public class JsonSaveProvider : ISaveProvider
{
    private readonly string _saveDirectory;

    // Folders whose left-over temp files this run has removed; only the first provider of a folder does it, so no
    // later one can remove the temp file of a save in progress.
    private static readonly HashSet<string> Swept = new(StringComparer.Ordinal);

    // A reset of the engine starts a new run: its first provider sweeps again.
    static JsonSaveProvider()
    {
        EngineLoop.AfterReset += ResetSweeps;
    }

    public JsonSaveProvider()
    {
        _saveDirectory = Path.Combine(Application.persistentDataPath, "SaveData");
        try
        {
            Directory.CreateDirectory(_saveDirectory);
        }
        catch (Exception e)
        {
            LogConsole.Error("JsonSaveProvider: could not create " + _saveDirectory + ": " + e.Message);
            return;
        }
        try
        {
            lock (Swept)
                if (Swept.Add(_saveDirectory)) AtomicFile.RemoveLeftOvers(_saveDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("JsonSaveProvider: could not remove the temp files left in " + _saveDirectory + ": " + e.Message);
        }
    }

    private static void ResetSweeps()
    {
        lock (Swept) Swept.Clear();
    }

    public StorageType StorageType => StorageType.Json;

    internal string SaveDirectory => _saveDirectory;

    public string GetFilePath(string key) => Path.Combine(_saveDirectory, key + ".json");

    public bool Save(string key, string data)
    {
        try
        {
            SaveKey.Check(key);
            AtomicFile.WriteAllText(GetFilePath(key), data);
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("Json Save failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    public async Task<bool> SaveAsync(string key, string data)
    {
        try
        {
            SaveKey.Check(key);
            await AtomicFile.WriteAllTextAsync(GetFilePath(key), data);
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("Json SaveAsync failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    public string? Load(string key)
    {
        try
        {
            SaveKey.Check(key);
            var path = GetFilePath(key);
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e)
        {
            LogConsole.Error("Json Load failed for key " + key + ": " + e.Message);
            return null;
        }
    }

    public async Task<string?> LoadAsync(string key)
    {
        try
        {
            SaveKey.Check(key);
            var path = GetFilePath(key);
            if (!File.Exists(path)) return null;
            return await File.ReadAllTextAsync(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            LogConsole.Error("Json LoadAsync failed for key " + key + ": " + e.Message);
            return null;
        }
    }

    public bool HasKey(string key)
    {
        if (!SaveKey.IsSafe(key))
        {
            LogConsole.Error("Json HasKey failed for key " + key + ": '" + key + "' is not a safe file name");
            return false;
        }
        return File.Exists(GetFilePath(key));
    }

    public bool Delete(string key)
    {
        try
        {
            SaveKey.Check(key);
            var path = GetFilePath(key);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("Json Delete failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    public bool DeleteAll()
    {
        try
        {
            if (!Directory.Exists(_saveDirectory)) return false;
            Directory.Delete(_saveDirectory, recursive: true);
            Directory.CreateDirectory(_saveDirectory);
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("Json DeleteAll failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Keeps the bytes of a stored file that could not be read, as they are, in "&lt;key&gt;.json.corrupt-" + a UTC
    /// time stamp beside it; the newest <see cref="KeptCopies.Count"/> copies of a key stay. When the file is gone
    /// the text read from it is kept instead.
    /// </summary>
    internal string KeepAside(string key, string data)
    {
        var source = GetFilePath(key);
        var path = KeptCopies.NextPath(source);
        if (File.Exists(source)) AtomicFile.WriteAllBytes(path, File.ReadAllBytes(source));
        else AtomicFile.WriteAllText(path, data);
        KeptCopies.Prune(source);
        return path;
    }
}
