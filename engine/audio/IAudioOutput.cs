namespace Engine;

/// <summary>
/// Where sound goes: the desktop host's audio device, or nowhere (<see cref="SilentAudioOutput"/>, the default,
/// as in CI). The engine keeps each voice's time itself, so playing, ending and looping behave the same with
/// either; the output only makes the sound. Called on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a voice handle (any value; the engine only hands it back).</summary>
    int Start(AudioClip clip, float volume, float pitch);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
}

/// <summary>Makes no sound; the engine still keeps time, so is-playing ends when a clip's length has passed.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    public int Start(AudioClip clip, float volume, float pitch) => ++_next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
}
