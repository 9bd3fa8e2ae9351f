using System.Runtime.InteropServices;
using Engine;
using Orvo.SDK.Framework.Utils.Lifecycle;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// The window's focus and minimise changes as the game hears them on a device: losing or gaining focus goes to
/// the SDK's lifecycle manager, minimising and restoring is the application's pause and resume. Only changes
/// are sent; the state the window starts in is taken as the normal one. SIGTERM and SIGINT are a request to quit,
/// handled like a closed window: the frame loop ends at the end of its frame and the host shuts down in order (the
/// quit is sent, pending saves are written, the data folder's lock goes). A second signal while quitting ends the
/// process at once, as the system would.
/// </summary>
public sealed class HostLifecycle
{
    private static volatile bool _quitRequested;
    private static volatile bool _signalled;
    private bool _focused = true;
    private bool _minimized;

    /// <summary>A quit signal came, or the host asked itself to quit; read by the frame loops once a frame.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>Ends the frame loop after this frame, as a quit signal does.</summary>
    public static void RequestQuit() => _quitRequested = true;

    /// <summary>Handles SIGTERM and SIGINT as a request to quit until the result is disposed.</summary>
    public static IDisposable ListenForQuitSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnQuitSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                LogConsole.Warning($"[HostLifecycle] {signal} cannot be handled here ({e.Message}); it ends the host without its shutdown");
            }
        }
        return new Registrations(registrations);
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        if (_signalled) return; // the second one: the system's own handling ends the process
        context.Cancel = true;
        _signalled = true;
        _quitRequested = true;
        Console.Error.WriteLine($"[HostLifecycle] {context.Signal}: quitting after this frame");
    }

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

    private sealed class Registrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
