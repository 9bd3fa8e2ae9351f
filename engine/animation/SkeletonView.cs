using System.Numerics;
using Engine.Tweens;

namespace Engine.Animation;

/// <summary>
/// A skeleton on an object: its data (from <see cref="DataPath"/>, or given to <see cref="Initialize(SkeletonData)"/>),
/// its pose and its animation tracks. Until data is in place <see cref="IsInitialized"/> is false and
/// <see cref="Tracks"/> and <see cref="Skeleton"/> are null. While enabled it is advanced and posed every frame in the
/// animation phase (unless <see cref="AutoUpdate"/> is off, for frozen copies); <see cref="Advance"/> and
/// <see cref="ApplyPose"/> do the same by hand. Main thread only.
/// </summary>
public abstract class SkeletonView : Behaviour, IColorTarget
{
    /// <summary>Resource path of the skeleton data ("Animations/hero").</summary>
    public string DataPath = "";

    /// <summary>Skin chosen when the data is loaded ("" keeps the default).</summary>
    public string InitialSkin = "";

    /// <summary>Animation set on track 0 when the data is loaded ("" for none).</summary>
    public string InitialAnimation = "";

    public bool InitialLoop = true;

    /// <summary>Speed of this skeleton's animations.</summary>
    public float TimeScale = 1f;

    /// <summary>Advance on unscaled time (goes on while the game is paused).</summary>
    public bool UnscaledTime;

    /// <summary>Advance and pose every frame.</summary>
    public bool AutoUpdate = true;

    [Stored] private Color _color = Color.White;

    public Skeleton? Skeleton { get; private set; }
    public AnimationTracks? Tracks { get; private set; }
    public bool IsInitialized => Skeleton != null && Tracks != null;

    /// <summary>The tint of the whole skeleton; kept for data that is set later.</summary>
    public Color Color
    {
        get => Skeleton?.Color ?? _color;
        set
        {
            _color = value;
            if (Skeleton != null) Skeleton.Color = value;
        }
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected internal override void Awake()
    {
        if (!IsInitialized && !string.IsNullOrEmpty(DataPath)) Initialize();
    }

    protected internal override void OnEnable() => SkeletonRunner.Register(this);
    protected internal override void OnDisable() => SkeletonRunner.Unregister(this);
    protected internal override void OnDestroy() => SkeletonRunner.Unregister(this);

    /// <summary>Loads <see cref="DataPath"/>; false (and not initialised) when it cannot be read.</summary>
    public bool Initialize()
    {
        SkeletonData? data;
        try
        {
            data = SkeletonData.Load(DataPath);
        }
        catch (FormatException e)
        {
            LogConsole.Error(e.Message);
            data = null;
        }
        if (data == null)
        {
            LogConsole.Error($"[{GetType().Name}] '{Name}' has no skeleton data at '{DataPath}'");
            return false;
        }
        Initialize(data);
        return true;
    }

    public void Initialize(SkeletonData data)
    {
        Skeleton = new Skeleton(data) { Color = _color };
        Tracks = new AnimationTracks(data);
        if (!string.IsNullOrEmpty(InitialSkin) && !Skeleton.SetSkin(InitialSkin))
            LogConsole.Warning($"[{GetType().Name}] '{Name}': skin '{InitialSkin}' not found in '{data.Name}'");
        if (!string.IsNullOrEmpty(InitialAnimation)) Tracks.SetAnimation(0, InitialAnimation, InitialLoop);
        ApplyPose();
    }

    public TrackPlay? SetAnimation(int track, string name, bool loop) => Tracks?.SetAnimation(track, name, loop);
    public TrackPlay? AddAnimation(int track, string name, bool loop, float delay = 0f) => Tracks?.AddAnimation(track, name, loop, delay);

    /// <summary>Switches skin; with reset the slots go back to their setup pose and the pose is worked out at once.</summary>
    public bool SetSkin(string name, bool resetToSetupPose = false)
    {
        if (Skeleton == null || !Skeleton.SetSkin(name)) return false;
        if (resetToSetupPose)
        {
            Skeleton.SetSlotsToSetupPose();
            Skeleton.UpdateWorldTransform();
        }
        return true;
    }

    /// <summary>Moves the animations on by <paramref name="dt"/> seconds (times <see cref="TimeScale"/>).</summary>
    public void Advance(float dt) => Tracks?.Update(dt * MathF.Max(0f, TimeScale));

    /// <summary>Poses the skeleton from its tracks and works out the bones.</summary>
    public void ApplyPose()
    {
        if (Skeleton == null || Tracks == null) return;
        Tracks.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>The parts to draw, back to front, with their part-to-world matrices and tints.</summary>
    public void CollectDrawItems(List<SkeletonDrawItem> into)
    {
        var s = Skeleton;
        if (s == null || !IsActiveAndEnabled) return;
        var toWorld = Transform.LocalToWorld;
        foreach (var si in s.DrawOrder)
        {
            var slot = s.Slots[si];
            var part = slot.Part;
            if (part == null) continue;
            var bone = s.Bones[slot.Data.Bone];
            var local = Matrix3x2.CreateRotation(part.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(part.Offset);
            var tint = s.Color * slot.Color * part.Color;
            if (tint.A <= 0f) continue;
            into.Add(new SkeletonDrawItem(part, local * bone.World * toWorld, tint, si));
        }
    }
}
