namespace Game.Play;

/// <summary>
/// The level being played, as the services below the play controller see it: its running state (times, counts) and
/// its path. The level table implements it; the play controller hands it to the SDK facade when it starts.
/// </summary>
public interface ILevelInPlay
{
    LevelRuntimeState CurrentLevelState { get; }

    /// <summary>The level's resource path, or null before the first level is chosen.</summary>
    string? CurrentLevelPath { get; }
}
