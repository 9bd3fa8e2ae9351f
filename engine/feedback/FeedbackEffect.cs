using System.Numerics;
using Engine.Tweens;

namespace Engine.Feedback;

/// <summary>
/// One timed effect of a <see cref="FeedbackPlayer"/>: it starts <see cref="Delay"/> seconds after the player does.
/// <see cref="Build"/> returns the tween that carries the effect (none for instant effects, which act in <see cref="Fire"/>).
/// </summary>
public abstract class FeedbackEffect
{
    public float Delay;
    public bool Enabled = true;

    /// <summary>The effect as a tween, or default for an instant effect.</summary>
    internal virtual Tween Build(FeedbackPlayer player) => default;

    /// <summary>An instant effect acts here.</summary>
    internal virtual void Fire(FeedbackPlayer player) { }

    internal virtual bool IsInstant => false;
}

/// <summary>Shakes a transform (the player's own when none is set).</summary>
public sealed class ShakeFeedback : FeedbackEffect
{
    public Transform? Target;
    public Vector2 Strength = new(0.2f, 0.2f);
    public float Duration = 0.3f;
    public int Vibrato = 12;

    internal override Tween Build(FeedbackPlayer player) => (Target ?? player.Transform).TweenShakePosition(Strength, Duration, Vibrato);
}

/// <summary>Punches a transform's scale and lets it spring back.</summary>
public sealed class ScalePunchFeedback : FeedbackEffect
{
    public Transform? Target;
    public Vector2 Punch = new(0.2f, 0.2f);
    public float Duration = 0.3f;
    public int Vibrato = 8;
    public float Elasticity = 1f;

    internal override Tween Build(FeedbackPlayer player) => (Target ?? player.Transform).TweenPunchScale(Punch, Duration, Vibrato, Elasticity);
}

/// <summary>Tints a sprite or graphic to a flash colour and back.</summary>
public sealed class FlashFeedback : FeedbackEffect
{
    public IColorTarget? Target;
    public Color FlashColor = Color.White;
    public float Duration = 0.2f;

    internal override Tween Build(FeedbackPlayer player)
    {
        if (Target == null) return default;
        return Target.TweenColor(FlashColor, Duration / 2f).WithLoops(2, LoopMode.Yoyo).WithEase(Ease.Linear);
    }
}

/// <summary>Plays a sound by tag through <see cref="FeedbackPlayer.SoundHandler"/>.</summary>
public sealed class SoundFeedback : FeedbackEffect
{
    public string Sound = "";
    public float Volume = 0.4f;

    internal override bool IsInstant => true;

    internal override void Fire(FeedbackPlayer player)
    {
        if (string.IsNullOrEmpty(Sound)) return;
        var handler = FeedbackPlayer.SoundHandler;
        if (handler == null)
        {
            FeedbackPlayer.WarnOnce("[FeedbackPlayer] no sound handler is installed; sounds of feedbacks are silent");
            return;
        }
        handler(Sound, Volume);
    }
}

/// <summary>Emits a burst from a particle emitter.</summary>
public sealed class ParticleBurstFeedback : FeedbackEffect
{
    public IParticleBurst? Target;
    public int Count = 12;

    internal override bool IsInstant => true;

    internal override void Fire(FeedbackPlayer player)
    {
        if (Target == null) return;
        if (Target is EngineObject eo && eo.IsDestroyed) return;
        Target.Burst(Count);
    }
}
