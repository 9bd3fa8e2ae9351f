using Engine;
using Velk.EventSystem;
using Velk.Logger;

namespace Game.Level;

/// <summary>
/// Root component of a level object: names the gameplay panel the level wants and destroys the level. The input
/// routing and the win and fail rules of the level root build on this.
/// </summary>
public class BaseLevelCtrl : Behaviour, IDebuger, IEventSender
{
    public string gamePlayPanelName = "GamePlayPanel_000";

    /// <summary>Destroys the level object.</summary>
    public virtual void DestroyLevel()
    {
        if (GameObject.IsAlive()) Destroy(GameObject);
    }
}
