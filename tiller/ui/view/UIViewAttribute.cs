namespace Tiller;

/// <summary>
/// Declares a panel class: its layer, the asset path of its object template (also the owner tag under which
/// the template is loaded and released) and whether removing it only hides it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UIViewAttribute : Attribute
{
    public UIViewAttribute(UILayer uiLayer, string path, bool hideWhenRemove)
    {
        this.uiLayer = uiLayer;
        this.path = path;
        this.hideWhenRemove = hideWhenRemove;
    }

    public UILayer uiLayer { get; }
    public string path { get; }
    public bool hideWhenRemove { get; }
}
