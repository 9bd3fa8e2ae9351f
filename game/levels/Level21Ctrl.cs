using Engine;
using Game.Events;
using Velk.EventSystem;
using Velk.Logger;

namespace Game;

/// <summary>
/// The noise of level 21: while music or sound effects are on, the door is shut, the noise zone (where the
/// character covers its ears) is active and the noise plays, louder the nearer the character comes. With both
/// switched off in the settings it is quiet and the door opens. Past the marker behind the puzzle both are
/// switched on again and nothing reacts any more. The level always starts with both on; the player's own choice
/// is put back when the level ends.
/// </summary>
public class Level21Ctrl : Behaviour, IEventSender, IDebuger
{
    public GameObject? NoiseArea;
    public Level21ActorCtrl? actorCtrl;
    public Collider2D? door;
    public Transform? noiseDistancePoint;
    public AudioSource? noise;
    [NonSerialized] public bool isInNoise;
    [NonSerialized] public bool isDestroy;
    [NonSerialized] public bool isPassed;
    [NonSerialized] public float noiseMaxDistance;
    private EventSubscriber? _subscriber;

    private (bool Music, bool Sfx)? _playersChoice;
    private bool _warnedDistance;
    private bool _warnedRefs;

    protected override void Start()
    {
        var setting = DB.GameSetting;
        if (setting != null) _playersChoice = (setting.MusicOn, setting.SfxOn);
        OpenSfx();
        if (door.IsAlive() && noiseDistancePoint.IsAlive())
            noiseMaxDistance = door!.Transform.Position.X - noiseDistancePoint!.Position.X;
        AddListener();
    }

    /// <summary>Music and sound effects on, saved, and told to the audio.</summary>
    public void OpenSfx() => SetSound(true, true);

    private void SetSound(bool music, bool sfx)
    {
        var setting = DB.GameSetting;
        if (setting == null)
        {
            LogConsole.Warning($"[{nameof(Level21Ctrl)}] no settings record; music and sound are left as they are");
            return;
        }
        setting.MusicOn = music;
        setting.SfxOn = sfx;
        this.DispatchEvent(Witness<SfxToggleEvent>._, sfx);
        this.DispatchEvent(Witness<MusicToggleEvent>._, music);
        setting.Save();
    }

    public virtual void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<MusicToggleEvent>(OnMusicToggleChanged);
        _subscriber.Subscribe<SfxToggleEvent>(OnSfxToggleChanged);
    }

    public void OnMusicToggleChanged(MusicToggleEvent e) => RefreshNoise();

    public void OnSfxToggleChanged(SfxToggleEvent e) => RefreshNoise();

    public void RefreshNoise()
    {
        if (isPassed) return;
        var setting = DB.GameSetting;
        if (setting == null) return;
        this.Log(string.Format("---------- Music: {0} : Sfx: {1}", setting.MusicOn, setting.SfxOn));
        if (!door.IsAlive() || !NoiseArea.IsAlive() || !noise.IsAlive())
        {
            WarnRefs();
            return;
        }
        if (setting.MusicOn || setting.SfxOn)
        {
            door!.Enabled = false;
            NoiseArea!.SetActive(true);
            noise!.Stop();
            noise.Play();
        }
        else
        {
            door!.Enabled = true;
            NoiseArea!.SetActive(false);
            noise!.Stop();
            // The zone is gone, so the character is out of it.
            if (isInNoise) ExitNoiseArea(null);
        }
    }

    protected override void Update() => UpdateNoiseVolume();

    public void UpdateNoiseVolume()
    {
        if (isPassed || !noiseDistancePoint.IsAlive() || !noise.IsAlive() || !actorCtrl.IsAlive() || !door.IsAlive()) return;
        var m = noiseMaxDistance;
        if (m <= 0f)
        {
            if (!_warnedDistance)
                LogConsole.Warning($"[{nameof(Level21Ctrl)}] noiseDistancePoint must lie left of the door in {Name}; the noise stays at full volume");
            _warnedDistance = true;
            noise!.Volume = 1f;
            return;
        }
        var d = door!.Transform.Position.X - actorCtrl!.Transform.Position.X;
        var t = Math.Clamp(d, 0f, m);
        noise!.Volume = Math.Clamp((d > m ? 0.1f : 0.3f) + (m - t) / m, 0f, 1f);
    }

    public void PlayCoverEarTrigger(Collider2D? other)
    {
        isInNoise = true;
        if (actorCtrl.IsAlive()) actorCtrl!.TriggerCoverEar();
        else WarnRefs();
    }

    public void ExitNoiseArea(Collider2D? other)
    {
        isInNoise = false;
        if (actorCtrl.IsAlive()) actorCtrl!.StopCoverEar();
    }

    public void PassedOpenSfx(Collider2D? other)
    {
        if (isPassed) return;
        isPassed = true;
        OpenSfx();
    }

    protected override void OnDestroy()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        // Back to what the player had chosen before the level.
        if (_playersChoice is { } choice) SetSound(choice.Music, choice.Sfx);
    }

    private void WarnRefs()
    {
        if (_warnedRefs) return;
        _warnedRefs = true;
        var missing = !door.IsAlive() ? nameof(door) : !NoiseArea.IsAlive() ? nameof(NoiseArea) : !noise.IsAlive() ? nameof(noise) : nameof(actorCtrl);
        LogConsole.Warning($"[{nameof(Level21Ctrl)}] {missing} is not set in {Name}");
    }
}
