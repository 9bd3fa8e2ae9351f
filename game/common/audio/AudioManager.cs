using Engine;
using Game.Common.Audio;
using Velk.SaveModule;

namespace Game.Scripts.Common;

/// <summary>
/// The game's one door to sound: one current music track chosen by tag and any number of sound effects by tag,
/// both switched by the player's settings (<see cref="GameSetting"/>). Until <see cref="Init"/> both switches are
/// off and nothing plays. While music is off, music requests are ignored. Static for the whole run; main thread only.
/// </summary>
public static partial class AudioManager
{
    public const float DefaultMusicVolume = 0.5f;
    public const float DefaultSoundVolume = 0.4f;
    public const float DefaultFadeIn = 0f;
    public const float DefaultFadeOut = 0f;

    private static SoundHandle? _currentMusic;
    private static string _currentMusicTag = "";
    // The track the game asked for last, also while music was off: the one the music switch brings back.
    private static string _askedMusicTag = "";
    private static readonly Dictionary<string, SoundHandle> _activeSounds = new(StringComparer.Ordinal);
    private static readonly List<SoundHandle> _stopping = new();
    private static long _nextSoundId;
    private static bool musicIsOn;
    private static bool sfxIsOn;

    static AudioManager()
    {
        EngineLoop.AfterReset += ResetState;
    }

    /// <summary>Reads the saved music and effect switches. Called once at boot, after the records are loaded.</summary>
    public static void Init()
    {
        SubscribeSwitches();
        var setting = DBManager.Instance.Get<GameSetting>();
        if (setting == null)
        {
            LogConsole.Warning("[AudioManager] GameSetting not found, using the default music and sound switches.");
            setting = new GameSetting();
        }
        musicIsOn = setting.MusicOn;
        sfxIsOn = setting.SfxOn;
    }

    /// <summary>Plays the effect of <paramref name="tag"/>; null while effects are switched off.</summary>
    public static SoundHandle? PlaySound(string tag, float volume = DefaultSoundVolume, int clipIndex = -1, bool randomPitch = false, bool loop = false)
    {
        if (!sfxIsOn) return null;
        _nextSoundId++;
        var id = "snd_" + _nextSoundId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sound = new SoundHandle(tag, SoundKind.Effect) { Id = id, Volume = volume, Loop = loop };
        sound.Completed += OnSoundCompleted;
        if (clipIndex >= 0) sound.ClipIndex = clipIndex;
        sound.RandomPitch = randomPitch;
        _activeSounds[id] = sound;
        sound.Play();
        if (!sound.IsInUse) _activeSounds.Remove(id);
        return sound;
    }

    public static SoundHandle? PlaySound(SoundEffect effect, float volume = DefaultSoundVolume, int clipIndex = -1, bool randomPitch = false, bool loop = false)
        => PlaySound(effect.ToString(), volume, clipIndex, randomPitch, loop);

    /// <summary>Forgets the effect with that id (it goes on playing).</summary>
    public static void RemoveSound(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        _activeSounds.Remove(id);
    }

    /// <summary>Stops the current track and plays the one of <paramref name="tag"/>; nothing while music is switched off.</summary>
    public static void PlayMusic(string tag, bool loop = true, float volume = DefaultMusicVolume, float fadeInSeconds = DefaultFadeIn)
    {
        _askedMusicTag = OrEmpty(tag);
        if (!musicIsOn) return;
        if (_currentMusic != null && _currentMusic.IsPlaying) _currentMusic.Stop();
        var music = new SoundHandle(tag, SoundKind.Music) { Loop = loop, Volume = volume };
        _currentMusic = music;
        _currentMusicTag = tag ?? "";
        music.Play(fadeInSeconds);
    }

    public static void PlayMusic(MusicTrack track, bool loop = true, float volume = DefaultMusicVolume, float fadeInSeconds = DefaultFadeIn)
        => PlayMusic(track.ToString(), loop, volume, fadeInSeconds);

    public static void StopMusic(float fadeOutSeconds = DefaultFadeOut)
    {
        if (_currentMusic == null || !_currentMusic.IsInUse) return;
        _currentMusic.Stop(fadeOutSeconds);
        _currentMusic = null;
        _currentMusicTag = "";
    }

    public static void PauseMusic(float fadeOutSeconds = DefaultFadeOut)
    {
        if (_currentMusic != null && _currentMusic.IsInUse) _currentMusic.Pause(fadeOutSeconds);
    }

    public static void ResumeMusic(float fadeInSeconds = DefaultFadeIn)
    {
        if (_currentMusic != null && _currentMusic.IsInUse) _currentMusic.Resume(fadeInSeconds);
    }

    /// <summary>While the current track plays, glides its volume over <paramref name="lerpTime"/> seconds.</summary>
    public static void SetMusicVolume(float volume, float lerpTime = 0f)
    {
        if (_currentMusic != null && _currentMusic.IsPlaying) _currentMusic.SetVolume(volume, lerpTime);
    }

    public static bool IsMusicPlaying => _currentMusic != null && _currentMusic.IsPlaying;

    public static string CurrentMusicTag => _currentMusicTag;

    public static bool IsCurrentMusicTag(string tag, StringComparison comparison = StringComparison.Ordinal)
    {
        if (!IsMusicPlaying || string.IsNullOrEmpty(tag) || string.IsNullOrEmpty(_currentMusicTag)) return false;
        return string.Equals(tag, _currentMusicTag, comparison);
    }

    public static bool IsCurrentMusicTag(MusicTrack track, StringComparison comparison = StringComparison.Ordinal)
        => IsCurrentMusicTag(track.ToString(), comparison);

    public static bool IsCurrentMusicInTags(StringComparison comparison = StringComparison.Ordinal, params string[] tags)
    {
        if (tags == null || tags.Length == 0 || !IsMusicPlaying || string.IsNullOrEmpty(_currentMusicTag)) return false;
        foreach (var tag in tags)
            if (string.Equals(tag, _currentMusicTag, comparison)) return true;
        return false;
    }

    /// <summary>Forgets the current track, stops every effect and then every sound of the library at once.</summary>
    public static void StopAll()
    {
        _currentMusic = null;
        _currentMusicTag = "";
        StopAllSound(0f);
        SoundPlayer.Instance.StopAll();
    }

    /// <summary>Stops every running effect with that fade; called when a level is left.</summary>
    public static void StopAllSound(float fadeOutTime = DefaultFadeOut)
    {
        _stopping.Clear();
        _stopping.AddRange(_activeSounds.Values);
        _activeSounds.Clear();
        foreach (var sound in _stopping)
            if (sound.IsInUse) sound.Stop(fadeOutTime);
        _stopping.Clear();
    }

    /// <summary>Effects started and not yet finished.</summary>
    public static int ActiveSoundCount => _activeSounds.Count;

    private static void OnSoundCompleted(SoundHandle sound) => RemoveSound(sound.Id);

    private static string OrEmpty(string? tag) => tag ?? "";

    private static void ResetState()
    {
        _currentMusic = null;
        _currentMusicTag = "";
        _askedMusicTag = "";
        _activeSounds.Clear();
        _stopping.Clear();
        _nextSoundId = 0;
        musicIsOn = false;
        sfxIsOn = false;
    }
}
