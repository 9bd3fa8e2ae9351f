namespace Game.Play;

/// <summary>
/// The way level scripts show a short toast: the UI layer installs <see cref="Shower"/> when it makes its toast pool.
/// Without one installed (headless tools, tests without panels) a toast is only logged.
/// </summary>
public static class PlayToasts
{
    public static Action<string>? Shower;

    public static void Show(string message)
    {
        if (Shower != null) Shower(message);
        else Engine.LogConsole.Info("[PlayToasts] " + message);
    }
}
