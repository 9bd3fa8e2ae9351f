using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Game.Play;

/// <summary>
/// What the layers under the panels show the player: a short toast, and the waiting popup while a rewarded ad loads.
/// The panel layer installs <see cref="Shower"/> and <see cref="AdLoadWaiter"/> when it makes its toast pool. Without
/// them (headless tools, tests without panels) a toast is only logged and an ad wait shows nothing.
/// </summary>
public static class PlayToasts
{
    private static Action<string>? _shower;
    private static Func<string>? _waiting;

    static PlayToasts()
    {
        Engine.EngineLoop.AfterReset += () => _waiting = null;
    }

    /// <summary>The panel layer's toast; when it is installed, a notice that waited for it (<see cref="ShowWhenReady"/>) is shown.</summary>
    public static Action<string>? Shower
    {
        get => _shower;
        set
        {
            _shower = value;
            if (value == null || _waiting is not { } waiting) return;
            _waiting = null;
            value(waiting());
        }
    }

    /// <summary>Shows the waiting popup until the source ends, with a cancel button that calls the given action; answers the cause.</summary>
    public static Func<TaskCompletionSource<AdCause>, Action, Task<AdCause>>? AdLoadWaiter;

    public static Task<AdCause> WaitForAdLoad(TaskCompletionSource<AdCause> source, Action onCancel)
        => AdLoadWaiter != null ? AdLoadWaiter(source, onCancel) : source.Task;

    public static void Show(string message)
    {
        if (Shower != null) Shower(message);
        else Engine.LogConsole.Info("[PlayToasts] " + message);
    }

    /// <summary>
    /// Shows a notice now, or, before the panel layer installed its toasts (at boot), as soon as it does; the text is
    /// made when it is shown, so it is in the language chosen by then. A later notice replaces one still waiting.
    /// </summary>
    public static void ShowWhenReady(Func<string> message)
    {
        if (_shower != null) _shower(message());
        else _waiting = message;
    }
}
