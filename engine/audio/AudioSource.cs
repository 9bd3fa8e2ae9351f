namespace Engine;

/// <summary>
/// Plays a clip on its object: volume, pitch, loop, mute; play, stop, pause and resume; is-playing and the
/// position in seconds; one-shots that overlap. Time runs on real time (sound does not stop at a time scale
/// of 0; pause it for that). A source that is disabled or destroyed stops. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Stored] private AudioClip? clip;
    [Stored] private float volume = 1f;
    [Stored] private float pitch = 1f;
    [Stored] private bool loop;
    private Func<bool>? _loops;
    [Stored] private bool mute;
    [Stored] private bool playOnAwake;

    internal AudioVoice? Voice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            if (IsPlaying) Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); AudioSystem.Instance.RefreshVolume(this); }
    }

    public float Pitch
    {
        get => pitch;
        set { pitch = value; AudioSystem.Instance.RefreshPitch(this); }
    }

    public bool Loop { get => loop; set => loop = value; }

    public bool Mute
    {
        get => mute;
        set { mute = value; AudioSystem.Instance.RefreshVolume(this); }
    }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public bool IsPlaying => Voice is { Paused: false, Finished: false };

    public bool IsPaused => Voice is { Paused: true, Finished: false };

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Voice?.Position ?? 0f;
        set
        {
            if (Voice != null && clip != null) Voice.Position = Math.Clamp(value, 0f, clip.Length);
        }
    }

    internal float EffectiveVolume => mute ? 0f : volume * AudioListener.volume;

    internal override void OnValuesLoaded() => volume = Math.Clamp(volume, 0f, 1f);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null && Voice == null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays the clip from the start (restarting it if it plays). Nothing without a clip.</summary>
    public void Play()
    {
        if (clip == null)
        {
            LogConsole.Warning($"[AudioSource] '{Name}' has no clip to play");
            return;
        }
        Stop();
        // Kept: the voice asks it whether to loop for as long as it plays, and a new one per play would allocate.
        Voice = AudioSystem.Instance.StartVoice(clip, EffectiveVolume, pitch, _loops ??= () => loop, this);
    }

    public void Stop()
    {
        if (Voice == null) return;
        AudioSystem.Instance.StopVoice(Voice);
        Voice = null;
    }

    public void Pause()
    {
        if (Voice is { Paused: false }) AudioSystem.Instance.PauseVoice(Voice, true);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume()
    {
        if (Voice is { Paused: true }) AudioSystem.Instance.PauseVoice(Voice, false);
    }

    public void UnPause() => Resume();

    /// <summary>Plays a clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        AudioSystem.Instance.StartVoice(oneShot, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), pitch, static () => false, null);
    }
}
