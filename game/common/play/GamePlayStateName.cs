namespace Game.Play;

/// <summary>The names of the five play states.</summary>
public static class GamePlayStateName
{
    public const string START = "START";
    public const string PLAYING = "PLAYING";
    public const string PAUSE = "PAUSE";
    public const string SUCCESS = "SUCCESS";
    public const string FAILED = "FAILED";
}
