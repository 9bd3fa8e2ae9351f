using Engine.Feedback;

namespace Engine;

/// <summary>A playing sound: the engine's record of its time.</summary>
internal sealed class AudioVoice
{
    public AudioClip Clip = null!;
    public int Handle;
    public float Position;
    public float Pitch = 1f;
    public bool Paused, Finished;
    public Func<bool> Loops = static () => false;
    public AudioSource? Source;
}

/// <summary>
/// Keeps the time of every playing voice on real time and tells the <see cref="Output"/> what to play.
/// A voice ends when its clip's length has passed (at its pitch) unless it loops, in which case it starts over.
/// Runs in the animation phase of the frame, main thread only. It is also what sounds of feedback effects play
/// through (<see cref="FeedbackPlayer.SoundHandler"/>, see <see cref="PlaySound"/>) until the game installs its own.
/// </summary>
public sealed class AudioSystem : LoopSystem
{
    private static AudioSystem? _instance;
    private readonly List<AudioVoice> _voices = new();
    private IAudioOutput _output = new SilentAudioOutput();

    public static AudioSystem Instance
    {
        get
        {
            Ensure();
            return _instance!;
        }
    }

    public static void Ensure()
    {
        if (_instance != null) return;
        _instance = new AudioSystem();
        EngineLoop.AddSystem(_instance);
        FeedbackPlayer.SoundHandler ??= FeedbackSound;
    }

    private static readonly Action<string, float> FeedbackSound = static (name, volume) => PlaySound(name, volume);

    /// <summary>
    /// Plays a sound once, over whatever plays: <paramref name="name"/> is a resource path ("Sounds/jump") or, without
    /// a folder, the name of a clip in Sounds ("jump"). False (with the path logged) when there is no such clip.
    /// </summary>
    public static bool PlaySound(string name, float volume = 1f)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        var clip = Resources.Load<AudioClip>(name.Contains('/') ? name : "Sounds/" + name);
        if (clip == null) return false;
        Instance.PlayOneShot(clip, volume);
        return true;
    }

    /// <summary>Plays a clip once at <paramref name="volume"/> (times the listener's), not tied to any source.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StartVoice(clip, Math.Clamp(volume, 0f, 1f) * AudioListener.volume, 1f, static () => false, null);
    }

    /// <summary>The sound output; silent until the host installs its device.</summary>
    public static IAudioOutput Output
    {
        get => Instance._output;
        set => Instance._output = value ?? new SilentAudioOutput();
    }

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices) if (!v.Paused && !v.Finished) n++;
            return n;
        }
    }

    internal AudioVoice StartVoice(AudioClip clip, float volume, float pitch, Func<bool> loops, AudioSource? source)
    {
        var v = new AudioVoice { Clip = clip, Pitch = pitch, Loops = loops, Source = source, Paused = AudioListener.pause };
        v.Handle = SafeStart(clip, volume, pitch);
        if (v.Paused) _output.Pause(v.Handle);
        _voices.Add(v);
        return v;
    }

    private int SafeStart(AudioClip clip, float volume, float pitch)
    {
        try { return _output.Start(clip, volume, pitch); }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[AudioSystem] could not play '{clip.ResourcePath}'");
            return 0;
        }
    }

    internal void StopVoice(AudioVoice v)
    {
        if (!v.Finished) _output.Stop(v.Handle);
        v.Finished = true;
        _voices.Remove(v);
    }

    internal void PauseVoice(AudioVoice v, bool paused)
    {
        v.Paused = paused;
        if (paused) _output.Pause(v.Handle);
        else _output.Resume(v.Handle);
    }

    internal void SetAllPaused(bool paused)
    {
        foreach (var v in _voices) PauseVoice(v, paused);
    }

    internal void RefreshVolume(AudioSource s)
    {
        if (s.Voice != null) _output.SetVolume(s.Voice.Handle, s.EffectiveVolume);
    }

    internal void RefreshVolumes()
    {
        foreach (var v in _voices)
            if (v.Source != null) _output.SetVolume(v.Handle, v.Source.EffectiveVolume);
    }

    internal void RefreshPitch(AudioSource s)
    {
        if (s.Voice == null) return;
        s.Voice.Pitch = s.Pitch;
        _output.SetPitch(s.Voice.Handle, s.Pitch);
    }

    public override void Animate(float scaledDelta, float unscaledDelta) => Advance(unscaledDelta);

    /// <summary>Moves every voice on by <paramref name="dt"/> seconds of real time.</summary>
    public void Advance(float dt)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != null && v.Source.IsDestroyed) { StopVoice(v); continue; }
            if (v.Paused) continue;
            v.Position += dt * MathF.Abs(v.Pitch);
            if (v.Position < v.Clip.Length) continue;
            if (v.Loops() && v.Clip.Length > 0)
            {
                v.Position %= v.Clip.Length;
                _output.Stop(v.Handle);
                v.Handle = SafeStart(v.Clip, v.Source?.EffectiveVolume ?? 1f, v.Pitch);
                continue;
            }
            v.Position = v.Clip.Length;
            v.Finished = true;
            _voices.RemoveAt(i);
            if (v.Source != null && v.Source.Voice == v) v.Source.Voice = null;
        }
    }

    public override void Reset()
    {
        foreach (var v in _voices) _output.Stop(v.Handle);
        _voices.Clear();
        AudioListener.ResetAll();
        FeedbackPlayer.SoundHandler = FeedbackSound;
    }
}
