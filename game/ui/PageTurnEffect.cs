/*
 * Drives a page-curl material through one float, the curl distance. Awake finds the graphic and
 * settles which material to use, OnEnable writes the look settings into it, and TurnPage then
 * tweens the distance, with OpenPage and ClosePage as fixed runs in opposite directions.
 * SetProgress sets the distance directly, without a tween. A single tween field is shared by all
 * turns, so a new turn replaces the one in progress.
 */
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The turning page of the level-entry transition: sweeps the page-curl material's "_Distance" between two values on
/// game time. The material is the graphic's own "UI/PageCurl" one, or a new one given to the graphic.
/// </summary>
public class PageTurnEffect : Behaviour
{
    public const string EffectName = MaterialEffect.PageCurl;
    public const string AngleProperty = "_Angle";
    public const string DistanceProperty = "_Distance";
    public const string RadiusProperty = "_Radius";
    public const string ShadowStrengthProperty = "_ShadowStrength";
    public const string BackColorProperty = "_BackColor";

    /// <summary>
    /// Duration and ease are read when a turn starts, so changing them affects the next turn, not
    /// the running one.
    /// </summary>
    public float _duration = 1f;
    public Ease _ease = Ease.InOutSine;
    public float _angle = 45f;
    public float _radius = 0.1f;
    public float _shadowStrength = 0.5f;
    public Color _backColor = new(0.9f, 0.9f, 0.9f, 1f);
    private Graphic? _graphic;
    private Material? _material;
    private Tween _turnTween;

    public Material? PageMaterial => _material;
    public bool IsTurning => _turnTween.IsActive;

    protected override void Awake()
    {
        _graphic = GetComponent<Graphic>();
        EnsureMaterial();
    }

    protected override void OnEnable() => UpdateMaterialProperties();

    protected override void OnDestroy()
    {
        // The tween writes to the material on every step, so it must not outlive this component.
        if (_turnTween.IsActive) _turnTween.Kill();
    }

    /// <summary>Animates "_Distance" from one value to the other; false (nothing happens) without a page-curl material.</summary>
    public bool TurnPage(float from, float to, Action? onComplete)
    {
        EnsureMaterial();
        var m = _material;
        if (m == null) return false;
        if (_turnTween.IsActive) _turnTween.Kill();
        // Puts the page at its start position right away instead of leaving the old distance until
        // the tween's first step.
        m.SetFloat(DistanceProperty, from);
        _turnTween = Tween.Value(from, to, _duration, d => m.SetFloat(DistanceProperty, d)).WithEase(_ease).WithTarget(this);
        if (onComplete != null) _turnTween.WhenCompleted(onComplete);
        return true;
    }

    public void OpenPage() => TurnPage(1.5f, -1f, null);

    public void ClosePage() => TurnPage(-1f, 1.5f, null);

    /// <summary>
    /// Maps progress 0 to 1 onto distance -0.5 to 1.5: 0.25 gives 0 and 0.5 gives 0.5. Values
    /// outside the range are clamped, and without a material nothing happens.
    /// </summary>
    public void SetProgress(float p) => _material?.SetFloat(DistanceProperty, Math.Clamp(p, 0f, 1f) * 2f - 0.5f);

    public void EnsureMaterial()
    {
        // Once a material is held it is kept, so repeated calls are cheap; after a failure the
        // field stays null and the next TurnPage tries again.
        if (_graphic == null || _material != null) return;
        var own = _graphic.Material;
        if (own != null && own.EffectName == EffectName)
        {
            _material = own;
            return;
        }
        if (MaterialEffect.Find(EffectName) == null)
        {
            LogConsole.Error("[PageTurnEffect] Shader 'UI/PageCurl' not found!");
            return;
        }
        _material = new Material(EffectName);
        _graphic.Material = _material;
    }

    /// <summary>
    /// Changes to the angle, radius, shadow or back color fields reach the material only when this
    /// runs.
    /// </summary>
    public void UpdateMaterialProperties()
    {
        var m = _material;
        if (m == null) return;
        m.SetFloat(AngleProperty, _angle);
        m.SetFloat(RadiusProperty, _radius);
        m.SetFloat(ShadowStrengthProperty, _shadowStrength);
        m.SetColor(BackColorProperty, _backColor);
    }
}
