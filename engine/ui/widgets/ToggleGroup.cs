namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, also at least one once one is on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    [field: Stored] public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal int CountOn()
    {
        var n = 0;
        foreach (var t in _toggles) if (t.IsOn) n++;
        return n;
    }

    /// <summary>Switches the others off (they report the change unless told not to).</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == on || !t.IsOn) continue;
            var keep = AllowSwitchOff;
            AllowSwitchOff = true;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
            AllowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn() => CountOn() > 0;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = keep;
    }
}
