using Engine;
using Game.Scripts.Common;
using Game.Level;

namespace Game;

/// <summary>The level-23 script: the winning tap plays the success sound and wins the level at once, wherever the character is.</summary>
public class Level23Ctrl : Behaviour
{
    public BaseLevelCtrl? levelCtrl;

    /// <summary>Scene wiring: the winning tap.</summary>
    public void ClickLevelSuccess()
    {
        if (!levelCtrl.IsAlive())
        {
            LogConsole.Warning("[Level23Ctrl] levelCtrl is not set; the tap does nothing");
            return;
        }
        AudioManager.PlaySound("success");
        levelCtrl!.SuccessStrightly();
    }
}
