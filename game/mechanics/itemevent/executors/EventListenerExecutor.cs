using Game.Events;
using Velk.EventSystem;
using Velk.Logger;

namespace Game.ItemEvent;

/// <summary>
/// Starts its run when an <see cref="OnTiggerItemEvent"/> with its <see cref="Id"/> is dispatched, in any play state.
/// Subscribes when created and drops the subscription when destroyed. The run starts inside the dispatch; its first
/// handle runs at the executor's next update.
/// </summary>
public class EventListenerExecutor : BaseItemExecutor, IDebuger
{
    private EventSubscriber? _subscriber;

    public int Id;

    public EventSubscriber Subscriber => _subscriber ??= new EventSubscriber();

    protected override void Awake()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<OnTiggerItemEvent>(OnTriggerItem);
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);

    private void OnTriggerItem(OnTiggerItemEvent e)
    {
        if (e.EventId == Id) Execute();
    }
}
