using System.Numerics;
using Engine;
using Game.Level;

namespace Game;

/// <summary>
/// Keeps the level's camera at its starting place while the character stays inside a rectangular home area, follows
/// the character (plus <see cref="cameraOffset"/>, smoothed) once it leaves, and glides back when it returns; each
/// change of mode starts its smoothing from rest. An optional <see cref="CameraFollowRange"/> keeps the view inside
/// a boundary. Acts after every frame's ordinary updates, on game time (a pause holds the camera). Main thread only.
/// </summary>
public class CameraFollowArea : Behaviour
{
    public const string GameCameraName = "GameCamera";

    public bool canFollow = true;
    public bool strickX;
    public bool strickY;
    public Transform? actor;
    public Vector2 followAreaCenter;
    public Vector2 followAreaSize = new(10f, 5f);
    public Camera? targetCamera;
    public float followSmoothTime = 0.3f;
    public float returnSmoothTime = 0.5f;
    public Vector2 cameraOffset = new(0f, 5f);
    public CameraFollowRange? followRange;
    [NonSerialized] public Camera? camera;
    [NonSerialized] public Vector3 cameraInitialPosition;
    [NonSerialized] public Vector3 cameraVelocity;
    [NonSerialized] public bool isFollowing;

    protected override void Start()
    {
        camera = FindCamera();
        if (camera == null)
        {
            LogConsole.Warning("[CameraFollowArea] no camera found; the camera does not follow");
            return;
        }
        var p = camera.Transform.Position;
        cameraInitialPosition = new Vector3(p.X, p.Y, camera.Z);
    }

    private Camera? FindCamera()
    {
        if (targetCamera.IsAlive()) return targetCamera;
        // The level root in play: its direct child "GameCamera" is the level's own camera.
        var level = GameObject.FindFirstOfType<BaseLevelCtrl>();
        if (level != null && level.Transform.FindChild(GameCameraName) is { } child && child.GetComponent<Camera>() is { } own) return own;
        return Camera.main ?? GameObject.FindFirstOfType<Camera>();
    }

    public void SetCanFollow(bool follow) => canFollow = follow;

    public void SetFollowArea(Vector2 center, Vector2 size)
    {
        followAreaCenter = center;
        followAreaSize = size;
    }

    /// <summary>True unless the position lies in the home area (edges included).</summary>
    public bool IsActorOutOfRange(Vector3 position)
    {
        var hx = followAreaSize.X / 2f;
        var hy = followAreaSize.Y / 2f;
        var inside = position.X >= followAreaCenter.X - hx && position.X <= followAreaCenter.X + hx
                     && position.Y >= followAreaCenter.Y - hy && position.Y <= followAreaCenter.Y + hy;
        return !inside;
    }

    protected override void LateUpdate()
    {
        if (!canFollow || !actor.IsAlive() || !camera.IsAlive()) return;
        var cam = camera!;
        var p = actor!.Position;
        var outside = IsActorOutOfRange(new Vector3(p, 0f));
        if (isFollowing != outside)
        {
            cameraVelocity = Vector3.Zero;
            isFollowing = outside;
        }
        var current = new Vector3(cam.Transform.Position, cam.Z);
        Vector3 result;
        if (!outside)
        {
            var target = Clamp(cameraInitialPosition);
            result = SmoothStep(current, target, returnSmoothTime);
        }
        else
        {
            var target = new Vector3(
                strickX ? cameraInitialPosition.X : p.X + cameraOffset.X,
                strickY ? cameraInitialPosition.Y : p.Y + cameraOffset.Y,
                cameraInitialPosition.Z);
            target = Clamp(target);
            result = followSmoothTime > 0f ? SmoothStep(current, target, followSmoothTime) : target;
        }
        // Clamped once more so that the smoothing never carries the view past the boundary.
        if (followRange.IsAlive()) result = followRange!.ClampOrthographic(cam, result);
        cam.Transform.Position = new Vector2(result.X, result.Y);
        cam.Z = result.Z;
    }

    private Vector3 Clamp(Vector3 target) => followRange.IsAlive() ? followRange!.ClampOrthographic(camera, target) : target;

    /// <summary>One critically damped step of the position on the frame's scaled time.</summary>
    private Vector3 SmoothStep(Vector3 current, Vector3 target, float smoothTime)
    {
        var v = new Vector2(cameraVelocity.X, cameraVelocity.Y);
        var xy = Maths.SmoothDamp(new Vector2(current.X, current.Y), new Vector2(target.X, target.Y), ref v, smoothTime, float.PositiveInfinity, Time.deltaTime);
        var vz = cameraVelocity.Z;
        var z = Maths.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, float.PositiveInfinity, Time.deltaTime);
        cameraVelocity = new Vector3(v.X, v.Y, vz);
        return new Vector3(xy.X, xy.Y, z);
    }
}
