using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time, set by <see cref="EngineLoop.Step"/>. Scaled values stop at a time scale of 0; unscaled ones go on.
/// During fixed steps <see cref="deltaTime"/> reads the fixed step, as fixed-step code expects.
/// </summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _frameDelta;

    public static float deltaTime => inFixedTimeStep ? _fixedDeltaTime : _frameDelta;
    public static float unscaledDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Seconds since the process started, from the wall clock.</summary>
    public static float realtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

    /// <summary>The longest frame that scaled time and fixed steps will follow; longer frames are clipped.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "[Time] time scale must be zero or more");
            _timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "[Time] the fixed step must be positive");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The frame rate the host aims for; -1 runs as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Asks the host to keep the screen on.</summary>
    public static bool keepScreenAwake { get; set; }

    internal static void SetFrameDelta(float scaledDelta) => _frameDelta = scaledDelta;

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _frameDelta = 0;
        unscaledDeltaTime = 0;
        time = 0;
        unscaledTime = 0;
        fixedTime = 0;
        frameCount = 0;
        inFixedTimeStep = false;
        maximumDeltaTime = 1f / 3f;
        targetFrameRate = 60;
        keepScreenAwake = false;
    }
}
