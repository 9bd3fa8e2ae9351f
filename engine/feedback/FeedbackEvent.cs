namespace Engine.Feedback;

/// <summary>A list of listeners raised in order; listeners can be added and removed, also while it is raised.</summary>
public sealed class FeedbackEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        if (listener != null) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { LogConsole.Exception(e, "[FeedbackPlayer] a completion listener threw"); }
        }
    }
}
