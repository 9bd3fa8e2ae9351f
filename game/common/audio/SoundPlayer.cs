using Engine;

namespace Game.Common.Audio;

/// <summary>
/// Drives the library's sounds each frame (fades on real time, ends of clips) and lends them audio sources from
/// a hidden object kept across scene loads. Sources are reused, so steady play allocates nothing per frame.
/// Runs after the engine's audio in the animation phase; main thread only.
/// </summary>
public sealed class SoundPlayer : LoopSystem
{
    private static SoundPlayer? _instance;
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    private readonly List<SoundHandle> _active = new();
    private readonly List<SoundHandle> _ticking = new();
    private readonly Stack<AudioSource> _free = new();
    private GameObject? _root;

    public static SoundPlayer Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new SoundPlayer();
                EngineLoop.AddSystem(_instance);
            }
            return _instance;
        }
    }

    public override int Order => 100;

    /// <summary>Sounds in use.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>Ends every sound at once, without fades.</summary>
    public void StopAll()
    {
        _ticking.Clear();
        _ticking.AddRange(_active);
        foreach (var h in _ticking) h.Release();
        _ticking.Clear();
    }

    public override void Animate(float scaledDelta, float unscaledDelta)
    {
        if (_active.Count == 0) return;
        _ticking.Clear();
        _ticking.AddRange(_active);
        foreach (var h in _ticking) h.Tick(unscaledDelta);
        _ticking.Clear();
    }

    public override void Reset()
    {
        _active.Clear();
        _ticking.Clear();
        _free.Clear();
        _root = null;
        Warned.Clear();
    }

    internal AudioSource Rent(SoundHandle handle)
    {
        if (!_root.IsAlive())
        {
            _root = new GameObject("SoundPlayer");
            EngineObject.DontDestroyOnLoad(_root);
            _free.Clear();
        }
        AudioSource? source = null;
        while (_free.Count > 0 && source == null)
        {
            var s = _free.Pop();
            if (s.IsAlive()) source = s;
        }
        if (source == null)
        {
            var go = new GameObject("Sound");
            go.Transform.SetParent(_root!.Transform, false);
            source = go.AddComponent<AudioSource>();
        }
        _active.Add(handle);
        return source;
    }

    internal void Return(SoundHandle handle, AudioSource source)
    {
        _active.Remove(handle);
        if (!source.IsAlive()) return;
        source.Stop();
        source.Clip = null;
        _free.Push(source);
    }

    internal static AudioClip? LoadClip(string path, string tag)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) WarnOnce("clip:" + path, $"[SoundPlayer] The clip '{path}' of the tag '{tag}' could not be loaded.");
        return clip;
    }

    /// <summary>Logs a warning the first time only, so a missing sound does not flood the log.</summary>
    internal static void WarnOnce(string key, string message)
    {
        if (Warned.Add(key)) LogConsole.Warning(message);
    }
}
