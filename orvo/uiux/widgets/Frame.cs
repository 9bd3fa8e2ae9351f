using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>
/// A full-screen frame: from the bottom edge of the screen to the top of the safe area, across the safe width,
/// in design units (its rectangle centred in a full-screen parent). Main thread only.
/// </summary>
public sealed class Frame : OrvoUIBase
{
    [Stored] public Image? _background;
    [Stored] public RectTransform? _contentRect;

    public RectTransform? ContentRect => _contentRect;

    public void Init() => UpdateLayout();

    public void UpdateLayout()
    {
        var rt = OwnRect;
        if (rt == null) return;
        float w = Screen.width, h = Screen.height;
        var d = UIUtils.PixelToCanvasFactor(w, h);
        var safe = UIUtils.GetDeviceSafeArea();
        var top = h - (safe.Y + safe.Height);
        rt.AnchoredPosition = new Vector2(0, -d * top * 0.5f);
        rt.SizeDelta = new Vector2(d * safe.Width, d * (safe.Y + safe.Height));
    }

    public void SetBackground(Sprite? sprite)
    {
        if (_background == null) return;
        if (sprite != null)
        {
            _background.Sprite = sprite;
            _background.Color = Color.White;
        }
        else
        {
            _background.Color = Color.Clear;
        }
    }
}
