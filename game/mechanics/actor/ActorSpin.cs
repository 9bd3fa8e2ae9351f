using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>The endless spin of a struck character's visual body: a full turn about z every half second.</summary>
internal static class ActorSpin
{
    public static void Start(Transform? body)
    {
        if (body == null || !body.IsAlive()) return;
        body.TweenLocalRotate(body.LocalRotation + 360f, 0.5f, RotateMode.Beyond360)
            .WithEase(Ease.Linear)
            .WithLoops(-1, LoopMode.Incremental);
    }
}
