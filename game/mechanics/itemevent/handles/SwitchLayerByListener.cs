using System.Numerics;
using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Puts its target on the layer named by the mask (levels give a mask of one layer; with several, the highest
/// counts). An empty mask names no layer: it is reported and the layer is left as it is.
/// </summary>
public class SwitchLayerByListener : BaseItemEventHandle
{
    public GameObject? target;
    public LayerMask NewLayer;

    public override void Execute()
    {
        if (NewLayer.Value == 0)
            LogConsole.Warning($"[SwitchLayerByListener] NewLayer holds no layer; '{(target.IsAlive() ? target!.Name : "(none)")}' keeps its layer");
        else if (target.IsAlive())
            target!.Layer = BitOperations.Log2((uint)NewLayer.Value);
        isDone = true;
    }
}
