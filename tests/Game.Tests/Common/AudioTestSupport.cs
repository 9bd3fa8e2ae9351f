using Engine;

namespace Game.Tests.Common;

/// <summary>An audio output that remembers what the engine asked of it, for fades and stops.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    private int _next;
    public readonly Dictionary<int, string> Clips = new();
    public readonly Dictionary<int, float> Volumes = new();
    public readonly HashSet<int> Stopped = new();
    public readonly HashSet<int> Paused = new();

    public int Start(AudioClip clip, float volume, float pitch)
    {
        var v = ++_next;
        Clips[v] = clip.Name;
        Volumes[v] = volume;
        return v;
    }

    public void Stop(int voice) => Stopped.Add(voice);
    public void Pause(int voice) => Paused.Add(voice);
    public void Resume(int voice) => Paused.Remove(voice);
    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    public void SetPitch(int voice, float pitch) { }

    /// <summary>The last voice started with the clip of that name.</summary>
    public int Last(string clipName) => Clips.Where(c => c.Value == clipName).Select(c => c.Key).DefaultIfEmpty(0).Max();
}
