using Config;
using Engine;
using Game.Common;
using Game.Play;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The game's views behind the play flow (<see cref="PlayPanels.Host"/>): each request opens its panel by key on the
/// Velk view manager. Panel layouts are prefabs in assets/UI, read by the resources loader at priority 5.
/// Main thread only.
/// </summary>
public sealed class GamePanels : IPlayPanels
{
    public const string LayoutFolder = "UI/";
    public const int LoaderPriority = 5;

    private static UIManager? _preparedFor;

    /// <summary>Puts the game's views behind the play flow.</summary>
    public static void Install() => PlayPanels.Host = new GamePanels();

    /// <summary>Builds the view manager's layers and registers the layout loader once per manager.</summary>
    public static UIManager PrepareUIManager()
    {
        var ui = UIManager.Instance;
        ui.Initialize();
        if (!ReferenceEquals(_preparedFor, ui) || !_preparedFor.IsAlive())
        {
            ui.RegisterLoader(new ResourcesUILoader(LayoutFolder), LoaderPriority);
            _preparedFor = ui;
        }
        return ui;
    }

    /// <summary>The loading page, the first gameplay panel and the victory panel: read once here, they open without a stall.</summary>
    public void WarmLevelEntry()
    {
        foreach (var name in WarmLayouts) Resources.Load<GameObject>(LayoutFolder + name);
    }

    public void WarmGamePlayPanel(string panelName)
    {
        var resource = LayoutFolder + (string.IsNullOrEmpty(panelName) ? GamePlayPanel.ClassName : panelName);
        if (Resources.Exists<GameObject>(resource)) Resources.Load<GameObject>(resource);
    }

    private static readonly string[] WarmLayouts = ["EnterLevelLoading", "GamePlayPanel_000", "GameVictoryPanel"];

    public void InitUIManager()
    {
        PrepareUIManager();
        var pools = ObjectPoolManager.Instance;
        if (pools != null && !pools.IsPoolRegistered<SystemTips>()) SystemTips.RegisterPool();
        Game.Play.PlayToasts.Shower = m => SystemTips.Show(m);
        Game.Play.PlayToasts.AdLoadWaiter = static (source, onCancel) =>
        {
            WaitingPopup.SetOnCancel(onCancel);
            return WaitingPopup.WaitingAdLoad(source);
        };
    }

    public object? OpenStartPanel() => StartPanel.Create();

    public void OpenEnterLevelLoading(Action onPageTurn) => EnterLevelLoading.Create(onPageTurn);

    public void OpenClickTransformPanel(Action? onComplete)
    {
        if (ClickTransformPanel.Create(onComplete) == null) onComplete?.Invoke();
    }

    public void OpenChoiceLevelPanel() => ChoiceLevelPanel.Create();

    public object? OpenGameVictoryPanel(LevelData? data) => GameVictoryPanel.Create(data);

    public IGamePlayPanel? OpenGamePlayPanel(string panelName) => GamePlayPanel.Create(panelName);

    public void DestroyPanel(object panel)
    {
        if (panel is BaseUIView view && view.IsAlive()) UIManager.Instance.DestroyUI(view);
    }

    public void CloseAnnounce() => Announce.CloseStraightly();

    public void DestroyAllUI() => UIManager.Instance.DestroyAllUI();
}
