namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when tapped while interactable.</summary>
public class Button : UIControl, IPointerClickListener
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerInfo pointer)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would (ignored when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
