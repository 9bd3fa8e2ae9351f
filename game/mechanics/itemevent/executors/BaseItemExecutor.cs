using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Runs an ordered list of handles when something starts it (<see cref="Execute"/>). A start is ignored while a
/// run is in progress. Every frame the executor advances its run once (<see cref="OnUpdate"/>):
/// in <see cref="ExecuteMode.Sequence"/> it starts the current handle and waits until the handle reports done, then
/// starts the next one in the same update; in <see cref="ExecuteMode.Parallel"/> it starts one handle per update,
/// waiting for none. The run ends on the first update past the last handle; effects still going on keep going.
/// Main thread only.
/// </summary>
public class BaseItemExecutor : Behaviour
{
    public ExecuteMode Mode = ExecuteMode.Sequence;
    public List<BaseItemEventHandle?>? items = new();

    [NonSerialized] public int index;
    [NonSerialized] public bool isRunning;
    [NonSerialized] public List<BaseItemEventHandle> runtimeItems = new();

    protected override void Update() => OnUpdate();

    /// <summary>Starts a run over the present handles of <see cref="items"/>, each reset; nothing while one runs.</summary>
    public virtual void Execute()
    {
        if (items == null || items.Count == 0 || isRunning) return;
        runtimeItems.Clear();
        runtimeItems = new List<BaseItemEventHandle>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsAlive()) continue;
            item!.ResetState();
            runtimeItems.Add(item);
        }
        if (runtimeItems.Count == 0) return;
        isRunning = true;
        index = 0;
        // The first handle starts at the next update, not here.
    }

    /// <summary>Advances the run by one step; called once per frame.</summary>
    public virtual void OnUpdate()
    {
        if (!isRunning || index >= runtimeItems.Count)
        {
            isRunning = false;
            return;
        }

        var handle = runtimeItems[index];
        if (Mode == ExecuteMode.Parallel)
        {
            if (handle.IsAlive()) handle.Execute();
            index++;
            return;
        }

        // A handle destroyed during the run can never finish: it counts as done rather than holding the run.
        if (!handle.IsAlive() || handle.IsDone)
        {
            index++;
            if (index < runtimeItems.Count)
            {
                var next = runtimeItems[index];
                if (next.IsAlive()) next.Execute();
            }
        }
        else if (!handle.IsRunning)
        {
            handle.Execute();
        }
    }
}
