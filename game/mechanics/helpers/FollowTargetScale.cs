using Engine;

namespace Game;

/// <summary>Copies <see cref="Target"/>'s local scale onto its own object in every physics step.</summary>
public class FollowTargetScale : Behaviour
{
    public Transform? Target;

    protected override void FixedUpdate()
    {
        if (Target.IsAlive()) Transform.LocalScale = Target!.LocalScale;
    }
}
