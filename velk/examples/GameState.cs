namespace Velk.Fsm;

/// <summary>The state names of the state-machine example.</summary>
public static class GameState
{
    public const string STARTGAME = "STARTGAME";
    public const string PLAYINGGAME = "PLAYINGGAME";
}
