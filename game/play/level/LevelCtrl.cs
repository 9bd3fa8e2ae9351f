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
/// <see cref="GameData"/>: current level, highest level, unlocked and passed levels, each change saved at once.
/// After the last real level the list holds a placeholder entry with the path "10999". Main thread only.
/// </summary>
public sealed class LevelCtrl : IDebuger
{
    public const string WaitingForNextLevelPath = "10999";

    private bool isReady;
    private IReadOnlyList<LevelData> leveldatas = Array.Empty<LevelData>();
    private List<LevelSort> levelsort = new();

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
        RefreshLevel();
    }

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
        data.Save();
    }

    public void Victory()
    {
        var data = DB.GameData;
        if (data == null) return;
        var current = data.CurrentLevel;
        var next = current + 1;
        if (!data.PassedLevels.Contains(current))
        {
            data.PassedLevels.Add(current);
            if (!data.UnlockLevels.Contains(next)) data.UnlockLevels.Add(next);
            data.MaxLevel = Math.Max(data.MaxLevel, next);
            GameAttribute.SetLevelId(current, true);
        }
        if (levelsort.Count > 0 && levelsort[^1].Id >= next) data.CurrentLevel = next;
        data.Save();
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
            var id = Math.Clamp(CurrentLevel, levelsort[0].Id, Math.Max(levelsort[0].Id, levelsort[^1].Id));
            return GetLevelSortById(id) ?? levelsort[^1];
        }
    }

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
        data.Save();
    }

    public void SetCurrentLevel(int id)
    {
        var data = DB.GameData;
        if (data == null) return;
        if (levelsort.Count > 0) id = Math.Clamp(id, levelsort[0].Id, Math.Max(levelsort[0].Id, levelsort[^1].Id));
        data.CurrentLevel = id;
        data.Save();
    }

    private static LevelSort MakeSort(int id, string path)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, object> { ["id"] = id, ["path"] = path }));
        return new LevelSort(doc.RootElement);
    }
}
