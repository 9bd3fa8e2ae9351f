using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// Fits its object's 2D box collider to what the object shows (a text mesh or a sprite), at the end of the object's
/// first frame and again whenever the language is switched, so that tapping a localised word hits what is drawn.
/// Without a renderer to measure it uses <see cref="size"/> and <see cref="offset"/>. Main thread only.
/// </summary>
public class BoxCollider2DRefresh : Behaviour
{
    public BoxCollider2D? boxCollider;
    public MeshRenderer? meshRenderer;
    public SpriteRenderer? spriteRenderer;
    public bool fitToRenderer = true;
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    private EventSubscriber? _subscriber;
    private Action<SwitchLanguageEvent>? _onLanguage;

    protected override void Awake()
    {
        if (!boxCollider.IsAlive()) boxCollider = GetComponent<BoxCollider2D>();
    }

    protected override void Start()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onLanguage ??= _ => Refresh());
        RefreshAtEndOfFrame().Forget();
    }

    private async Task RefreshAtEndOfFrame()
    {
        // After the renderers have been laid out once; a collider gone by then is simply skipped.
        await FrameTask.EndOfFrame();
        Refresh();
    }

    public void Refresh()
    {
        if (!boxCollider.IsAlive()) return;
        if (fitToRenderer && TryGetBoundsFromRenderers(out var s, out var c)) SetSizeAndOffset(s, c);
        else SetSizeAndOffset(size, offset);
    }

    /// <summary>The shown bounds in the object's local space: the mesh renderer's, else the sprite's.</summary>
    public bool TryGetBoundsFromRenderers(out Vector2 boundsSize, out Vector2 boundsCenter)
    {
        Bounds2D b;
        if (meshRenderer.IsAlive()) b = meshRenderer!.LocalBounds;
        else if (spriteRenderer.IsAlive() && spriteRenderer!.Sprite != null) b = spriteRenderer.Sprite.LocalBounds;
        else
        {
            boundsSize = boundsCenter = Vector2.Zero;
            return false;
        }
        boundsSize = b.Extents * 2f;
        boundsCenter = b.Center;
        return true;
    }

    public void SetSizeAndOffset(Vector2 newSize, Vector2 newOffset)
    {
        if (!boxCollider.IsAlive()) return;
        boxCollider!.Size = newSize;
        boxCollider.Offset = newOffset;
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);
}
