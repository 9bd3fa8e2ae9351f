using Engine;

namespace Tiller.Orvo;

/// <summary>Base of components that take part in the SDK's pages.</summary>
public abstract class OrvoElement : Behaviour
{
    public virtual void OnInitialized() { }

    public void Initialize() => OnInitialized();
}
