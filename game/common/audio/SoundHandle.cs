using Engine;

namespace Game.Common.Audio;

/// <summary>
/// One sound of the audio library, by tag: set it up, then <see cref="Play"/>; stop, pause and resume with fades,
/// glide its volume. It is "in use" from a successful <see cref="Play"/> until it ends or is stopped, when
/// <see cref="Completed"/> runs once. A tag without an entry, or a clip that cannot be loaded, is logged and
/// leaves the handle not in use. Fades and glides run on real time. Main thread only.
/// </summary>
public sealed class SoundHandle
{
    private enum FadeEnd { None, Stop, Pause }

    private AudioSource? _source;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _paused;
    private float _entryVolume = 1f;

    // Fade of the gain (0..1) that play, stop, pause and resume use; glide of the volume itself.
    private float _gain = 1f, _gainFrom, _gainTo = 1f, _gainTime, _gainElapsed;
    private FadeEnd _gainEnd;
    private float _volFrom, _volTo, _volTime, _volElapsed;
    private bool _gliding;

    public SoundHandle(string tag, SoundKind kind)
    {
        Tag = tag ?? "";
        Kind = kind;
    }

    public string Tag { get; }
    public SoundKind Kind { get; }

    /// <summary>The owner's name for this sound ("snd_1", ...); empty unless set.</summary>
    public string Id { get; set; } = "";

    /// <summary>Which clip of the tag plays; -1 lets the library choose.</summary>
    public int ClipIndex { get; set; } = -1;

    /// <summary>Play at a random pitch within the track list's range.</summary>
    public bool RandomPitch { get; set; }

    /// <summary>Runs once when the sound ends or is stopped after it was in use.</summary>
    public event Action<SoundHandle>? Completed;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _gliding = false;
            Apply();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_source != null) _source.Pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_source != null) _source.Loop = value;
        }
    }

    public bool IsInUse => _source != null;

    /// <summary>Sounding now (a fade-out still counts; paused does not).</summary>
    public bool IsPlaying => _source != null && !_paused && _source.IsPlaying;

    public bool IsPaused => _source != null && _paused;

    /// <summary>The clip playing, or null when not in use.</summary>
    public AudioClip? Clip => _source?.Clip;

    /// <summary>Starts (or restarts) the sound, fading in over <paramref name="fadeInSeconds"/>.</summary>
    public void Play(float fadeInSeconds = 0f)
    {
        var list = TrackList.Current;
        var entry = Kind == SoundKind.Music ? list.FindMusic(Tag) : list.FindEffect(Tag);
        if (entry == null)
        {
            SoundPlayer.WarnOnce("tag:" + Kind + Tag, $"[SoundHandle] No {(Kind == SoundKind.Music ? "music" : "sound")} under the tag '{Tag}' in the track list.");
            return;
        }
        var index = ClipIndex >= 0 ? Math.Min(ClipIndex, entry.Clips.Count - 1) : (entry.Clips.Count == 1 ? 0 : Rng.Range(0, entry.Clips.Count));
        var clip = SoundPlayer.LoadClip(entry.Clips[index], Tag);
        if (clip == null) return;

        _entryVolume = entry.Volume;
        if (RandomPitch) _pitch = Rng.Range(list.MinRandomPitch, list.MaxRandomPitch);
        _source ??= SoundPlayer.Instance.Rent(this);
        _source.Clip = clip;
        _source.Loop = _loop;
        _source.Pitch = _pitch;
        _paused = false;
        _gliding = false;
        StartGain(fadeInSeconds > 0f ? 0f : 1f, 1f, fadeInSeconds, FadeEnd.None);
        _source.Play();
    }

    /// <summary>Stops now, or fades out over <paramref name="fadeOutSeconds"/> and then stops.</summary>
    public void Stop(float fadeOutSeconds = 0f)
    {
        if (_source == null) return;
        if (fadeOutSeconds > 0f && !_paused) StartGain(_gain, 0f, fadeOutSeconds, FadeEnd.Stop);
        else Release();
    }

    /// <summary>Holds the sound where it is, at once or after a fade-out.</summary>
    public void Pause(float fadeOutSeconds = 0f)
    {
        if (_source == null || _paused) return;
        if (fadeOutSeconds > 0f) StartGain(_gain, 0f, fadeOutSeconds, FadeEnd.Pause);
        else PauseNow();
    }

    /// <summary>Goes on from where it was paused, fading in over <paramref name="fadeInSeconds"/>.</summary>
    public void Resume(float fadeInSeconds = 0f)
    {
        if (_source == null) return;
        if (_paused)
        {
            _paused = false;
            _source.Resume();
            StartGain(fadeInSeconds > 0f ? 0f : 1f, 1f, fadeInSeconds, FadeEnd.None);
        }
        else if (_gainEnd == FadeEnd.Pause)
        {
            StartGain(_gain, 1f, fadeInSeconds, FadeEnd.None); // a pause still fading out is called off
        }
    }

    /// <summary>Glides the volume to <paramref name="volume"/> over <paramref name="seconds"/> (at once for 0).</summary>
    public void SetVolume(float volume, float seconds = 0f)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (seconds <= 0f)
        {
            Volume = volume;
            return;
        }
        _volFrom = _volume;
        _volTo = volume;
        _volTime = seconds;
        _volElapsed = 0f;
        _gliding = true;
    }

    /// <summary>Advances fades and glides; tells whether the sound is still in use afterwards.</summary>
    internal bool Tick(float dt)
    {
        if (_source == null) return false;
        if (_gliding)
        {
            _volElapsed += dt;
            var t = _volElapsed >= _volTime ? 1f : _volElapsed / _volTime;
            _volume = _volFrom + (_volTo - _volFrom) * t;
            if (t >= 1f) _gliding = false;
        }
        if (_gainTime > 0f && !_paused)
        {
            _gainElapsed += dt;
            var t = _gainElapsed >= _gainTime ? 1f : _gainElapsed / _gainTime;
            _gain = _gainFrom + (_gainTo - _gainFrom) * t;
            if (t >= 1f)
            {
                _gainTime = 0f;
                var end = _gainEnd;
                _gainEnd = FadeEnd.None;
                if (end == FadeEnd.Stop) { Release(); return false; }
                if (end == FadeEnd.Pause) PauseNow();
            }
        }
        Apply();
        if (!_paused && !_source.IsPlaying && !_source.IsPaused)
        {
            Release(); // the clip ran out
            return false;
        }
        return true;
    }

    /// <summary>Ends the sound without fading; used when the library stops everything.</summary>
    internal void Release()
    {
        if (_source == null) return;
        var source = _source;
        _source = null;
        _paused = false;
        _gainTime = 0f;
        _gainEnd = FadeEnd.None;
        SoundPlayer.Instance.Return(this, source);
        try { Completed?.Invoke(this); }
        catch (Exception e) { LogConsole.Exception(e, $"[SoundHandle] A completion handler of '{Tag}' threw"); }
    }

    private void PauseNow()
    {
        if (_source == null) return;
        _paused = true;
        _source.Pause();
    }

    private void StartGain(float from, float to, float seconds, FadeEnd end)
    {
        _gainFrom = from;
        _gainTo = to;
        _gainEnd = end;
        _gainElapsed = 0f;
        if (seconds > 0f)
        {
            _gain = from;
            _gainTime = seconds;
        }
        else
        {
            _gain = to;
            _gainTime = 0f;
        }
        Apply();
    }

    private void Apply()
    {
        if (_source != null) _source.Volume = _volume * _entryVolume * _gain;
    }
}
