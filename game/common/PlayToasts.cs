using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Game.Play;

/// <summary>
/// What the layers under the panels show the player: a short toast, and the waiting popup while a rewarded ad loads.
/// The panel layer installs <see cref="Shower"/> and <see cref="AdLoadWaiter"/> when it makes its toast pool. Without
/// them (headless tools, tests without panels) a toast is only logged and an ad wait shows nothing.
/// </summary>
public static class PlayToasts
{
    public static Action<string>? Shower;

    /// <summary>Shows the waiting popup until the source ends, with a cancel button that calls the given action; answers the cause.</summary>
    public static Func<TaskCompletionSource<AdCause>, Action, Task<AdCause>>? AdLoadWaiter;

    public static Task<AdCause> WaitForAdLoad(TaskCompletionSource<AdCause> source, Action onCancel)
        => AdLoadWaiter != null ? AdLoadWaiter(source, onCancel) : source.Task;

    public static void Show(string message)
    {
        if (Shower != null) Shower(message);
        else Engine.LogConsole.Info("[PlayToasts] " + message);
    }
}
