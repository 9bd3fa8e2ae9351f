using Engine;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// Alternating footstep sounds while one of the walk animations runs: the first step sounds as soon as walking
/// starts, then one every <see cref="stepInterval"/> seconds of game time (so they stop while play is paused).
/// </summary>
public class ActorStepPlayCtrl : Behaviour
{
    public const int StepClipCount = 2;

    public ActorSpineCtrl? actorSpineCtrl;
    public List<string> walkAnimName = new() { "walk", "walk01" };
    public string stepSfxTag = "step";
    public float stepInterval = 0.25f;
    public float stepVolume = 0.4f;
    public int stepClipIndex;
    public float nextPlayTime;
    public bool wasWalking;

    private const float MinInterval = 0.01f;

    protected override void Awake()
    {
        if (actorSpineCtrl == null) actorSpineCtrl = GetComponent<ActorSpineCtrl>() ?? GetComponentInChildren<ActorSpineCtrl>(true);
    }

    protected override void Update()
    {
        if (actorSpineCtrl == null || walkAnimName == null || walkAnimName.Count == 0 || string.IsNullOrEmpty(stepSfxTag)) return;
        var walking = false;
        for (var i = 0; i < walkAnimName.Count; i++)
        {
            if (actorSpineCtrl.IsPlayingAnimation(walkAnimName[i])) { walking = true; break; }
        }
        if (!walking)
        {
            wasWalking = false;
            return;
        }
        var now = Time.time;
        if (!wasWalking)
        {
            wasWalking = true;
            nextPlayTime = now;
        }
        if (now < nextPlayTime) return;
        AudioManager.PlaySound(stepSfxTag, stepVolume, stepClipIndex, false, false);
        stepClipIndex = stepClipIndex == 0 ? 1 : 0;
        nextPlayTime = now + MathF.Max(stepInterval, MinInterval);
    }

    /// <summary>Keeps edited values in range, as the editor does.</summary>
    public void OnValidate()
    {
        stepClipIndex = Math.Clamp(stepClipIndex, 0, StepClipCount - 1);
        stepInterval = MathF.Max(stepInterval, MinInterval);
    }
}
