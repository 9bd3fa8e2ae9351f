using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Common;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// A toast: drops in, holds a second and drops on while fading, two seconds in all on unscaled time, then goes back
/// to its pool. Toasts come from the pool "SystemTips" (2 made at boot, at most 5 in all); a <see cref="Show"/>
/// when all five are out shows nothing. Texts are passed already translated. Main thread only.
/// </summary>
public class SystemTips : Behaviour, IRecycle, IDebuger
{
    public const string ResourcePath = GamePanels.LayoutFolder + "SystemTips";
    public const int PoolInitialSize = 2;
    public const int PoolMaxSize = 5;
    public const float BaseY = 100f;

    private Tween sq;
    public RectTransform? Target;
    public Text? Content;
    [NonSerialized] public bool isSpawn;

    public RectTransform? Rt { get; set; }

    /// <summary>Registers the toast pool (done once at boot).</summary>
    public static void RegisterPool()
        => ObjectPoolManager.Instance?.RegisterPool(Create, PoolInitialSize, PoolMaxSize);

    /// <summary>A new toast made from its layout (the pool's factory); null when the layout is missing.</summary>
    public static SystemTips Create()
    {
        var template = Resources.Load<GameObject>(ResourcePath);
        if (template == null)
        {
            LogConsole.Error("[SystemTips] No toast layout at '" + ResourcePath + "'");
            return new GameObject("SystemTips", typeof(RectTransform)).AddComponent<SystemTips>();
        }
        var go = EngineObject.Instantiate(template);
        return go.GetComponent<SystemTips>() ?? go.AddComponent<SystemTips>();
    }

    /// <summary>Shows a toast on the view manager's top layer.</summary>
    public static SystemTips? Show(string message)
        => Show(UIManager.Instance.GetLayerRoot(UILayer.Top), message);

    public static SystemTips? Show(Transform? parent, string message)
    {
        var tips = ObjectPoolManager.Instance?.Get<SystemTips>();
        if (tips == null) return null;
        tips.Transform.SetParent(parent, false);
        tips.Transform.SetAsLastSibling();
        tips.Rt = tips.Transform as RectTransform;
        var h = tips.Rt?.SizeDelta.Y ?? 0f;
        if (tips.Rt != null) tips.Rt.AnchoredPosition = new Vector2(0f, BaseY);
        if (tips.Target != null) tips.Target.AnchoredPosition = new Vector2(0f, BaseY + h / 2f);
        if (tips.Content != null) tips.Content.Content = message ?? "";
        tips.Play();
        return tips;
    }

    public void Play()
    {
        if (sq.IsActive) sq.Kill();
        var h = Rt?.SizeDelta.Y ?? 0f;
        var target = Target;
        var image = target != null ? target.GetComponent<Image>() : null;
        if (image != null) SetAlpha(image, 0f);
        var s = Tween.Sequence().Unscaled().WithTarget(this);
        if (target != null)
        {
            s.Append(MoveY(target, BaseY + h / 2f, BaseY, 0.3f).WithEase(Ease.OutQuad));
            if (image != null) s.Join(Fade(image, 0f, 1f, 0.5f));
            s.AppendInterval(1f);
            s.Append(MoveY(target, BaseY, BaseY - h / 2f, 0.5f).WithEase(Ease.InQuad));
            if (image != null) s.Join(Fade(image, 1f, 0f, 0.5f));
        }
        else
        {
            s.AppendInterval(2f);
        }
        s.AppendCallback(OnComplete);
        sq = s;
    }

    public void OnSpawn() => isSpawn = true;

    public void OnRecycle() => isSpawn = false;

    public void OnComplete()
    {
        if (!isSpawn) return;
        ObjectPoolManager.Instance?.Recycle(this);
        if (sq.IsActive) sq.Kill();
    }

    protected override void OnDestroy()
    {
        if (sq.IsActive) sq.Kill();
    }

    private static Tween MoveY(RectTransform t, float from, float y, float duration)
    {
        return Tween.Value(from, y, duration, v => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, v)).WithTarget(t);
    }

    private static Tween Fade(Image image, float from, float alpha, float duration)
    {
        return Tween.Value(from, alpha, duration, a => SetAlpha(image, a)).WithTarget(image);
    }

    private static void SetAlpha(Image image, float a)
    {
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, a);
    }
}
