using Engine;
using Orvo.SDK.Framework.Utils.Ads.Data;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Controller.Ads;

/// <summary>
/// The pending result of one fullscreen show, completed by the ad's hidden or display-failed callback. Only the
/// first completion counts; it marks the completer completed at once and hands the result to the waiting show
/// on the main thread, in the next frame's task phase, so the show's caller never runs inside an ad callback.
/// </summary>
public sealed class AdsCompleter
{
    private const string Tag = "Ads";

    private readonly TaskCompletionSource<AdsResult> _completer = new();
    private int _completed;

    public AdsCompleter(AdType adType)
    {
        AdType = adType;
        At = System.DateTime.Now;
    }

    public AdType AdType { get; }

    /// <summary>When the show began (local time).</summary>
    public System.DateTime At { get; }

    public bool IsCompleted => Volatile.Read(ref _completed) == 1;

    public Task<AdsResult> Waiting() => _completer.Task;

    public void SetSuccess()
    {
        SdkLog.D("AdsCompleter success!", Tag);
        Complete(AdsResult.Success(AdType));
    }

    public void SetError(AdCause cause)
    {
        SdkLog.D(string.Format("AdsCompleter error! {0}", cause), Tag);
        Complete(AdsResult.Build(AdType, cause));
    }

    public void Close()
    {
        SdkLog.D("AdsCompleter close with ignore!", Tag);
        Complete(AdsResult.Build(AdType, AdCause.Ignore));
    }

    private void Complete(AdsResult result)
    {
        if (Interlocked.Exchange(ref _completed, 1) == 1) return;
        FrameTask.Post(() => _completer.TrySetResult(result));
    }
}
