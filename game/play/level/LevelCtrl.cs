using System.Text.Json;
using Config;
using Config.Level;
using Engine;
using Game.ConfigModule;
using Game.Services;
using Velk.Logger;
using Velk.SaveModule;

namespace Game.Play;

/// <summary>
/// The level list in play order and the player's progress through it. Joins the level-sort table (the order,
/// with the remote "level_sort" paths when enabled) and the level-data table, and keeps progress in
/// <see cref="GameData"/>: current level, highest level, unlocked and passed levels, each change saved in the
/// frame's one write at its end.
/// After the last real level the list holds a placeholder entry with the path "10999".
/// The road is the list less its levels that cannot be played (no level-data row or no level file): they are
/// skipped with one warning naming their paths, a win moves on to the next level that exists, and a current level
/// that does not exist is moved back to the nearest existing level before it, so the player is never sent to a
/// level that cannot be built. Main thread only.
/// </summary>
public sealed class LevelCtrl : IDebuger, ILevelInPlay
{
    public const string WaitingForNextLevelPath = "10999";

    private bool isReady;
    private IReadOnlyList<LevelData> leveldatas = Array.Empty<LevelData>();
    private List<LevelSort> levelsort = new();
    private readonly HashSet<int> _playable = new();

    public LevelRuntimeState CurrentLevelState { get; private set; } = new();

    public IReadOnlyList<LevelSort> LevelSorts => levelsort;

    public void Init()
    {
        if (isReady) return;
        var tables = ConfigManager.Instance?.Tables;
        leveldatas = tables?.TbLevelData.DataList ?? Array.Empty<LevelData>();
        levelsort = new List<LevelSort>(tables?.TbLevelSort.DataList ?? Array.Empty<LevelSort>());
        isReady = true;
        CurrentLevelState = new LevelRuntimeState();
        InitUnlockLevel();
        AddWaitingForNextLevel();
        SyncRemoteConfig();
        FindPlayableLevels();
        ResumeAtExistingLevel();
        RefreshLevel();
    }

    /// <summary>Marks the entries whose level can be built; the others are named in one warning.</summary>
    public void FindPlayableLevels()
    {
        _playable.Clear();
        List<string>? missing = null;
        foreach (var entry in levelsort)
        {
            var row = GetLevelDataById(entry.Path);
            var resource = string.Format(PlayCtrl.LevelPathFormat, row?.Path ?? entry.Path);
            if (row != null && Resources.Exists<GameObject>(resource)) _playable.Add(entry.Id);
            else (missing ??= new()).Add(row == null ? entry.Path + " (no level data)" : resource);
        }
        if (missing != null)
            LogConsole.Warning("[LevelCtrl] " + missing.Count + " of " + levelsort.Count + " levels are skipped, their files are missing: " + string.Join(", ", missing));
    }

    /// <summary>Whether the entry <paramref name="id"/> is on the road (its level data and file exist).</summary>
    public bool IsPlayable(int id) => _playable.Contains(id);

    /// <summary>The first playable entry after <paramref name="id"/>; null at the end of the road.</summary>
    public LevelSort? NextOnRoad(int id)
    {
        foreach (var entry in levelsort)
            if (entry.Id > id && _playable.Contains(entry.Id)) return entry;
        return null;
    }

    /// <summary>
    /// <paramref name="id"/> when it is playable, else the nearest playable entry before it, else the first one
    /// after it; <paramref name="id"/> itself when nothing at all is playable.
    /// </summary>
    public int ResolvePlayable(int id)
    {
        if (_playable.Count == 0 || _playable.Contains(id)) return id;
        var before = int.MinValue;
        var after = int.MaxValue;
        foreach (var entry in levelsort)
        {
            if (!_playable.Contains(entry.Id)) continue;
            if (entry.Id < id && entry.Id > before) before = entry.Id;
            if (entry.Id > id && entry.Id < after) after = entry.Id;
        }
        return before != int.MinValue ? before : after;
    }

    // A saved current level that cannot be built (an older build's progress, a level taken out) resumes at the
    // nearest existing level before it.
    private void ResumeAtExistingLevel()
    {
        var data = DB.GameData;
        if (data == null || levelsort.Count == 0) return;
        var saved = data.CurrentLevel;
        var resumed = ResolvePlayable(Clamp(saved));
        if (resumed == saved) return;
        LogConsole.Warning("[LevelCtrl] The saved current level " + saved + " does not exist; resuming at level " + resumed + ".");
        data.CurrentLevel = resumed;
        data.SaveAsync().Forget();
    }

    private int Clamp(int id) => levelsort.Count == 0 ? id : Math.Clamp(id, levelsort[0].Id, Math.Max(levelsort[0].Id, levelsort[^1].Id));

    public void InitUnlockLevel()
    {
        var data = DB.GameData;
        if (data != null && !data.UnlockLevels.Contains(1)) data.UnlockLevels.Add(1);
    }

    public void AddWaitingForNextLevel()
        => levelsort.Add(MakeSort(levelsort.Count + 1, WaitingForNextLevelPath));

    public void SyncRemoteConfig()
    {
        if (!Game.Common.MonoSingleton<ConfigManager>.IsInitialized || ConfigManager.Instance?.IsInitialized != true) return;
        if (!ConfigManager.RemoteConfig.TryGetValue<bool>(ConfigManager.RemoteConfig.LevelConfigKey, ConfigManager.RemoteConfig.EnabledFieldKey, out var enabled) || !enabled) return;
        if (!ConfigManager.RemoteConfig.TryGetValue<List<string>>(ConfigManager.RemoteConfig.LevelConfigKey, ConfigManager.RemoteConfig.LevelSortKey, out var remote) || remote == null) return;
        if (levelsort.Count == 0 || remote.Count == 0) return;

        var result = new List<LevelSort>(levelsort.Count);
        for (var i = 0; i < levelsort.Count; i++)
        {
            var entry = levelsort[i];
            var path = entry.Path;
            if (i < remote.Count && !string.IsNullOrEmpty(remote[i]))
            {
                if (GetLevelDataById(remote[i]) == null)
                    LogConsole.Warning("[LevelCtrl] Remote level_sort names the unknown level '" + remote[i] + "' at position " + i + "; keeping '" + entry.Path + "'.");
                else
                    path = remote[i];
            }
            result.Add(MakeSort(entry.Id, path));
        }
        levelsort = result;
    }

    public void RefreshLevel()
    {
        var data = DB.GameData;
        if (data == null) return;
        foreach (var entry in levelsort)
        {
            var row = GetLevelDataById(entry.Path);
            if (row == null) continue;
            if (!data.PassedLevels.Contains(entry.Id) && !data.UnlockLevels.Contains(entry.Id) && row.LockType == LevelLockType.Unlock)
                data.UnlockLevels.Add(entry.Id);
        }
        data.SaveAsync().Forget();
    }

    public void Victory()
    {
        var data = DB.GameData;
        if (data == null) return;
        var current = data.CurrentLevel;
        // The next level that exists; past the end of the road the ids go on as before, and the player stays.
        var road = NextOnRoad(current);
        var next = road?.Id ?? current + 1;
        if (!data.PassedLevels.Contains(current))
        {
            data.PassedLevels.Add(current);
            if (!data.UnlockLevels.Contains(next)) data.UnlockLevels.Add(next);
            data.MaxLevel = Math.Max(data.MaxLevel, next);
            GameAttribute.Instance.SetLevelId(current, true);
        }
        if (road != null) data.CurrentLevel = road.Id;
        data.SaveAsync().Forget();
        RefreshLevel();
    }

    public int CurrentLevel => DB.GameData?.CurrentLevel ?? 1;

    public int MaxLevel => DB.GameData?.MaxLevel ?? 0;

    public bool IsLastLevel => levelsort.Count == 0 || CurrentLevel >= levelsort[^1].Id;

    public LevelSort? CurrentLevelSort
    {
        get
        {
            if (levelsort.Count == 0) return null;
            return GetLevelSortById(ResolvePlayable(Clamp(CurrentLevel))) ?? levelsort[^1];
        }
    }

    string? ILevelInPlay.CurrentLevelPath => CurrentLevelData?.Path;

    public LevelData? CurrentLevelData
    {
        get
        {
            if (leveldatas.Count == 0) return null;
            var sort = CurrentLevelSort;
            return sort == null ? null : GetLevelDataById(sort.Path);
        }
    }

    public LevelData? GetLevelDataById(string? id)
    {
        if (string.IsNullOrEmpty(id) || leveldatas.Count == 0) return null;
        foreach (var row in leveldatas)
            if (string.Equals(row.Path, id, StringComparison.Ordinal)) return row;
        foreach (var row in leveldatas)
            if (string.Equals(row.Id, id, StringComparison.Ordinal)) return row;
        return null;
    }

    public LevelSort? GetLevelSortById(int id)
    {
        foreach (var entry in levelsort)
            if (entry.Id == id) return entry;
        return null;
    }

    public bool IsPassed(int id) => DB.GameData?.PassedLevels.Contains(id) == true;

    public bool IsUnlock(int id) => DB.GameData?.UnlockLevels.Contains(id) == true;

    public void UnlockLevel(int id)
    {
        var data = DB.GameData;
        if (data == null || data.UnlockLevels.Contains(id)) return;
        data.UnlockLevels.Add(id);
        data.SaveAsync().Forget();
    }

    /// <summary>Makes <paramref name="id"/> (clamped to the list; a level that does not exist resolves as on resume) the current level.</summary>
    public void SetCurrentLevel(int id)
    {
        var data = DB.GameData;
        if (data == null) return;
        data.CurrentLevel = ResolvePlayable(Clamp(id));
        data.SaveAsync().Forget();
    }

    private static LevelSort MakeSort(int id, string path)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, object> { ["id"] = id, ["path"] = path }));
        return new LevelSort(doc.RootElement);
    }
}
