using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The drop-in of a shop slot's sold-out marker, on its image (the image of its own object when none is set).</summary>
public class ShopSoldOutAnim : ShopDropInAnim
{
    public Image? soldOutImage;

    protected override void Awake()
    {
        if (soldOutImage == null) soldOutImage = GetComponent<Image>();
    }

    protected override Component? Target => soldOutImage;

    protected override void SetAlpha(float alpha)
    {
        if (!soldOutImage.IsAlive()) return;
        var c = soldOutImage!.Color;
        soldOutImage.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
