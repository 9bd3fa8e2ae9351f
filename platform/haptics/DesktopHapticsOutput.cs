using Engine;

namespace Platform;

/// <summary>The desktop has no vibrator: logs each call (at the info level, marked "debug") and does nothing else.</summary>
public sealed class DesktopHapticsOutput : IHapticsOutput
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
