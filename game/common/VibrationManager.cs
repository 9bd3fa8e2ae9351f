using Engine;
using Velk.SaveModule;

namespace Game.Common;

/// <summary>
/// Vibrates the device by intensity (the haptic presets of light, medium and heavy impact) or for a number of
/// milliseconds, when the player's vibration setting allows it. The setting is read once, on first use; a change
/// reaches the manager only through <see cref="RefreshVibrationSetting"/> or <see cref="SetVibrationEnabled"/>.
/// Main thread only.
/// </summary>
public sealed class VibrationManager : Singleton<VibrationManager>
{
    /// <summary>Milliseconds of <see cref="VibrationIntensity.Light"/>, <see cref="VibrationIntensity.Medium"/> and <see cref="VibrationIntensity.Heavy"/>.</summary>
    public static readonly IReadOnlyList<int> VibrationDurations = [50, 100, 200];

    public const int MinDurationMs = 10;
    public const int MaxDurationMs = 500;

    private bool _isVibrationEnabled = true;
    private bool _isInitialized;

    public void Init()
    {
        if (_isInitialized) return;
        _isVibrationEnabled = ReadSetting();
        _isInitialized = true;
    }

    public void Vibrate() => Vibrate(VibrationIntensity.Medium);

    public void Vibrate(VibrationIntensity intensity)
    {
        Init();
        if (!_isVibrationEnabled) return;
        Play(() => Haptics.Play(PresetOf(intensity)));
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/>, kept within 10..500 ms.</summary>
    public void Vibrate(int milliseconds)
    {
        Init();
        if (!_isVibrationEnabled) return;
        var duration = Math.Clamp(milliseconds, MinDurationMs, MaxDurationMs);
        Play(() => Vibrator.Vibrate(duration));
    }

    public void RefreshVibrationSetting() => _isVibrationEnabled = ReadSetting();

    public void SetVibrationEnabled(bool enabled) => _isVibrationEnabled = enabled;

    public bool IsVibrationEnabled() => _isVibrationEnabled;

    public bool IsVibrationSupported() => true;

    /// <summary>The haptic preset of an intensity: light, heavy, and medium for anything else.</summary>
    public static HapticPreset PresetOf(VibrationIntensity intensity) => intensity switch
    {
        VibrationIntensity.Light => HapticPreset.LightImpact,
        VibrationIntensity.Heavy => HapticPreset.HeavyImpact,
        _ => HapticPreset.MediumImpact,
    };

    private static bool ReadSetting()
    {
        var setting = DBManager.Instance.Get<GameSetting>();
        if (setting != null) return setting.VibrationOn;
        LogConsole.Warning("[VibrationManager] GameSetting not found, using default vibration enabled state.");
        return true;
    }

    private static void Play(Action vibrate)
    {
        try
        {
            vibrate();
        }
        catch (Exception e)
        {
            LogConsole.Error("[VibrationManager] Android vibration failed: " + e.Message);
        }
    }
}
