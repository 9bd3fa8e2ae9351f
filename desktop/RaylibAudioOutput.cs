using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// Plays clips through raylib's audio device: each clip is decoded once into a sound, and every voice plays
/// an alias of it, so one clip can sound several times at once. The engine keeps the voices' time.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, Sound> _voices = new();
    private readonly List<Sound> _sounds = new();
    private int _next;

    /// <summary>Opens the audio device; null when there is none (the engine stays silent).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        LogConsole.Warning("[RaylibAudioOutput] no audio device; sound is silent");
        return null;
    }

    public int Start(AudioClip clip, float volume, float pitch)
    {
        if (clip.BackendHandle is not Sound sound)
        {
            if (clip.Data.Length == 0) return 0;
            var wave = Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
            if (!Raylib.IsWaveValid(wave))
            {
                LogConsole.Error($"[RaylibAudioOutput] could not decode '{clip.ResourcePath}'");
                clip.BackendHandle = false;
                return 0;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            clip.BackendHandle = sound;
            _sounds.Add(sound);
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch <= 0 ? 1f : pitch);
        Raylib.PlaySound(alias);
        var id = ++_next;
        _voices[id] = alias;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var s)) return;
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.PauseSound(s);
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.ResumeSound(s);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundPitch(s, pitch <= 0 ? 1f : pitch);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v);
        _voices.Clear();
        foreach (var s in _sounds) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
