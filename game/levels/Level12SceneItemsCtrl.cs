using Engine;
using Game.UI;

namespace Game;

/// <summary>
/// Gives each button of the gameplay panel's <see cref="GamePlayPanel_DragButtons"/> a solid "Ground" collider in
/// the world that follows it, so the character can stand on a button the player dragged into the level.
/// </summary>
public class Level12SceneItemsCtrl : ButtonCollidersCtrl
{
    [NonSerialized] public GamePlayPanel_DragButtons? dragButtons;

    protected override string LogName => nameof(Level12SceneItemsCtrl);
    protected override bool CollidersAreTriggers => false;

    protected override bool FindPanelParts(Component panel)
    {
        dragButtons = panel.GetComponent<GamePlayPanel_DragButtons>() ?? panel.GetComponentInChildren<GamePlayPanel_DragButtons>(true);
        if (dragButtons.IsAlive()) return true;
        LogConsole.Warning("[Level12SceneItemsCtrl] GamePlayPanel_DragButtons not found");
        return false;
    }

    protected override bool CreateColliders(Component panel)
    {
        var buttons = dragButtons!.Btns;
        if (buttons == null || buttons.Count == 0)
        {
            LogConsole.Warning("[Level12SceneItemsCtrl] No buttons found");
            return false;
        }
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].IsAlive()) CreateColliderForButton(buttons[i]!, i);
        return true;
    }

    public void CreateColliderForButton(CustomButton button, int index) => AddCollider(button.Transform, index);
}
