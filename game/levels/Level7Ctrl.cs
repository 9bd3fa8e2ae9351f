using Engine;
using Game.Scripts.Common;
using Engine.Feedback;

namespace Game;

/// <summary>
/// The level-7 script: the box hangs where the finger holds it and falls fast when let go. A landing shakes the
/// camera; the first landing after a release from high enough also crashes audibly. The box's touch of the ground
/// when the level starts makes no shake.
/// </summary>
public class Level7Ctrl : Behaviour
{
    public const float FallGravity = 2f;
    public const float CrashHeight = -0.1f;

    public FeedbackPlayer? camerShake;
    public Rigidbody2D? boxRigibody;
    public bool canPlaySound = true;
    public bool isInGround = true;

    private bool _warned;
    private Transform? _shaken;
    private System.Numerics.Vector2 _rest;
    private float _shakeEnds = float.NegativeInfinity;

    protected override void Start()
    {
        // A shake left without effects shakes the game camera.
        if (camerShake.IsAlive() && camerShake!.Effects.Count == 0 && Camera.main != null)
            camerShake.Effects.Add(new ShakeFeedback { Target = Camera.main.Transform, Strength = new System.Numerics.Vector2(0.25f, 0.25f), Duration = 0.35f });
    }

    /// <summary>Scene wiring: the box's drag begins.</summary>
    public void StartDrag()
    {
        if (Box() is { } box) box.GravityScale = 0f;
    }

    /// <summary>Scene wiring: the box is let go.</summary>
    public void EndDrag()
    {
        if (Box() is not { } box) return;
        box.GravityScale = FallGravity;
        if (box.Transform.Position.Y > CrashHeight) canPlaySound = true;
    }

    /// <summary>Scene wiring: the box touches the ground.</summary>
    public void EnterGround()
    {
        if (isInGround || (camerShake.IsAlive() && camerShake!.IsPlaying)) return;
        isInGround = true;
        if (camerShake.IsAlive())
        {
            if (Camera.main is { } cam)
            {
                _shaken = cam.Transform;
                _rest = cam.Transform.Position;
            }
            camerShake!.Play();
            _shakeEnds = Time.time + camerShake.TotalDuration;
        }
        if (!canPlaySound) return;
        canPlaySound = false;
        AudioManager.PlaySound("crash");
    }

    /// <summary>Scene wiring: the box leaves the ground.</summary>
    public void ExitLayer() => isInGround = false;

    // The game camera outlives the level: a level torn down mid-shake puts it back where the shake found it.
    protected override void OnDestroy()
    {
        if (Time.time >= _shakeEnds || !_shaken.IsAlive()) return;
        if (camerShake.IsAlive()) camerShake!.Stop();
        _shaken!.Position = _rest;
    }

    private Rigidbody2D? Box()
    {
        if (boxRigibody.IsAlive()) return boxRigibody;
        if (!_warned) LogConsole.Warning("[Level7Ctrl] boxRigibody is not set; the box is not steered");
        _warned = true;
        return null;
    }
}
