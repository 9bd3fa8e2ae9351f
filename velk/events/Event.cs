namespace Velk.EventSystem;

/// <summary>
/// Root of every event object: a creation stamp in milliseconds of the system tick counter, set each time the
/// pool prepares the object. Releasing changes nothing, so a recycled event keeps its last payload and stamp.
/// </summary>
public abstract class Event : IEvent
{
    protected Event()
    {
    }

    public int Timestamp { get; private set; }

    protected void Initialize() => Timestamp = Environment.TickCount;

    public void Release()
    {
    }

    protected T Return<T>(T arg) => arg;
}
