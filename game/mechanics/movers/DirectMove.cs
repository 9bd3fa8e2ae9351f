using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Straight motion with a start velocity and a constant acceleration, on game time (it stands still while the time
/// scale is 0). Switching the component off stops it; switching it on again goes on with the velocity it had.
/// </summary>
public class DirectMove : Behaviour
{
    public Vector2 initSpeed;
    public Vector2 accelerate;
    [Stored] private Vector2 _currentVelocity;

    protected override void Start() => InitializeMovement();

    public void InitializeMovement() => _currentVelocity = initSpeed;

    public void SetInitSpeed(float x, float y)
    {
        initSpeed = new Vector2(x, y);
        _currentVelocity = initSpeed;
    }

    public void SetAccelerate(float x, float y) => accelerate = new Vector2(x, y);

    public Vector2 GetCurrentVelocity() => _currentVelocity;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _currentVelocity += accelerate * dt;
        Transform.Position += _currentVelocity * dt;
    }
}
