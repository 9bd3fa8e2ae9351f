namespace Game.Events;

/// <summary>Why an attempt was reset.</summary>
public enum GameResetType
{
    Manually = 0,
    Failed = 1,
}
