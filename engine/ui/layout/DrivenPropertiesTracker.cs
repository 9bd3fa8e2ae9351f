namespace Engine.UI;

/// <summary>
/// Records which values of which rect transforms a layout drives, so tools and code can see them as
/// owned by the layout. <see cref="Clear"/> frees them again (a layout clears before every pass and when disabled).
/// </summary>
public sealed class DrivenPropertiesTracker
{
    private readonly List<RectTransform> _rects = new();

    public int Count => _rects.Count;

    public void Add(Component driver, RectTransform rect, DrivenProperties properties)
    {
        if (!rect.IsAlive()) return;
        if (rect.DrivenBy == driver) rect.DrivenProperties |= properties;
        else
        {
            rect.DrivenBy = driver;
            rect.DrivenProperties = properties;
        }
        if (!_rects.Contains(rect)) _rects.Add(rect);
    }

    public bool IsDriving(RectTransform rect) => _rects.Contains(rect);

    public void Clear()
    {
        for (var i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            r.DrivenBy = null;
            r.DrivenProperties = DrivenProperties.None;
        }
        _rects.Clear();
    }
}
