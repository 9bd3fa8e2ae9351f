namespace Game.Services;

/// <summary>
/// The attribution record of the player's level: the current level and the best level passed. Called from below
/// by design: the play and level controllers (game/play) write it.
/// </summary>
public static class GameAttribute
{
    public static int Level { get; private set; }

    public static int BestLevel { get; private set; }

    /// <summary>Records the current level (and the best one when passed and higher), then refreshes "b_play" and "b_level".</summary>
    public static void SetLevelId(int level, bool hasPassed)
    {
        Level = level;
        if (hasPassed && level > BestLevel) BestLevel = level;
        GameSDKService.Instance.UpdateBPlay();
        GameSDKService.Instance.UpdateBLevel();
    }

    static GameAttribute()
    {
        Engine.EngineLoop.AfterReset += () =>
        {
            Level = 0;
            BestLevel = 0;
        };
    }
}
