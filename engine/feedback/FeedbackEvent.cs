namespace Engine.Feedback;

/// <summary>A list of listeners raised in order; listeners can be added and removed, also while it is raised.</summary>
public sealed class FeedbackEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) { LogConsole.Exception(e, "[FeedbackPlayer] a completion listener threw"); }
        }
    }
}
