using Engine;

namespace Tiller;

public static partial class Utility
{
    /// <summary>
    /// Fire-and-forget timers on the frame loop. They count scaled game time, so a time scale of 0 stops them;
    /// a cancelled token ends a timer at its current wait and nothing runs afterwards. A callback that throws
    /// ends its timer; the failure is logged.
    /// </summary>
    public static class Timer
    {
        public static void SetTimeout(int milliseconds, Action? callback, CancellationToken ct = default)
            => Delay(milliseconds, callback, ct).Forget();

        /// <summary>Calls back every interval, <paramref name="loopTimes"/> times (-1 for ever, below 1 once), then completes.</summary>
        public static void SetInterval(int milliseconds, Action? callback, Action? complete = null, CancellationToken ct = default, int loopTimes = -1)
            => Interval(milliseconds, callback, complete, ct, loopTimes).Forget();

        /// <summary>Calls back every interval until <paramref name="totalMilliseconds"/> have passed, at least once, then completes.</summary>
        public static void SetIntervalTime(int milliseconds, Action? callback, int totalMilliseconds, Action? complete = null, CancellationToken ct = default)
            => IntervalTime(milliseconds, callback, totalMilliseconds, complete, ct).Forget();

        public static void DelayFrame(int frame, Action? callback, CancellationToken ct = default)
            => DelayFrameInner(frame, callback, ct).Forget();

        private static async Task Delay(int milliseconds, Action? callback, CancellationToken ct)
        {
            await FrameTask.DelayMs(milliseconds, false, ct);
            callback?.Invoke();
        }

        private static async Task Interval(int milliseconds, Action? callback, Action? complete, CancellationToken ct, int loopTimes)
        {
            var count = 0;
            do
            {
                await FrameTask.DelayMs(milliseconds, false, ct);
                callback?.Invoke();
                count++;
            } while (loopTimes == -1 || count < loopTimes);
            complete?.Invoke();
        }

        private static async Task IntervalTime(int milliseconds, Action? callback, int totalMilliseconds, Action? complete, CancellationToken ct)
        {
            var stop = false;
            SetTimeout(totalMilliseconds, () => stop = true, ct);
            while (true)
            {
                await FrameTask.DelayMs(milliseconds, false, ct);
                callback?.Invoke();
                if (!stop) continue;
                complete?.Invoke();
                return;
            }
        }

        private static async Task DelayFrameInner(int frame, Action? callback, CancellationToken ct)
        {
            await FrameTask.Frames(frame, ct);
            callback?.Invoke();
        }
    }
}
