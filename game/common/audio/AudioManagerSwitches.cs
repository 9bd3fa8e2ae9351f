using Game.Events;
using Velk.EventSystem;

namespace Game.Scripts.Common;

/// <summary>
/// The music and sound switches: the settings and level scripts reach the audio manager through two events. Music
/// switched back on plays the track the game asked for last (the menu's or the level's, asked for also while music
/// was off), resuming it when it is the paused one.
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
        var fitting = _askedMusicTag;
        var hasTrack = _currentMusic != null && _currentMusic.IsInUse;
        musicIsOn = isOn;
        if (!isOn)
        {
            PauseMusic();
            return;
        }
        // The paused track is resumed only when it still fits the state reached since; otherwise the fitting one plays.
        if (hasTrack && (fitting.Length == 0 || string.Equals(_currentMusicTag, fitting, StringComparison.Ordinal))) ResumeMusic();
        else if (fitting.Length > 0) PlayMusic(fitting, true, DefaultMusicVolume, 0f);
    }

    private static void OnSfxToggle(SfxToggleEvent e) => sfxIsOn = e.isOn;
}
