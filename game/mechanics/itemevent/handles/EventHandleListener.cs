
namespace Game.ItemEvent;

/// <summary>Raises a scene event of the level and is done.</summary>
public class EventHandleListener : BaseItemEventHandle
{
    public SceneEvent? Handle = new();

    public override void Execute()
    {
        isRunning = true;
        Handle?.Invoke();
        isRunning = false;
        isDone = true;
    }
}
