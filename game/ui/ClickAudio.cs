using Game.Common.Audio;
using Velk.SaveModule;

namespace Game.UI;

/// <summary>Plays the click sound <see cref="AudioName"/> on release while sound effects are on; a sound still playing is not restarted.</summary>
public class ClickAudio : ButtonClickTrigger
{
    public string AudioName = "button";
    [NonSerialized] public SoundHandle? sound;

    public override void OnButtonUp(bool hasAnim)
    {
        if (DB.GameSetting?.SfxOn != true) return;
        sound ??= new SoundHandle(AudioName, SoundKind.Effect) { Volume = Game.Scripts.Common.AudioManager.DefaultSoundVolume };
        if (sound.IsPlaying) return;
        sound.Play();
    }
}
