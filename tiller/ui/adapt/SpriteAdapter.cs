using Engine;

namespace Tiller;

/// <summary>
/// Scales sprites to the camera on its object: to fit, to cover, to the view's height or width, or to 90 % of
/// its width. Whoever drives it walks <see cref="Members"/>; the component itself only keeps the data.
/// </summary>
public class SpriteAdapter : Behaviour
{
    public sealed class SpriteInfo
    {
        public SpriteRenderer? Value;
        public EFillModel Model;
    }

    public EUpdateType TickType;
    public List<SpriteInfo> Members = new();
    public Camera? Viewport;
    public float ScreenRatio;

    protected override void Awake() => Viewport = GetComponent<Camera>();

    public void AdaptSpriteRender(SpriteInfo info)
    {
        var r = info?.Value;
        var sprite = r.IsAlive() ? r!.Sprite : null;
        if (!Viewport.IsAlive() || sprite == null)
        {
            LogKit.W($"[SpriteAdapter] '{Name}' needs a camera and a renderer with a sprite");
            return;
        }
        var vh = 2f * Viewport!.OrthographicSize;
        var vw = vh * Viewport.Aspect;
        var a = sprite.Texture.Width / (float)sprite.Texture.Height;
        var v = vw / vh;
        var size = r!.Bounds.Size;
        float bw = size.X, bh = size.Y;
        if (bw <= 0 || bh <= 0 || vh <= 0)
        {
            LogKit.W($"[SpriteAdapter] '{r.Name}' has no size to scale");
            return;
        }
        var f = info!.Model switch
        {
            EFillModel.WithHeight => vh / bh,
            EFillModel.WithWidth => vw / bw,
            EFillModel.Show90Percent => vw / (bw * 0.9f),
            EFillModel.Full => v >= a ? vw / bw : vh / bh,
            _ => v >= a ? vh / bh : vw / bw,
        };
        r.Transform.LocalScale *= f;
    }
}
