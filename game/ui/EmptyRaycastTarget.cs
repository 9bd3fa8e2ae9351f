using Engine.UI;

namespace Game.UI;

/// <summary>An invisible area that catches touches: it draws nothing and is a raycast target from creation.</summary>
public class EmptyRaycastTarget : RaycastArea
{
    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = true;
    }
}
