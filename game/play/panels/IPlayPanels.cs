using Config;

namespace Game.Play;

/// <summary>
/// The panels the boot and the play flow open, each by its key on the view manager: the start panel, the
/// level-entry transition, the circle wipe, the level chooser, the victory panel, the gameplay panel and the
/// level announcement. <see cref="PlayPanels.Host"/> holds the implementation in use.
/// </summary>
public interface IPlayPanels
{
    /// <summary>Prepares the view manager (five layers, the resources loader at priority 5) and the toast pool.</summary>
    void InitUIManager();

    /// <summary>Loads the layouts on the way into a level ahead of time (the boot screen calls it); nothing by default.</summary>
    void WarmLevelEntry()
    {
    }

    /// <summary>Loads the layout of the gameplay panel of that name ("GamePlayPanel" when empty) ahead of its opening; nothing by default.</summary>
    void WarmGamePlayPanel(string panelName)
    {
    }

    /// <summary>Opens "StartPanel" on the Normal layer; its play button dispatches <c>EnterLevelEvent</c>.</summary>
    object? OpenStartPanel();

    /// <summary>
    /// Opens "EnterLevelLoading" on the Popup layer. When its page turn ends it runs <paramref name="onPageTurn"/>,
    /// requests "PAUSE" in the same frame while it erases itself, and requests "PLAYING" when it closes.
    /// </summary>
    void OpenEnterLevelLoading(Action onPageTurn);

    /// <summary>Opens "ClickTransformPanel" on the Top layer; runs <paramref name="onComplete"/> when its wipe completes.</summary>
    void OpenClickTransformPanel(Action? onComplete);

    /// <summary>Opens "ChoiceLevelPanel" on the Normal layer; its cells dispatch <c>EnterLevelEvent</c>.</summary>
    void OpenChoiceLevelPanel();

    /// <summary>Opens "GameVictoryPanel" on the Popup layer for the won level; its next button dispatches <c>EnterNextLevelEvent</c>.</summary>
    object? OpenGameVictoryPanel(LevelData? data);

    /// <summary>Opens the gameplay panel of that name ("GamePlayPanel" when empty) on the Normal layer.</summary>
    IGamePlayPanel? OpenGamePlayPanel(string panelName);

    /// <summary>Destroys an open panel.</summary>
    void DestroyPanel(object panel);

    /// <summary>Closes the level announcement at once; nothing when it is not open.</summary>
    void CloseAnnounce();

    /// <summary>Destroys every view.</summary>
    void DestroyAllUI();
}
