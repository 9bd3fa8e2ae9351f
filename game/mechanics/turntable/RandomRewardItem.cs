using Engine;

namespace Game;

/// <summary>
/// A turntable reward: shows one of <see cref="randomSprites"/> at random each time it is enabled, and stops its
/// straight motion when its layer trigger detector reports a contact. The ground listener is bound while the item is
/// enabled (after its first start), so an item taken out of its pool again stops on the ground again.
/// </summary>
public class RandomRewardItem : Behaviour
{
    public Sprite?[] randomSprites = Array.Empty<Sprite?>();
    public SpriteRenderer? render;
    public DirectMove? move;
    public LayerTriggerDetector? layerDetector;
    private Action<Collider2D>? _onGround;
    private bool _started;

    protected override void Start()
    {
        render = GetComponent<SpriteRenderer>();
        move = GetComponent<DirectMove>();
        layerDetector = GetComponent<LayerTriggerDetector>();
        RefreshSprite();
        _started = true;
        BindGround();
    }

    protected override void OnEnable()
    {
        LogConsole.Info("------------------ enable");
        RefreshSprite();
        if (_started) BindGround();
    }

    protected override void OnDisable()
    {
        if (layerDetector.IsAlive() && _onGround != null) layerDetector!.onEnter?.RemoveListener(_onGround);
    }

    public void RefreshSprite()
    {
        if (!render.IsAlive() || randomSprites == null || randomSprites.Length == 0) return;
        render!.Sprite = randomSprites[Rng.Range(0, randomSprites.Length)];
    }

    public void OnGroundEnter(Collider2D? other)
    {
        if (move.IsAlive()) move!.Enabled = false;
    }

    private void BindGround()
    {
        if (!layerDetector.IsAlive()) return;
        _onGround ??= OnGroundEnter;
        var e = layerDetector!.onEnter ??= new Collider2DEvent();
        e.RemoveListener(_onGround);
        e.AddListener(_onGround);
    }
}
