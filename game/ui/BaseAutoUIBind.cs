using Engine;

namespace Game.UI;

/// <summary>Base of UI items whose references are set in their layout and that are set up by <see cref="Init"/>.</summary>
public abstract class BaseAutoUIBind : Behaviour
{
    public abstract void Init();
}
