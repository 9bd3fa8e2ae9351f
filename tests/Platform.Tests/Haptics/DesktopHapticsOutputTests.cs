/*
 * Plays presets and a vibration pattern through DesktopHapticsOutput and reads the log.
 * Haptics.Output is static, so the previous output is restored in the finally block.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Platform.Tests.Haptics;

public class DesktopHapticsOutputTests : EngineTest
{
    [Fact]
    public void Haptic_presets_and_vibrator_log_on_the_desktop()
    {
        var previous = Engine.Haptics.Output;
        Engine.Haptics.Output = new DesktopHapticsOutput();
        try
        {
            Engine.Haptics.Play(HapticPreset.HeavyImpact);
            Engine.Haptics.Play(HapticPreset.None);
            // Index 5 lies outside the four-entry pattern, so it is warned about and replaced by
            // -1.
            Vibrator.Vibrate([0, 50, 100, 50], 5);
            Assert.True(Logged(LogLevel.Info, "preset HeavyImpact"));
            Assert.False(Logged(LogLevel.Info, "preset None"));
            Assert.True(Logged(LogLevel.Warning, "repeat index 5"));
            Assert.True(Logged(LogLevel.Info, "vibrate pattern [0, 50, 100, 50] repeat -1"));
        }
        finally
        {
            Engine.Haptics.Output = previous;
        }
    }
}
