using Game.Events;
using Game.Play;
using Velk.EventSystem;

namespace Game.Scripts.Common;

/// <summary>
/// The music and sound switches: the settings and level scripts reach the audio manager through two events. The
/// music switch picks the track that fits the play state, so this part reads the play controller (game/play): an
/// arrow up from the shared ground, by design.
/// </summary>
public static partial class AudioManager
{
    private static EventSubscriber? _subscriber;

    // A reset engine is a fresh run: the old subscriptions go with it.
    private static readonly bool SwitchesResetHooked = HookSwitchesReset();

    private static bool HookSwitchesReset()
    {
        Engine.EngineLoop.AfterReset += () => EventsUtils.ResetEvents(ref _subscriber);
        return true;
    }

    /// <summary>Subscribes the two switch handlers once; the first step of <see cref="Init"/>.</summary>
    private static void SubscribeSwitches()
    {
        _ = SwitchesResetHooked;
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<MusicToggleEvent>(OnMusicToggle);
        _subscriber.Subscribe<SfxToggleEvent>(OnSfxToggle);
    }

    private static void OnMusicToggle(MusicToggleEvent e)
    {
        var isOn = e.isOn;
        var fitting = PlayCtrl.IsInitialized && PlayCtrl.Instance.CheckState(GamePlayStateName.START) ? PlayCtrl_Start.MenuMusic : PlayCtrl_Playing.LevelMusic;
        var hasTrack = _currentMusic != null && _currentMusic.IsInUse;
        musicIsOn = isOn;
        if (!isOn)
        {
            PauseMusic();
            return;
        }
        // The paused track is resumed only when it still fits the state reached since; otherwise the fitting one plays.
        if (hasTrack && string.Equals(_currentMusicTag, fitting, StringComparison.Ordinal)) ResumeMusic();
        else PlayMusic(fitting, true, DefaultMusicVolume, 0f);
    }

    private static void OnSfxToggle(SfxToggleEvent e) => sfxIsOn = e.isOn;
}
