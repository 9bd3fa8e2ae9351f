using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>
/// Tells the SDK the player's current level and the best level passed. The play and level controllers
/// (game/play) write it, so it is called from below by design; the boot seeds the best level from the saved
/// passed levels once the records are loaded. A single instance, created on first use (thread-safe); the SDK may
/// read it from any thread. Forgotten at an engine reset.
/// </summary>
public sealed class GameAttribute : IGameAttributeDelegate
{
    private static readonly Lazy<GameAttribute> _instance = new(() => new GameAttribute(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly object _gate = new();
    private int _levelId;
    private int _bestLevelId;

    static GameAttribute()
    {
        EngineLoop.AfterReset += static () =>
        {
            if (!_instance.IsValueCreated) return;
            var a = _instance.Value;
            lock (a._gate)
            {
                a._levelId = 0;
                a._bestLevelId = 0;
            }
        };
    }

    private GameAttribute()
    {
    }

    public static GameAttribute Instance => _instance.Value;

    public string LevelName => string.Format(CultureInfo.InvariantCulture, "main_{0}", Level);

    public int Level => Volatile.Read(ref _levelId);

    public int BestLevel => Volatile.Read(ref _bestLevelId);

    /// <summary>Records the current level (and the best one when passed and higher), then refreshes "b_play" and "b_level".</summary>
    public void SetLevelId(int level, bool hasPassed)
    {
        lock (_gate)
        {
            if (hasPassed && level > _bestLevelId) _bestLevelId = level;
            _levelId = level;
        }
        GameSDKService.Instance.UpdateBPlay();
        GameSDKService.Instance.UpdateBLevel();
    }

    /// <summary>Raises the best level to the highest of the saved passed levels (the records have just been loaded).</summary>
    public void ApplySavedProgress(IReadOnlyList<int>? passedLevels)
    {
        if (passedLevels == null) return;
        var max = 0;
        foreach (var id in passedLevels) if (id > max) max = id;
        lock (_gate)
            if (max > _bestLevelId) _bestLevelId = max;
    }
}
