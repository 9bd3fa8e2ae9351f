namespace Engine;

/// <summary>The feedback patterns a phone's haptics library offers.</summary>
public enum HapticPreset
{
    Selection, Success, Warning, Failure,
    LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
    None,
}

/// <summary>What makes a device buzz. The desktop has none: <see cref="LoggingHapticsOutput"/> writes a log line.</summary>
public interface IHapticsOutput
{
    void Play(HapticPreset preset);

    /// <summary>Off/on durations in milliseconds, starting with a pause; <paramref name="repeat"/> is the index to loop from, or -1.</summary>
    void Vibrate(ReadOnlySpan<long> pattern, int repeat);

    void Cancel();
}

/// <summary>Logs each call (at the info level, marked "debug") and does nothing else.</summary>
public sealed class LoggingHapticsOutput : IHapticsOutput
{
    public void Play(HapticPreset preset)
    {
        if (Haptics.LogCalls) LogConsole.Info($"[Haptics] debug: preset {preset}");
    }

    public void Vibrate(ReadOnlySpan<long> pattern, int repeat)
    {
        if (Haptics.LogCalls) LogConsole.Info($"[Haptics] debug: vibrate pattern [{string.Join(", ", pattern.ToArray())}] repeat {repeat}");
    }

    public void Cancel()
    {
        if (Haptics.LogCalls) LogConsole.Info("[Haptics] debug: cancel");
    }
}

/// <summary>
/// Haptic feedback: presets, and the platform vibrator's calls. <see cref="HapticPreset.None"/> does nothing.
/// On the desktop every call is only logged.
/// </summary>
public static class Haptics
{
    public static IHapticsOutput Output { get; set; } = new LoggingHapticsOutput();

    /// <summary>Whether the desktop output writes its log lines (on by default).</summary>
    public static bool LogCalls { get; set; } = true;

    /// <summary>Whether haptics are wanted at all (the game's vibration setting may switch them off).</summary>
    public static bool Enabled { get; set; } = true;

    public static void Play(HapticPreset preset)
    {
        if (!Enabled || preset == HapticPreset.None) return;
        Output.Play(preset);
    }
}

/// <summary>The platform vibrator: a one-off buzz, a pattern, cancel.</summary>
public static class Vibrator
{
    public static bool HasVibrator => true;

    public static void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        Vibrate([0, milliseconds], -1);
    }

    /// <summary>Off/on durations in milliseconds; <paramref name="repeat"/> -1 plays once. A bad repeat index is logged and treated as once.</summary>
    public static void Vibrate(long[] pattern, int repeat = -1)
    {
        if (!Haptics.Enabled || pattern == null || pattern.Length == 0) return;
        if (repeat >= pattern.Length || repeat < -1)
        {
            LogConsole.Warning($"[Vibrator] repeat index {repeat} is outside the pattern of {pattern.Length}; playing once");
            repeat = -1;
        }
        Haptics.Output.Vibrate(pattern, repeat);
    }

    public static void Cancel() => Haptics.Output.Cancel();
}
