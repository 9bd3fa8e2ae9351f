namespace Velk.UI;

/// <summary>The open views of one layer, last opened on top. Main thread only.</summary>
public class UIStack
{
    private readonly Stack<BaseUIView> _stack = new();

    public int Count => _stack.Count;

    /// <summary>Pushes a view; none is ignored.</summary>
    public void Push(BaseUIView? view)
    {
        if (view == null) return;
        _stack.Push(view);
    }

    public BaseUIView? Pop() => _stack.Count > 0 ? _stack.Pop() : null;

    public BaseUIView? Peek() => _stack.Count > 0 ? _stack.Peek() : null;

    /// <summary>Removes the topmost entry of <paramref name="view"/>, keeping the others in order; false when it is not there.</summary>
    public bool Remove(BaseUIView? view)
    {
        if (view == null || _stack.Count == 0) return false;
        var above = new Stack<BaseUIView>();
        var found = false;
        while (_stack.Count > 0)
        {
            var v = _stack.Pop();
            if (ReferenceEquals(v, view))
            {
                found = true;
                break;
            }
            above.Push(v);
        }
        while (above.Count > 0) _stack.Push(above.Pop());
        return found;
    }

    public void Clear() => _stack.Clear();

    /// <summary>Whether any view in the stack is a <typeparamref name="T"/>.</summary>
    public bool Contains<T>() where T : BaseUIView
    {
        foreach (var v in _stack)
            if (v is T) return true;
        return false;
    }

    /// <summary>The topmost view that is a <typeparamref name="T"/>, or none.</summary>
    public T? Get<T>() where T : BaseUIView
    {
        foreach (var v in _stack) // enumerates from the top
            if (v is T t) return t;
        return null;
    }
}
