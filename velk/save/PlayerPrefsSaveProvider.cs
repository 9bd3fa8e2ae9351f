using Engine;

namespace Velk.SaveModule;

/// <summary>
/// Texts as string entries of the engine's preference store, named "SaveData_" + key. Every save and delete
/// flushes the store, whose file write is atomic, so each save is durable at once; <see cref="SaveAsync"/> sets the
/// entry at once and joins the frame's one write at its end, its task ending with whether that write landed.
/// Main thread only.
/// </summary>
public class PlayerPrefsSaveProvider : ISaveProvider
{
    private const string KEY_PREFIX = "SaveData_";

    public StorageType StorageType => StorageType.PlayerPrefs;

    internal static string EntryName(string key) => KEY_PREFIX + key;

    public bool Save(string key, string data)
    {
        try
        {
            CheckKey(key);
            Prefs.SetString(KEY_PREFIX + key, data);
            if (!Prefs.Save()) throw new IOException("the preference store could not be written");
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("PlayerPrefs Save failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    public async Task<bool> SaveAsync(string key, string data)
    {
        Task<bool> written;
        try
        {
            CheckKey(key);
            Prefs.SetString(KEY_PREFIX + key, data);
            written = Prefs.SaveAtEndOfFrame();
        }
        catch (Exception e)
        {
            LogConsole.Error("PlayerPrefs Save failed for key " + key + ": " + e.Message);
            return false;
        }
        if (await written) return true;
        LogConsole.Error("PlayerPrefs Save failed for key " + key + ": the preference store could not be written");
        return false;
    }

    public string? Load(string key)
    {
        try
        {
            CheckKey(key);
            return Prefs.HasKey(KEY_PREFIX + key) ? Prefs.GetString(KEY_PREFIX + key) : null;
        }
        catch (Exception e)
        {
            LogConsole.Error("PlayerPrefs Load failed for key " + key + ": " + e.Message);
            return null;
        }
    }

    public Task<string?> LoadAsync(string key) => Task.FromResult(Load(key));

    public bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            LogConsole.Error("PlayerPrefs HasKey failed for key " + key + ": the key is empty");
            return false;
        }
        return Prefs.HasKey(KEY_PREFIX + key);
    }

    public bool Delete(string key)
    {
        try
        {
            CheckKey(key);
            if (!Prefs.HasKey(KEY_PREFIX + key)) return false;
            Prefs.DeleteKey(KEY_PREFIX + key);
            if (!Prefs.Save()) throw new IOException("the preference store could not be written");
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("PlayerPrefs Delete failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Removes this module's entries (every "SaveData_" entry); the rest of the store is left alone.</summary>
    public bool DeleteAll()
    {
        try
        {
            foreach (var name in Prefs.GetKeys())
                if (name.StartsWith(KEY_PREFIX, StringComparison.Ordinal)) Prefs.DeleteKey(name);
            if (!Prefs.Save()) throw new IOException("the preference store could not be written");
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error("PlayerPrefs DeleteAll failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Keeps a stored text that could not be read under "SaveData_" + key + ".corrupt-" + a UTC time stamp; the newest
    /// <see cref="KeptCopies"/> copies of a key stay, older ones are removed.
    /// </summary>
    internal string KeepAside(string key, string data)
    {
        var prefix = KEY_PREFIX + key + KeptCopies.Suffix;
        var name = prefix + KeptCopies.Stamp();
        for (var n = 1; Prefs.HasKey(name); n++) name = prefix + KeptCopies.Stamp() + "-" + n;
        Prefs.SetString(name, data);
        var copies = Prefs.GetKeys().Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < copies.Length - KeptCopies.Count; i++) Prefs.DeleteKey(copies[i]);
        if (!Prefs.Save()) throw new IOException("the preference store could not be written");
        return name;
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("the key is empty");
    }
}
