/*
 * Checks that VibrationManager turns intensities and durations into haptic calls and obeys the
 * saved vibration setting. A recording output replaces the real one for each test, and the manager
 * is destroyed before and after, so that a new one starts from the setting the test has saved.
 * Tests therefore save the setting before touching VibrationManager.Instance.
 */
using Engine;
using Game.Common;
using Kestrolan.Fixtures;
using Velk.SaveModule;

namespace Game.Tests.Common;

public sealed class VibrationManagerTests : EngineTest
{
    private sealed class RecordingHaptics : IHapticsOutput
    {
        public readonly List<string> Calls = new();
        public void Play(HapticPreset preset) => Calls.Add(preset.ToString());
        /// <summary>
        /// Keeps only the last entry of the pattern, which is where the assertions find the
        /// duration.
        /// </summary>
        public void Vibrate(ReadOnlySpan<long> pattern, int repeat) => Calls.Add("ms:" + pattern[^1]);
        public void Cancel() => Calls.Add("cancel");
    }

    private readonly RecordingHaptics _haptics = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the output in place
    /// before the recorder is installed.
    /// </summary>
    private readonly IHapticsOutput _previous = Haptics.Output;

    public VibrationManagerTests()
    {
        Haptics.Output = _haptics;
        VibrationManager.Destroy();
    }

    public override void Dispose()
    {
        Haptics.Output = _previous;
        VibrationManager.Destroy();
        base.Dispose();
    }

    private static void SavedVibration(bool on)
    {
        // The database must be initialised before the record is fetched.
        DBManager.Instance.Initialize();
        var s = DBManager.Instance.Get<GameSetting>()!;
        s.VibrationOn = on;
        s.Save();
    }

    [Fact]
    public void Intensities_play_their_presets_and_durations_are_clamped()
    {
        SavedVibration(true);
        var v = VibrationManager.Instance;
        v.Vibrate(VibrationIntensity.Light);
        v.Vibrate();
        v.Vibrate(VibrationIntensity.Heavy);
        // Durations are held between 10 and 500: 3 becomes 10, 2000 becomes 500 and 120 passes
        // unchanged.
        v.Vibrate(3);
        v.Vibrate(2000);
        v.Vibrate(120);
        Assert.Equal(new[] { "LightImpact", "MediumImpact", "HeavyImpact", "ms:10", "ms:500", "ms:120" }, _haptics.Calls);
    }

    [Fact]
    public void With_vibration_switched_off_nothing_reaches_the_device_until_the_setting_is_read_again()
    {
        SavedVibration(false);
        var v = VibrationManager.Instance;
        v.Vibrate(VibrationIntensity.Heavy);
        v.Vibrate(100);
        Assert.Empty(_haptics.Calls);
        Assert.False(v.IsVibrationEnabled());

        SavedVibration(true);
        v.Vibrate();
        Assert.Empty(_haptics.Calls); // the setting is not followed by itself
        // The manager keeps the value it has read, so the saved change counts only from this call;
        // the list then holds just the one later vibration.
        v.RefreshVibrationSetting();
        v.Vibrate();
        Assert.Equal(new[] { "MediumImpact" }, _haptics.Calls);
    }

    [Fact]
    public void Without_a_settings_record_vibration_is_on_with_a_warning()
    {
        // SavedVibration is deliberately not called here, so the manager finds no record and falls
        // back to enabled.
        var v = VibrationManager.Instance;
        v.Vibrate(VibrationIntensity.Light);
        Assert.True(Logged(LogLevel.Warning, "[VibrationManager] GameSetting not found, using default vibration enabled state."));
        Assert.Equal(new[] { "LightImpact" }, _haptics.Calls);
    }
}
