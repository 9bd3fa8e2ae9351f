using Engine;
using Velk.Logger;
using Velk.SaveModule;

namespace Game.Play;

/// <summary>
/// What is counted while the player is in one level: level and attempt times, resets, failures and the hint
/// flags, plus the per-level statistics kept in <see cref="GameData"/> under the level's path (each update saved
/// in the frame's one write at its end). One object, owned by the level table; the play controller restarts it at every level entry and ticks
/// it only while "PLAYING" updates. Main thread only.
/// </summary>
public sealed class LevelRuntimeState : IDebuger
{
    public int LevelId { get; set; }
    public string LevelPath { get; set; } = "";
    public float TotalPlayTimeSeconds { get; set; }
    public float CurrentAttemptTimeSeconds { get; set; }
    public float CurrentLevelTimeSeconds { get; set; }
    public int ResetCount { get; set; }
    public int FailCount { get; set; }
    public bool HasTips { get; set; }
    public bool HasClickTips { get; set; }

    public void StartLevel(int levelId, string levelPath)
    {
        LevelId = levelId;
        LevelPath = levelPath ?? "";
        ResetData();
        TryToAddPlayCount();
    }

    public void ResetData()
    {
        TotalPlayTimeSeconds = 0f;
        CurrentAttemptTimeSeconds = 0f;
        CurrentLevelTimeSeconds = 0f;
        ResetCount = 0;
        FailCount = 0;
        HasTips = false;
        HasClickTips = false;
    }

    public void ResetAttemptPlayTime() => CurrentAttemptTimeSeconds = 0f;

    public void Tick(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f)) return;
        TotalPlayTimeSeconds += deltaSeconds;
        CurrentAttemptTimeSeconds += deltaSeconds;
        CurrentLevelTimeSeconds += deltaSeconds;
    }

    public void RecordReset()
    {
        ResetCount++;
        TryToAddReviveCount();
    }

    public void RecordFail()
    {
        FailCount++;
        TryToAddReviveCount();
    }

    public void SwitchTips(bool value) => HasTips = value;

    public void SwitchClickTips(bool value) => HasClickTips = value;

    public void TryToAddPlayCount() => AddAndSave(d => d.LevelPlayCount, 1);

    public void TryToAddReviveCount() => AddAndSave(d => d.LevelReviveCount, 1);

    public void TryToAddSuccessCount()
    {
        var data = DB.GameData;
        if (data == null) return;
        Add(data.LevelSuccessCount, LevelPath, 1);
        data.InterstitialLevelSuccessCount++;
        data.SaveAsync().Forget();
    }

    public void TryToAddPlayDuration(long ms)
    {
        var data = DB.GameData;
        if (data == null) return;
        data.LevelPlayDuration.TryGetValue(LevelPath, out var old);
        data.LevelPlayDuration[LevelPath] = old + ms;
        data.SaveAsync().Forget();
    }

    public void RecordLevelDuration() => TryToAddPlayDuration(GetCurrentAttemptTimeSeconds());

    /// <summary>The attempt time in milliseconds (the name is kept from the stored form's callers).</summary>
    public long GetCurrentAttemptTimeSeconds() => ToMilliseconds(CurrentAttemptTimeSeconds);

    /// <summary>The level time in milliseconds.</summary>
    public long GetCurrentLevelTimeSeconds() => ToMilliseconds(CurrentLevelTimeSeconds);

    /// <summary>Seconds to whole milliseconds in single precision, truncated; 0 for zero or negative times.</summary>
    public static long ToMilliseconds(float seconds) => seconds > 0f ? (long)(seconds * 1000f) : 0L;

    private void AddAndSave(Func<GameData, Dictionary<string, int>> map, int count)
    {
        var data = DB.GameData;
        if (data == null) return;
        Add(map(data), LevelPath, count);
        data.SaveAsync().Forget();
    }

    private static void Add(Dictionary<string, int> map, string key, int count)
    {
        map.TryGetValue(key, out var old);
        map[key] = old + count;
    }
}
