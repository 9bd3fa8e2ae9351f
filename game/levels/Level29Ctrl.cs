using Engine;
using Engine.Feedback;
using Engine.Tweens;
using Game.Play;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The level-29 script: a second after the level starts (after the player has the controls) the ceiling sinks,
/// steadily, to y −3.4 in 2.5 s. The door can be dragged; when the sinking ceiling meets it (the level's wiring
/// calls <see cref="KillMove"/>) the ceiling stops where it is, the door is fixed in place and a slam, a shake and
/// the sound "blockByDoor" play.
/// Main thread only.
/// </summary>
public class Level29Ctrl : Behaviour
{
    public const float SinkTo = -3.4f;
    public const float SinkDuration = 2.5f;
    public const float SinkDelay = 1f;
    public const float EffectDelay = 0.1f;

    public Transform? ceiling;
    public Transform? door;
    public ParticleSystem? slam;
    public FeedbackPlayer? shake;

    protected override void Start()
    {
        if (!ceiling.IsAlive())
        {
            LogConsole.Warning("[Level29Ctrl] 'ceiling' is not set; the ceiling stays where it is");
            return;
        }
        // A shake player the level lists no effects for shakes the ceiling itself.
        if (shake.IsAlive() && shake!.Effects.Count == 0) shake.Effects.Add(new ShakeFeedback { Target = ceiling, Strength = new(0.12f, 0.12f), Duration = 0.3f });
        if (PlayCtrl.AreControlsReady) Sink();
        else SinkOnceControlsAreBack().Forget();
    }

    // A level rebuilt after a loss plays while its panel's buttons still pop in: the ceiling's second counts from
    // when the player has them, as it does behind the loading transition of a first entry.
    private async Task SinkOnceControlsAreBack()
    {
        await FrameTask.WaitUntil(static () => PlayCtrl.AreControlsReady, DestroyToken);
        if (ceiling.IsAlive()) Sink();
    }

    private void Sink() => ceiling!.TweenMoveY(SinkTo, SinkDuration).WithDelay(SinkDelay).WithEase(Ease.Linear);

    /// <summary>Scene wiring: the ceiling met the door. The argument is not read.</summary>
    public void KillMove(Collider2D? other)
    {
        if (ceiling.IsAlive()) ceiling!.KillTweens();
        PlayVfx().Forget();
    }

    /// <summary>Fixes the door (no collider, no dragging), then after 0.1 s plays the slam, the shake and the sound.</summary>
    public async Task PlayVfx()
    {
        var ct = DestroyToken;
        if (door.IsAlive())
        {
            var box = door!.GetComponent<BoxCollider2D>();
            if (box != null) box.Enabled = false;
            var drag = door.GetComponent<DragableItem>();
            if (drag != null) drag.Enabled = false;
        }
        else LogConsole.Warning("[Level29Ctrl] 'door' is not set; nothing is fixed in place");
        await FrameTask.Delay(EffectDelay, false, ct);
        if (slam.IsAlive()) slam!.Play();
        if (shake.IsAlive()) shake!.Play();
        AudioManager.PlaySound("blockByDoor", 0.4f, -1, false, false);
    }

    protected override void OnDestroy()
    {
        if (ceiling.IsAlive()) ceiling!.KillTweens();
    }
}
