using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The water column of one fountain jet: a kinematic body whose top follows the jet's animation state (resting,
/// short or long splash), so that whatever stands on it is carried up. Moves in the fixed step, at
/// <see cref="speed"/> metres a second.
/// </summary>
public class FountainJetLift : Behaviour
{
    public StateAnimator? animator;
    public Rigidbody2D? column;
    public float restY;
    public float shortY = 0.4f;
    public float longY = 3.6f;
    public float speed = 4f;
    private bool _warned;

    protected override void FixedUpdate()
    {
        if (!animator.IsAlive() || !column.IsAlive())
        {
            if (!_warned) LogConsole.Warning($"[FountainJetLift] 'animator' or 'column' is not set on {GameObject.Name}");
            _warned = true;
            return;
        }
        var target = Transform.Position.Y + animator!.CurrentStateName switch { "short" => shortY, "long" => longY, _ => restY };
        var at = column!.Position;
        var step = speed * Time.fixedDeltaTime;
        var y = MathF.Abs(target - at.Y) <= step ? target : at.Y + MathF.Sign(target - at.Y) * step;
        column.MovePosition(new Vector2(at.X, y));
    }
}
