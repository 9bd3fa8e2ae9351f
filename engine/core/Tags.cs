namespace Engine;

/// <summary>Tags the scene data relies on. Any other string is a valid tag too.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Enemy = "enemy";
}
