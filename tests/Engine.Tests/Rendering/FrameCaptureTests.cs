/*
 * Follows `FrameCapture` requests through refusal, serving and cancellation. The serving state is
 * static, so the order of steps matters: requests fail until `EnableServing`, then wait for
 * `ServePending`, and `EngineLoop.Reset` cancels those left and ends serving.
 */
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

public sealed class FrameCaptureTests : EngineTest
{
    [Fact]
    public async Task A_host_without_pixels_refuses_at_once_and_a_serving_host_answers_each_request_on_its_own()
    {
        var refused = FrameCapture.Request(null, 10, 10);
        Assert.True(refused.IsFaulted);
        Assert.Contains("draws no pixels", refused.Exception!.InnerException!.Message);

        FrameCapture.EnableServing();
        Assert.True(FrameCapture.Request(null, 0, 10).IsFaulted);
        var ok = FrameCapture.Request(null, 2, 1);
        var broken = FrameCapture.Request(null, 3, 1);
        Assert.False(ok.IsCompleted);
        // The callback throws for width 3 only, proving that one failed capture faults its own
        // task and leaves the other alone.
        FrameCapture.ServePending((_, w, h) => w == 3 ? throw new InvalidOperationException("target lost") : new CapturedFrame(w, h, new byte[w * h * 3]));
        Assert.True(ok.IsCompletedSuccessfully);
        Assert.Equal(2, (await ok).Width);
        Assert.Equal("target lost", broken.Exception!.InnerException!.Message);

        var pending = FrameCapture.Request(null, 2, 2);
        EngineLoop.Reset();
        Assert.True(pending.IsCanceled);
        Assert.False(FrameCapture.IsServed);
    }
}
