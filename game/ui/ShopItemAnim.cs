using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The drop-in of a shop slot, on the slot's canvas group.</summary>
public class ShopItemAnim : ShopDropInAnim
{
    public CanvasGroup? group;

    protected override Component? Target => group;

    protected override void SetAlpha(float alpha)
    {
        if (group.IsAlive()) group!.Alpha = alpha;
    }
}
