using Engine;

namespace Tiller;

/// <summary>
/// One channel of the audio kit: an audio source on the kit's root object and its play state. A clip is
/// loaded from an asset package with its path as the owner tag. States: Free → Playing → Complete → Free
/// when the clip ends (seen by the next update), Playing ↔ Pause, any → Stop → Free at the next update.
/// Main thread only.
/// </summary>
public class AudioAgent
{
    private readonly GameObject _root;
    private readonly AudioSource? _audioSource;
    public SoundType soundType;
    public PlayState playState = PlayState.Free;
    public string path = "";
    private Action<AudioSource>? _onComplete;

    public AudioAgent(GameObject root, SoundType type)
    {
        _root = root;
        soundType = type;
        _audioSource = root.AddComponent<AudioSource>();
    }

    public void SetVolume(float volume)
    {
        if (_audioSource.IsAlive()) _audioSource!.Volume = volume;
    }

    public void SetMute(bool mute)
    {
        if (_audioSource.IsAlive()) _audioSource!.Mute = mute;
    }

    public void SetPitch(float pitch)
    {
        if (_audioSource.IsAlive()) _audioSource!.Pitch = pitch;
    }

    public void PlaySound(string path, bool isLoop, float volume, bool isMute, Action<AudioSource>? complete, string? packageName)
    {
        this.path = path;
        playState = PlayState.Playing;
        var clip = App.Require(App.Res, nameof(App.Res), nameof(AudioKit)).LoadAsset<AudioClip>(path, path, packageName);
        if (clip == null)
        {
            LogKit.E("加载音效失败：" + path);
            playState = PlayState.Stop;
            return;
        }
        if (_audioSource.IsAlive())
        {
            _audioSource!.Clip = clip;
            _audioSource.Loop = isLoop;
            _audioSource.Volume = volume;
            _audioSource.Mute = isMute;
            _audioSource.Play();
        }
        _onComplete = complete;
    }

    public void Stop()
    {
        playState = PlayState.Stop;
        if (_audioSource.IsAlive()) _audioSource!.Stop();
    }

    public void Pause()
    {
        playState = PlayState.Pause;
        if (_audioSource.IsAlive()) _audioSource!.Pause();
    }

    public void Resume()
    {
        playState = PlayState.Playing;
        if (_audioSource.IsAlive()) _audioSource!.Resume();
    }

    public void OnUpdate()
    {
        if (!_audioSource.IsAlive()) return;
        if (playState == PlayState.Playing && !_audioSource!.IsPlaying)
        {
            playState = PlayState.Complete;
            if (_onComplete == null)
            {
                playState = PlayState.Free;
                return;
            }
            // A throwing callback must not stop the other channels from updating.
            try { _onComplete(_audioSource); }
            catch (Exception e) { LogKit.Exception(e); }
        }
        // Read again: the callback may have started a new play.
        if (playState is PlayState.Stop or PlayState.Complete) playState = PlayState.Free;
    }

    public AudioSource? GetAudioSource() => _audioSource;

    public void Destroy()
    {
        if (_audioSource.IsAlive()) EngineObject.Destroy(_audioSource);
    }

    public override string ToString() => $"AudioAgent({soundType}, {playState}, {path}) on {_root.Name}";
}
