using Engine;

namespace Game;

/// <summary>Copies <see cref="Target"/>'s local rotation onto its own object in every physics step.</summary>
public class FollowTargetRotate : Behaviour
{
    public Transform? Target;

    protected override void FixedUpdate()
    {
        if (Target.IsAlive()) Transform.LocalRotation = Target!.LocalRotation;
    }
}
