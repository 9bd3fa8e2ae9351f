using Engine;

namespace Game.ItemEvent;

/// <summary>Moves a sprite to a sorting layer and order; done only when the sprite is there.</summary>
public class SwitchSortLayerListener : BaseItemEventHandle
{
    public SpriteRenderer? target;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    public override void Execute()
    {
        if (!target.IsAlive()) return;
        target!.SortingLayerName = sortingLayerName;
        target.SortingOrder = sortingOrder;
        isDone = true;
    }
}
