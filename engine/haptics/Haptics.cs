namespace Engine;

/// <summary>The feedback patterns a phone's haptics library offers.</summary>
public enum HapticPreset
{
    Selection, Success, Warning, Failure,
    LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
    None,
}

/// <summary>
/// What makes a device buzz: a platform stand-in that the host chooses (the desktop's only writes log lines).
/// Until one is chosen, nothing buzzes.
/// </summary>
public interface IHapticsOutput
{
    void Play(HapticPreset preset);

    /// <summary>Off/on durations in milliseconds, starting with a pause; <paramref name="repeat"/> is the index to loop from, or -1.</summary>
    void Vibrate(ReadOnlySpan<long> pattern, int repeat);

    void Cancel();
}

/// <summary>No device: nothing buzzes. The output until the host chooses one.</summary>
internal sealed class NoHapticsOutput : IHapticsOutput
{
    public void Play(HapticPreset preset) { }

    public void Vibrate(ReadOnlySpan<long> pattern, int repeat) { }

    public void Cancel() { }
}

/// <summary>
/// Haptic feedback: presets, and the platform vibrator's calls. <see cref="HapticPreset.None"/> does nothing.
/// The device behind them is <see cref="Output"/>, chosen by the host.
/// </summary>
public static class Haptics
{
    public static IHapticsOutput Output { get; set; } = new NoHapticsOutput();

    /// <summary>Whether the desktop stand-in writes its log lines (on by default).</summary>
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
