namespace Engine;

/// <summary>A spring between two anchors that pulls and pushes towards <see cref="Joint2D.Distance"/>.</summary>
public sealed class SpringJoint2D : Joint2D
{
    [Stored] private float _frequency = 1f;
    [Stored] private float _dampingRatio;

    /// <summary>Hertz; higher is stiffer. 0 makes the spring rigid.</summary>
    public float Frequency
    {
        get => _frequency;
        set { _frequency = MathF.Max(0f, value); RefreshSpring(); }
    }

    /// <summary>0 (oscillates freely) to 1 (critically damped).</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set { _dampingRatio = Math.Clamp(value, 0f, 1f); RefreshSpring(); }
    }

    internal override void OnValuesLoaded()
    {
        base.OnValuesLoaded();
        _frequency = MathF.Max(0f, _frequency);
        _dampingRatio = Math.Clamp(_dampingRatio, 0f, 1f);
    }

    internal override float JointFrequency => _frequency;
    internal override float JointDampingRatio => _dampingRatio;
}
