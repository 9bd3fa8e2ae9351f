using Engine;

namespace Game.UI;

/// <summary>A visual that follows its button's <see cref="CustomButton.Interactable"/> switch.</summary>
public class ButtonInteractableBase : Behaviour
{
    public virtual void OnSwitchInteractable(bool isOn)
    {
    }
}
