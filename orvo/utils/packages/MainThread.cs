using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Core;

/// <summary>Continues on the engine's main thread: at once when already there, else in the next frame.</summary>
internal static class MainThread
{
    public static AsyncTaskExt.MainThreadAwaitable Switch() => AsyncTaskExt.SwitchToMainThreadIfNeeded();
}
