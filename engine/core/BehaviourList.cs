namespace Engine;

/// <summary>
/// The loop's list of behaviours for one call (update, fixed, late, start). Each behaviour remembers its
/// slot, so removal is O(1); removal during iteration leaves a hole that is compacted after the pass, and
/// behaviours added during a pass wait for the next one. Allocates nothing in steady state.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late, Start }

    private readonly Kind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public BehaviourList(Kind kind) => _kind = kind;

    public int Count => _count - _holes;

    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case Kind.Update: return ref b.UpdateSlot;
            case Kind.Fixed: return ref b.FixedSlot;
            case Kind.Late: return ref b.LateSlot;
            default: return ref b.StartSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        slot = _count++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_iterating == 0) Compact();
    }

    public int BeginPass()
    {
        _iterating++;
        return _count;
    }

    public Behaviour? this[int index] => _items[index];

    public void EndPass()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            if (w != r)
            {
                _items[w] = b;
                _items[r] = null;
                Slot(b) = w;
            }
            w++;
        }
        for (var i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b != null) Slot(b) = -1;
            _items[i] = null;
        }
        _count = 0;
        _holes = 0;
    }
}
