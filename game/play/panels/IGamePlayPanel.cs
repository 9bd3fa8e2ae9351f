namespace Game.Play;

/// <summary>What the play controller uses of an open gameplay panel.</summary>
public interface IGamePlayPanel
{
    /// <summary>Shows the level number as the panel's level text.</summary>
    void SetData(int level);

    /// <summary>Starts the panel's show animation; not awaited.</summary>
    void PlayShowPanelAnim();

    /// <summary>Whether the show animation has ended: the controls are at full size and take touches.</summary>
    bool AreControlsReady => true;
}
