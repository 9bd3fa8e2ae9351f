using Engine;

namespace Game.UI;

/// <summary>A button plug-in told of every press and release of the button above it (wired when the button is created).</summary>
public class ButtonClickTrigger : Behaviour
{
    public virtual void OnButtonDown(bool hasAnim)
    {
    }

    public virtual void OnButtonUp(bool hasAnim)
    {
    }
}
