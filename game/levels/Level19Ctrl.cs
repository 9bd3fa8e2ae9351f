using Engine;

namespace Game;

/// <summary>
/// Gives the gameplay panel's left, right and jump buttons (found by their paths in the panel) trigger colliders
/// on the layer "Ground" that follow them in the world: bodies pass through, contacts are reported.
/// </summary>
public class Level19Ctrl : ButtonCollidersCtrl
{
    private static readonly string[] ButtonPaths = { "Root/leftMove_btn", "Root/rightMove_btn", "Root/jump_btn" };

    protected override string LogName => nameof(Level19Ctrl);
    protected override bool CollidersAreTriggers => true;

    protected override bool CreateColliders(Component panel)
    {
        for (var i = 0; i < ButtonPaths.Length; i++)
        {
            var button = panel.Transform.Find(ButtonPaths[i]);
            if (button != null) CreateColliderForButton(button, i);
        }
        return true;
    }

    public void CreateColliderForButton(Transform button, int index) => AddCollider(button, index);
}
