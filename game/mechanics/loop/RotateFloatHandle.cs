using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// Rocks an object about one axis: from its start orientation to start + <see cref="rotationRange"/> degrees,
/// back and forth by default, on unscaled time unless <see cref="isIgnoreScaleTime"/> is off (so it goes on while the
/// game is paused). The angle is a plain number and may pass 360. A world of flat objects turns only about z: a
/// rocking about x or y shows as the object's height or width shrinking with the cosine of the angle.
/// Disabling stops the motion. <see cref="StartRotate"/> may come before the handle's own creation step (an owner
/// that starts it when it is enabled itself): it then takes its target and start orientation there.
/// </summary>
public class RotateFloatHandle : Behaviour
{
    public Transform? target;
    public Axis axis = Axis.Z;
    public float rotationRange = 30f;
    public float duration = 2f;
    public Ease easeType = Ease.InOutSine;
    public int loops = -1;
    public bool useYoyo = true;
    public bool autoStart = true;
    public bool isIgnoreScaleTime = true;
    [NonSerialized] public Tween rotateTweener;
    [NonSerialized] public Vector3 startEuler;

    private Vector3 _euler;
    private Vector2 _flatScale;
    private bool _startTaken;

    protected override void Awake()
    {
        if (!target.IsAlive()) target = Transform;
    }

    protected override void Start()
    {
        TakeStart();
        if (autoStart) StartRotate();
    }

    private void TakeStart()
    {
        if (_startTaken || !target.IsAlive()) return;
        startEuler = new Vector3(0f, 0f, target!.LocalRotation);
        _flatScale = target.LocalScale;
        _startTaken = true;
    }

    /// <summary>The orientation the handle last gave its target (x and y are seen only through the scale).</summary>
    public Vector3 CurrentEuler => _euler;

    public void StartRotate()
    {
        if (rotateTweener.IsActive) rotateTweener.Kill();
        if (!target.IsAlive()) target = Transform;
        TakeStart();
        Apply(startEuler);
        var t = target!;
        var from = startEuler;
        var to = startEuler + AxisVector(axis) * rotationRange;
        var tween = Tween.Value(0f, 1f, duration, p => Apply(Vector3.Lerp(from, to, p)))
            .WithTarget(t)
            .WithEase(easeType)
            .Unscaled(isIgnoreScaleTime)
            .WithAutoKill(false);
        if (loops != 0) tween.WithLoops(loops, useYoyo ? LoopMode.Yoyo : LoopMode.Restart);
        rotateTweener = tween;
    }

    public void StopRotate()
    {
        if (rotateTweener.IsActive) rotateTweener.Kill();
        rotateTweener = default;
    }

    public void PauseRotate()
    {
        if (rotateTweener.IsActive) rotateTweener.Pause();
    }

    public void ResumeRotate()
    {
        if (rotateTweener.IsActive) rotateTweener.Play();
    }

    public void ResetToStart()
    {
        StopRotate();
        if (target.IsAlive()) Apply(startEuler);
    }

    protected override void OnDisable() => StopRotate();

    protected override void OnDestroy() => StopRotate();

    private static Vector3 AxisVector(Axis a) => a switch
    {
        Axis.X => Vector3.UnitX,
        Axis.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private void Apply(Vector3 euler)
    {
        _euler = euler;
        if (!target.IsAlive()) return;
        target!.LocalRotation = euler.Z;
        if (axis == Axis.Z) return;
        const float toRadians = MathF.PI / 180f;
        target.LocalScale = new Vector2(_flatScale.X * MathF.Cos(euler.Y * toRadians), _flatScale.Y * MathF.Cos(euler.X * toRadians));
    }
}
