using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns its object about z to face a target transform or point, at once or at most <see cref="rotationSpeed"/>
/// degrees per second of game time, the shorter way. With <see cref="updateInUpdate"/> off it turns once, at start.
/// </summary>
public class LookAt2D : Behaviour
{
    public Transform? targetTransform;
    public Vector2 targetPosition;
    public bool updateInUpdate = true;
    public float rotationOffset;
    public bool smoothRotation;
    public float rotationSpeed = 360f;
    [Stored] private float _currentZRotation;

    public float CurrentZRotation => _currentZRotation;

    protected override void Start()
    {
        _currentZRotation = Transform.Rotation;
        if (!updateInUpdate) UpdateRotation();
    }

    protected override void Update()
    {
        if (updateInUpdate) UpdateRotation();
    }

    public void SetTarget(Transform? target) => targetTransform = target;

    public void SetTargetPosition(Vector2 position)
    {
        targetPosition = position;
        targetTransform = null;
    }

    public void SetRotationOffset(float offset) => rotationOffset = offset;
    public void SetSmoothRotation(bool smooth) => smoothRotation = smooth;
    public void SetRotationSpeed(float speed) => rotationSpeed = MathF.Max(0f, speed);

    public Vector2 GetTargetPosition() => targetTransform.IsAlive() ? targetTransform!.Position : targetPosition;

    public void UpdateRotation()
    {
        var d = GetTargetPosition() - Transform.Position;
        if (d.X * d.X + d.Y * d.Y < 0.001f) return;
        var a = MathF.Atan2(d.Y, d.X) * Maths.Rad2Deg + rotationOffset;
        if (smoothRotation)
        {
            var delta = Maths.Repeat(a - _currentZRotation, 360f);
            if (delta > 180f) delta -= 360f;
            var max = rotationSpeed * Time.deltaTime;
            if (MathF.Abs(delta) > max) a = _currentZRotation + MathF.Sign(delta) * max;
        }
        _currentZRotation = a;
        Transform.Rotation = a;
    }
}
