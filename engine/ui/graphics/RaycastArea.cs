namespace Engine.UI;

/// <summary>An invisible graphic: it draws nothing and still catches pointers over its rectangle.</summary>
public class RaycastArea : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh) { }
}
