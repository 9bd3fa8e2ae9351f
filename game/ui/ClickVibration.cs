using Engine;
using Velk.SaveModule;

namespace Game.UI;

/// <summary>Plays the haptic preset <see cref="presetType"/> on release while vibration is on.</summary>
public class ClickVibration : ButtonClickTrigger
{
    public HapticPreset presetType = HapticPreset.Selection;

    public override void OnButtonUp(bool hasAnim)
    {
        if (DB.GameSetting?.VibrationOn != true) return;
        Haptics.Play(presetType);
    }
}
