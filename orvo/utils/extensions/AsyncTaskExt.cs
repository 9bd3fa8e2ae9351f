using System.Runtime.CompilerServices;
using Engine;

namespace Orvo.SDK.Framework.Utils.Extensions;

public static class AsyncTaskExt
{
    /// <summary>
    /// Continues on the engine's main thread: at once when already there, else from the next frame's task phase.
    /// Code after an awaited storage call runs on the plugin's thread; this brings it back.
    /// </summary>
    public static MainThreadAwaitable SwitchToMainThreadIfNeeded() => default;

    /// <summary>The awaitable of <see cref="SwitchToMainThreadIfNeeded"/>; its continuation is posted to the frame loop.</summary>
    public readonly struct MainThreadAwaitable
    {
        public Awaiter GetAwaiter() => default;

        public readonly struct Awaiter : ICriticalNotifyCompletion
        {
            public bool IsCompleted => FrameTask.IsMainThread;

            public void GetResult() { }

            public void OnCompleted(Action continuation) => FrameTask.Post(continuation);

            public void UnsafeOnCompleted(Action continuation) => FrameTask.Post(continuation);
        }
    }
}
