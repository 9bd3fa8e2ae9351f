using Engine;
using Orvo.SDK.Framework.Utils.Lifecycle;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// The window's focus and minimise changes as the game hears them on a device: losing or gaining focus goes to
/// the SDK's lifecycle manager, minimising and restoring is the application's pause and resume. Only changes
/// are sent; the state the window starts in is taken as the normal one.
/// </summary>
public sealed class HostLifecycle
{
    private bool _focused = true;
    private bool _minimized;

    /// <summary>Reads the window once a frame, before the engine steps.</summary>
    public void Poll() => Apply(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

    public void Apply(bool focused, bool minimized)
    {
        if (minimized != _minimized)
        {
            _minimized = minimized;
            EngineLoop.SendApplicationPause(minimized);
        }
        if (focused != _focused)
        {
            _focused = focused;
            LifecycleManager.Existing?.OnApplicationFocus(focused);
        }
    }
}
