using Engine;

namespace Orvo.SDK.Framework.Core;

/// <summary>Continues on the engine's main thread: at once when already there, else in the next frame.</summary>
internal static class MainThread
{
    public static Task Switch()
    {
        if (FrameTask.IsMainThread) return Task.CompletedTask;
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        FrameTask.Post(() => tcs.TrySetResult());
        return tcs.Task;
    }
}
