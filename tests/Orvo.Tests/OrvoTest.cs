using Engine;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Reactive;
using Orvo.Pellix.Platform.Tools;
using Platform.Security;

namespace Orvo.Tests;

/// <summary>
/// Base of SDK tests: a reset engine and SDK log, and the reactive streams on the frame loop (installed once;
/// each engine reset installs fresh providers). Off-thread work is awaited with <see cref="StepUntil"/>.
/// </summary>
public abstract class OrvoTest : EngineTest
{
    protected OrvoTest()
    {
        Log.ResetForTests();
        ReactiveLoop.Install();
        // Protected values of a test are sealed under a key of its own data folder, never the user's.
        ProtectedKeyStorage.Instance = new ProtectedKeyStorage(Path.Combine(DataDir, "keystore"));
    }

    public override void Dispose()
    {
        // An advertising-id ask a test started answers on a worker; its log line (the client is missing off
        // Android) belongs to this test, not to the next one.
        SpinWait.SpinUntil(() => PlatformUtils.AdvertiserIdAsksRunning == 0, TimeSpan.FromSeconds(10));
        base.Dispose();
        Log.ResetForTests();
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="condition"/> holds, for another thread's work;
    /// fails after thirty seconds of real time (a guard against a hang, not a measure: a heavily loaded machine
    /// can take several seconds to schedule the other thread). With a dt of 0 the loop runs posted work but its clocks stand still,
    /// so a time limit on the loop cannot run out while a slow machine schedules the other thread.
    /// </summary>
    protected static void StepUntil(Func<bool> condition, string what = "the condition", float dt = 1f / 60f)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, what + " did not hold within 30 s");
            Step(1, dt);
            Thread.Yield();
        }
    }

    /// <summary>The result of <paramref name="task"/>, stepping frames while it runs on another thread.</summary>
    protected static T Wait<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        return task.GetAwaiter().GetResult();
    }

    protected int Count(LogLevel level, string message)
    {
        lock (Logs) return Logs.Count(l => l.Level == level && l.Message.EndsWith("] " + message, StringComparison.Ordinal));
    }
}
