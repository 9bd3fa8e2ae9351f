namespace Game.Play;

/// <summary>
/// A level whose own objects stand in for the gameplay panel's move and jump buttons. Input that would press a
/// panel button (the desktop's keys) presses the stand-in instead while <see cref="StandsIn"/> holds. Buttons are
/// named as on the panel: "leftMove_btn", "rightMove_btn", "jump_btn". Main thread only.
/// </summary>
public interface IStandInControls
{
    /// <summary>True while the level's objects, not the panel's buttons, are the controls.</summary>
    bool StandsIn { get; }

    /// <summary>The stand-in of that button goes down; false when the level has none for it.</summary>
    bool PressStandIn(string button);

    /// <summary>The stand-in of that button comes up.</summary>
    void ReleaseStandIn(string button);
}
