using Engine;

namespace Game.ItemEvent;

/// <summary>Starts a hop of an <see cref="ItemJumpOutExecutor"/> from another executor's run; done at once.</summary>
public class PlayItemJumpOutListener : BaseItemEventHandle
{
    public ItemJumpOutExecutor? itemJumpOut;

    protected override void Start()
    {
        if (!itemJumpOut.IsAlive()) itemJumpOut = GetComponent<ItemJumpOutExecutor>();
    }

    public override void Execute()
    {
        if (itemJumpOut.IsAlive()) itemJumpOut!.Play();
        isDone = true;
    }
}
