using Velk.EventSystem;

namespace Game.Events;

/// <summary>
/// The subscription routine of every game listener: reset the subscriber field, then subscribe. Resetting twice
/// never leaves a handler registered twice, and the subscriber stays in its field ready for new subscriptions.
/// </summary>
public static class EventsUtils
{
    /// <summary>Creates the subscriber when the field is empty, then drops every subscription it holds.</summary>
    public static void ResetEvents(ref EventSubscriber? subscriber)
    {
        subscriber ??= new EventSubscriber();
        subscriber.Dispose();
    }
}
