using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A solid footing on top of one of the gameplay panel's buttons (found by its path in the panel), following the
/// button in the world like the other button colliders: where a level means the character to land on a button
/// and jump off it, this is what it stands on. The collider sits <see cref="footingOffset"/> from the button's
/// middle. Main thread only.
/// </summary>
public class ButtonFootingCtrl : ButtonCollidersCtrl
{
    public string buttonPath = "Root/jump_btn";
    public Vector2 footingOffset;

    protected override string LogName => nameof(ButtonFootingCtrl);
    protected override bool CollidersAreTriggers => false;

    protected override bool CreateColliders(Component panel)
    {
        var button = panel.Transform.Find(buttonPath);
        if (button == null)
        {
            LogConsole.Warning("[" + LogName + "] No button at " + buttonPath);
            return false;
        }
        AddCollider(button, 0);
        var go = worldColliders![^1];
        var box = go?.GetComponent<BoxCollider2D>();
        if (box != null) box.Offset = footingOffset;
        return true;
    }
}
