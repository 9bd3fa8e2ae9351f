using Engine;

namespace Game;

/// <summary>
/// Drives the height gradient of a background sprite: every frame the gradient material gets the two heights and
/// the two colours, and its effect blends between them. Needs a target and a gradient material (one with
/// "_StartHeight"); without either it warns and switches itself off.
/// </summary>
public class SmoothColorByHeight : Behaviour
{
    public const string StartHeightProperty = "_StartHeight";
    public const string EndHeightProperty = "_EndHeight";
    public const string StartColorProperty = "_StartColor";
    public const string EndColorProperty = "_EndColor";

    public Transform? target;
    public float startHeight;
    public float endHeight = 10f;
    public Color startColor = new(1f, 1f, 1f, 1f);
    public Color endColor = new(0f, 0f, 0f, 1f);
    public SpriteRenderer? spriteRenderer;
    public Material? gradientMaterial;
    [NonSerialized] public Material? runtimeMaterial;

    protected override void Start()
    {
        if (!target.IsAlive())
        {
            LogConsole.Warning("[SmoothColorByHeight] Target is null");
            Enabled = false;
            return;
        }
        if (!spriteRenderer.IsAlive()) spriteRenderer = GetComponent<SpriteRenderer>();
        if (gradientMaterial != null && gradientMaterial.HasProperty(StartHeightProperty))
        {
            runtimeMaterial = gradientMaterial;
            if (spriteRenderer != null) spriteRenderer.Material = runtimeMaterial;
        }
        if (runtimeMaterial == null)
        {
            LogConsole.Warning("[SmoothColorByHeight] No valid gradient material (CommonBgColorChange) was found; assign one to the sprite.");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!target.IsAlive() || runtimeMaterial == null) return;
        runtimeMaterial.SetFloat(StartHeightProperty, startHeight);
        runtimeMaterial.SetFloat(EndHeightProperty, endHeight);
        runtimeMaterial.SetColor(StartColorProperty, startColor);
        runtimeMaterial.SetColor(EndColorProperty, endColor);
    }
}
