using Engine;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Reactive;

/// <summary>
/// Puts the reactive streams on the frame loop: installs a <see cref="FrameLoopTimeProvider"/> and a
/// <see cref="FrameLoopFrameProvider"/> as the library's defaults and sends its unhandled exceptions to the SDK
/// log. The SDK start-up installs it before its first step; once installed, every engine reset installs fresh
/// providers again (pending timers and frame items of the old ones are dropped). Main thread.
/// </summary>
public static class ReactiveLoop
{
    public const string Tag = "Reactive";

    private static Driver? _driver;
    private static bool _resetHooked;

    public static FrameLoopTimeProvider? TimeProvider => _driver?.Time;

    public static FrameLoopFrameProvider? FrameProvider => _driver?.Frames;

    /// <summary>Installs the providers unless they are already the library's defaults.</summary>
    public static void Install()
    {
        var d = _driver;
        if (d != null && ReferenceEquals(ObservableSystem.DefaultTimeProvider, d.Time)
                      && ReferenceEquals(ObservableSystem.DefaultFrameProvider, d.Frames)) return;
        Reinstall();
    }

    private static void Reinstall()
    {
        if (_driver != null)
        {
            EngineLoop.RemoveSystem(_driver);
            _driver.Reset();
        }
        var driver = new Driver();
        _driver = driver;
        EngineLoop.AddSystem(driver);
        ObservableSystem.DefaultTimeProvider = driver.Time;
        ObservableSystem.DefaultFrameProvider = driver.Frames;
        ObservableSystem.RegisterUnhandledExceptionHandler(OnUnhandled);
        if (_resetHooked) return;
        _resetHooked = true;
        EngineLoop.AfterReset += Reinstall;
    }

    private static void OnUnhandled(Exception e) => SdkLog.E("Unhandled exception in a reactive stream: " + e.Message, Tag, e);

    private sealed class Driver : LoopSystem
    {
        public readonly FrameLoopTimeProvider Time = new();
        public readonly FrameLoopFrameProvider Frames = new();

        // After the frame-loop tasks, so work they post this frame is seen by the timers of the same frame.
        public override int Order => -900;

        public override void SampleInput(float unscaledDelta) => Time.Advance(unscaledDelta);

        public override void RunTasks()
        {
            Time.FireDue();
            Frames.Run();
        }

        public override void Reset()
        {
            Time.Clear();
            Frames.Clear();
        }
    }
}
