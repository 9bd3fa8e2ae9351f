using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>The base of every SDK widget, dialog and page: its own rectangle and the theme style code it draws with.</summary>
public abstract class OrvoUIBase : Behaviour
{
    [Stored] public RectTransform? rectTransform;
    [Stored] public string styleCode = "";

    /// <summary>The widget's rectangle: the one set on it, else its own transform.</summary>
    protected RectTransform? OwnRect => rectTransform ?? Transform as RectTransform;
}
