using Engine;
using Orvo.SDK.Framework.Utils.DateTime;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>
/// Calls its callback at every UTC midnight, waiting on the frame loop in unscaled time (a paused or sped-up
/// game does not move a wall-clock midnight). A failing wait or callback is logged, and the trigger tries
/// again a minute later. It runs until disposed; main thread.
/// </summary>
public sealed class UtcMidnightTrigger : IDisposable
{
    private readonly Action _onUtcZero;
    private readonly CancellationTokenSource _cts = new();

    public UtcMidnightTrigger(Action onUtcZero)
    {
        _onUtcZero = onUtcZero ?? throw new ArgumentNullException(nameof(onUtcZero));
        Schedule(_cts.Token).Forget();
    }

    public void Dispose()
    {
        if (_cts.IsCancellationRequested) return;
        _cts.Cancel();
        _cts.Dispose();
    }

    private async Task Schedule(CancellationToken token)
    {
        // The frame loop's time and the wall clock drift apart a little; aiming at the day after the midnight
        // just reached keeps a wall clock that lags behind from firing the same midnight twice.
        var reached = System.DateTime.MinValue;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var now = DateTimeUtils.UtcNow;
                var midnight = now.Date.AddDays(1);
                if (midnight <= reached) midnight = reached.AddDays(1);
                await FrameTask.Delay((float)global::System.Math.Max(0, (midnight - now).TotalSeconds), ignoreTimeScale: true, token);
                reached = midnight;
                _onUtcZero();
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                SdkLog.D("Error in UtcMidnightTrigger: " + e);
                try
                {
                    await FrameTask.Delay(60f, ignoreTimeScale: true, token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
