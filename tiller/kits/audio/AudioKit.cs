/*
 * Keeps four lists of AudioAgent channels, one per SoundType, and routes play, stop, pause and
 * resume calls to a channel by its index in the list. Init has to run first: it builds the
 * channels, then loads the saved volumes and mutes through the property setters, which push them
 * to those channels. PlaySound picks a channel through PickAgent and returns its index, which the
 * caller passes back with the same type to StopSound, PauseSound or ResumeSound. Update drives the
 * channels every frame, and Destroy empties the lists.
 */
using Engine;
using Engine.Packages;

namespace Tiller;

/// <summary>
/// Plays sounds on fixed channels grouped by sound type: one for background music and five each for voice,
/// UI and scene sounds, all on the object "[Audio]" kept across scene loads. One volume and one mute flag
/// per type apply to every channel of the type and are kept in local storage. Clips come from the asset-package
/// kit. The application root creates the kit, calls <see cref="Init"/>, updates it every frame and destroys it.
/// Main thread only.
/// </summary>
public class AudioKit
{
    /// <summary>
    /// The default volumes serve twice: as the fallback handed to GetData, and as the value itself
    /// when there is no storage.
    /// </summary>
    public const float DefaultBGMVolume = 1.0f;
    public const float DefaultVoiceVolume = 1.0f;
    public const float DefaultUIVolume = 1.0f;
    public const float DefaultSceneVolume = 1.0f;
    /// <summary>
    /// The counts limit how many sounds of a type can play together: with all five voice channels
    /// busy, a sixth voice takes one of them over, and new music takes over the single BGM channel.
    /// </summary>
    public static readonly int BGMMaxCount = 1;
    public static readonly int VoiceMaxCount = 5;
    public static readonly int UIMaxCount = 5;
    public static readonly int SceneMaxCount = 5;
    /// <summary>
    /// The keys name saved player settings, so renaming one makes the next Init miss the value
    /// stored under the old name.
    /// </summary>
    public const string BGMVolumeKey = "BGM_VOLUME";
    public const string VoiceVolumeKey = "VOICE_VOLUME";
    public const string UIVolumeKey = "UI_VOLUME";
    public const string SceneVolumeKey = "SCENE_VOLUME";
    public const string BGMMuteKey = "BGM_MUTE";
    public const string VoiceMuteKey = "VOICE_MUTE";
    public const string UIMuteKey = "UI_MUTE";
    public const string SceneMuteKey = "SCENE_MUTE";

    private GameObject? _root;
    private AudioListener? _listener;
    private readonly List<AudioAgent> _bgmAgents = new();
    private readonly List<AudioAgent> _voiceAgents = new();
    private readonly List<AudioAgent> _uiAgents = new();
    private readonly List<AudioAgent> _sceneAgents = new();
    /// <summary>
    /// Last value set per type, kept here because PlaySound hands it to the channel with each new
    /// clip.
    /// </summary>
    private float _bgmVolume = 1f, _voiceVolume = 1f, _uiVolume = 1f, _sceneVolume = 1f;
    private bool m_bgmMute, m_voiceMute, m_uiMute, m_sceneMute;

    public GameObject? Root => _root;

    public AudioListener? Listener => _listener;

    /// <summary>
    /// Appends to the lists without clearing them, so it must run once before Destroy; a second run
    /// would leave ten voice channels instead of five.
    /// </summary>
    public void Init()
    {
        _root = new GameObject("[Audio]");
        EngineObject.DontDestroyOnLoad(_root);
        // A listener already in the scene is reused; only when none is found does the audio object
        // get its own.
        _listener = GameObject.FindFirstOfType<AudioListener>() ?? _root.AddComponent<AudioListener>();
        for (var i = 0; i < BGMMaxCount; i++) _bgmAgents.Add(new AudioAgent(_root, SoundType.BGM));
        for (var i = 0; i < VoiceMaxCount; i++) _voiceAgents.Add(new AudioAgent(_root, SoundType.Voice));
        for (var i = 0; i < UIMaxCount; i++) _uiAgents.Add(new AudioAgent(_root, SoundType.UI));
        for (var i = 0; i < SceneMaxCount; i++) _sceneAgents.Add(new AudioAgent(_root, SoundType.Scene));

        var storage = Storage;
        if (storage == null) LogKit.E("[AudioKit] App.LocalStorage is empty: volumes and mutes start at their defaults and are not kept");
        // Assigned through the setters, after the channels exist, so that each channel receives
        // the loaded value. The setter also writes the value back, so a default becomes a stored
        // value on the first run.
        BGMVolume = storage?.GetData(BGMVolumeKey, DefaultBGMVolume) ?? DefaultBGMVolume;
        VoiceVolume = storage?.GetData(VoiceVolumeKey, DefaultVoiceVolume) ?? DefaultVoiceVolume;
        UIVolume = storage?.GetData(UIVolumeKey, DefaultUIVolume) ?? DefaultUIVolume;
        SceneVolume = storage?.GetData(SceneVolumeKey, DefaultSceneVolume) ?? DefaultSceneVolume;
        // Mutes are stored as 1 or 0. Without storage the left side is null, which is not equal to
        // 1, so the type starts unmuted.
        BGMMute = storage?.GetData(BGMMuteKey, 0) == 1;
        VoiceMute = storage?.GetData(VoiceMuteKey, 0) == 1;
        UIMute = storage?.GetData(UIMuteKey, 0) == 1;
        SceneMute = storage?.GetData(SceneMuteKey, 0) == 1;
    }

    /// <summary>
    /// Read from the application root at each use rather than cached, so a setter writes to
    /// whatever storage is set at that moment.
    /// </summary>
    private static ILocalStorageKit? Storage => App.LocalStorage;

    // ---- volumes and mutes ----

    public float BGMVolume { get => _bgmVolume; set { _bgmVolume = value; ApplyVolume(_bgmAgents, value, BGMVolumeKey); } }
    public float VoiceVolume { get => _voiceVolume; set { _voiceVolume = value; ApplyVolume(_voiceAgents, value, VoiceVolumeKey); } }
    public float UIVolume { get => _uiVolume; set { _uiVolume = value; ApplyVolume(_uiAgents, value, UIVolumeKey); } }
    public float SceneVolume { get => _sceneVolume; set { _sceneVolume = value; ApplyVolume(_sceneAgents, value, SceneVolumeKey); } }
    public bool BGMMute { get => m_bgmMute; set { m_bgmMute = value; ApplyMute(_bgmAgents, value, BGMMuteKey); } }
    public bool VoiceMute { get => m_voiceMute; set { m_voiceMute = value; ApplyMute(_voiceAgents, value, VoiceMuteKey); } }
    public bool UIMute { get => m_uiMute; set { m_uiMute = value; ApplyMute(_uiAgents, value, UIMuteKey); } }
    public bool SceneMute { get => m_sceneMute; set { m_sceneMute = value; ApplyMute(_sceneAgents, value, SceneMuteKey); } }

    /// <summary>
    /// Reaches busy and idle channels alike, then saves; without storage the change still applies
    /// but lasts only for this run.
    /// </summary>
    private static void ApplyVolume(List<AudioAgent> agents, float volume, string key)
    {
        foreach (var a in agents) a.SetVolume(volume);
        Storage?.SetData(key, volume);
    }

    private static void ApplyMute(List<AudioAgent> agents, bool mute, string key)
    {
        foreach (var a in agents) a.SetMute(mute);
        Storage?.SetData(key, mute ? 1 : 0);
    }

    // ---- playing ----

    /// <summary>Plays the clip at <paramref name="path"/> on a channel of the type and answers the channel number.</summary>
    public int PlaySound(string path, SoundType type, bool isLoop = false, Action<AudioSource>? onComplete = null, string? packageName = null)
    {
        // Throws for an undefined type before any channel is touched.
        var agents = RequireAgents(type);
        var channel = PickAgent(agents);
        agents[channel].PlaySound(path, isLoop, GetVolume(type), GetMute(type), onComplete, packageName);
        // The index is meaningful only together with the type, and only until a later PlaySound
        // reuses the channel.
        return channel;
    }

    // The first free channel; with none free, the one furthest into its clip is taken over.
    private static int PickAgent(List<AudioAgent> agents)
    {
        // Starts below any index so that the first channel always becomes a candidate, even when
        // every position is 0. The list must not be empty, which Init ensures.
        var candidate = -1;
        var furthest = 0f;
        for (var i = 0; i < agents.Count; i++)
        {
            // A channel without a live source counts as position 0, so it loses to any channel
            // that is further on.
            var position = agents[i].GetAudioSource() is { } s && s.IsAlive() ? s.Time : 0f;
            // The strict comparison keeps the lower index on a tie. With no free channel and
            // positions 3.2, 7.5 and 1.0, channel 1 is chosen.
            if (candidate < 0 || position > furthest)
            {
                candidate = i;
                furthest = position;
            }
            // A free channel ends the search at once, so nothing is stopped for it.
            if (agents[i].playState == PlayState.Free) return i;
        }
        // The old clip is stopped before PlaySound starts the new one on the same channel.
        agents[candidate].Stop();
        LogKit.W("强制停止播放器：" + agents.Count);
        return candidate;
    }

    /// <summary>
    /// A bad index is only logged, while an undefined type throws; PauseSound and ResumeSound
    /// follow the same rule.
    /// </summary>
    public void StopSound(int channel, SoundType type)
    {
        var agents = RequireAgents(type);
        if (channel < 0 || channel >= agents.Count)
        {
            LogKit.W("不存在该channel：" + channel);
            return;
        }
        if (agents[channel].playState != PlayState.Stop) agents[channel].Stop();
    }

    public void PauseSound(int channel, SoundType type)
    {
        var agents = RequireAgents(type);
        if (channel < 0 || channel >= agents.Count)
        {
            LogKit.W("该音频不处于活动状态：" + channel);
            return;
        }
        // Only a playing channel is paused; in any other state the call does nothing and logs
        // nothing.
        if (agents[channel].playState == PlayState.Playing) agents[channel].Pause();
    }

    public void ResumeSound(int channel, SoundType type)
    {
        var agents = RequireAgents(type);
        if (channel < 0 || channel >= agents.Count)
        {
            LogKit.W("该音频不处于活动状态：" + channel);
            return;
        }
        // Acts only on a paused channel, so it cannot restart one that was stopped or has
        // completed.
        if (agents[channel].playState == PlayState.Pause) agents[channel].Resume();
    }

    public void Update()
    {
        for (var i = 0; i < _bgmAgents.Count; i++) _bgmAgents[i].OnUpdate();
        for (var i = 0; i < _voiceAgents.Count; i++) _voiceAgents[i].OnUpdate();
        for (var i = 0; i < _uiAgents.Count; i++) _uiAgents[i].OnUpdate();
        for (var i = 0; i < _sceneAgents.Count; i++) _sceneAgents[i].OnUpdate();
    }

    /// <summary>
    /// Clearing the lists after the channels are destroyed turns a later Update into a no-op and
    /// makes a later StopSound merely log the index.
    /// </summary>
    public void Destroy()
    {
        foreach (var list in new[] { _bgmAgents, _voiceAgents, _uiAgents, _sceneAgents })
        {
            foreach (var a in list) a.Destroy();
            list.Clear();
        }
    }

    // ---- by type ----

    public List<AudioAgent>? GetAgents(SoundType type) => type switch
    {
        SoundType.BGM => _bgmAgents,
        SoundType.Voice => _voiceAgents,
        SoundType.UI => _uiAgents,
        SoundType.Scene => _sceneAgents,
        _ => null,
    };

    /// <summary>
    /// The fallback for an undefined type is full volume, and GetMute answers false; PlaySound
    /// never gets that far, since RequireAgents throws first.
    /// </summary>
    public float GetVolume(SoundType type) => type switch
    {
        SoundType.BGM => _bgmVolume,
        SoundType.Voice => _voiceVolume,
        SoundType.UI => _uiVolume,
        SoundType.Scene => _sceneVolume,
        _ => 1f,
    };

    public bool GetMute(SoundType type) => type switch
    {
        SoundType.BGM => m_bgmMute,
        SoundType.Voice => m_voiceMute,
        SoundType.UI => m_uiMute,
        SoundType.Scene => m_sceneMute,
        _ => false,
    };

    /// <summary>
    /// Turns the null that GetAgents gives for an undefined type into an exception, so the callers
    /// can index the list without a null check.
    /// </summary>
    private List<AudioAgent> RequireAgents(SoundType type)
        => GetAgents(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "[AudioKit] not a sound type");
}
