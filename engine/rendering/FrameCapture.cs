namespace Engine;

/// <summary>Pixels read back from a drawn frame: 8-bit RGB, rows from the top.</summary>
public sealed record CapturedFrame(int Width, int Height, byte[] Rgb);

/// <summary>
/// Asks the host for a camera drawn off screen at a chosen size. A request made during a frame is served by the
/// host after it has drawn that frame's render list (so the frame's state, canvases hidden or not, is what is
/// captured); the task then completes on the main thread. A host that draws nothing (headless runs, tests) has no
/// server, and a request fails at once with the reason. Main thread only.
/// </summary>
public static class FrameCapture
{
    private sealed record PendingCapture(Camera? Camera, int Width, int Height, TaskCompletionSource<CapturedFrame> Completion);

    private static readonly List<PendingCapture> Pending = new();
    private static bool _served;

    static FrameCapture() => EngineLoop.AfterReset += () =>
    {
        _served = false;
        foreach (var r in Pending) r.Completion.TrySetCanceled();
        Pending.Clear();
    };

    /// <summary>True once a host that draws pixels has said it serves requests.</summary>
    public static bool IsServed => _served;

    /// <summary>Called by a drawing host at start-up.</summary>
    public static void EnableServing() => _served = true;

    public static Task<CapturedFrame> Request(Camera? camera, int width, int height)
    {
        if (width <= 0 || height <= 0) return Task.FromException<CapturedFrame>(new ArgumentOutOfRangeException(nameof(width), "[FrameCapture] the size must be positive"));
        if (!_served) return Task.FromException<CapturedFrame>(new InvalidOperationException("this host draws no pixels, so there is nothing to capture"));
        var completion = new TaskCompletionSource<CapturedFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        Pending.Add(new PendingCapture(camera, width, height, completion));
        return completion.Task;
    }

    /// <summary>The host serves every pending request with its drawing routine; a failure fails that request only.</summary>
    public static void ServePending(Func<Camera?, int, int, CapturedFrame> draw)
    {
        if (Pending.Count == 0) return;
        var requests = Pending.ToArray();
        Pending.Clear();
        foreach (var r in requests)
        {
            try
            {
                r.Completion.TrySetResult(draw(r.Camera, r.Width, r.Height));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                r.Completion.TrySetException(e);
            }
        }
    }
}
