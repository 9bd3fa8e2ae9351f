using Config.Game;
using Engine;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Game.Tests.Play;
using Game.UI;
using Velk.SaveModule;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The hint popup, shop and ad-removal popup on the game's views with a started play controller (inventory, level
/// table and current level state) and the purchase facade of the game manager, without a level object: the play
/// state requests are recorded, not played. Analytics are read back from the SDK's hub.
/// </summary>
public abstract class SalesUITest : GameUITest
{
    protected SalesUITest()
    {
        GamePanels.Install();
        new GamePanels().InitUIManager();
        Assert.NotNull(ConfigManager.Instance!.Initialize());
        var manager = GameManager.Instance!;
        manager.Init();
        manager.Purchase!.InitConfig();
        manager.ReadyToPlay();
        Hub = HubRecorder.Install();
        Record<SwitchGameStateEvent>("state", e => e.NewState);
        Record<UseTipsEvent>("use tips");
        Record<GamePlayPanelSwitchTipsEvent>("marker", e => e.IsShow.ToString());
    }

    protected HubRecorder Hub { get; }

    protected static PlayCtrl Play => PlayCtrl.Instance;

    protected static GameData Data => DB.GameData!;

    protected static int Tips => Play.Bag!.GetToolCount(GameProps.Tips);

    protected static int TipCost => ConfigManager.RemoteConfig.GetGlobalTipCostCount();

    /// <summary>The view open under <paramref name="path"/>, or null when it is closed or was never made.</summary>
    protected static T? Shown<T>(string path) where T : BaseUIView
    {
        var view = UIManager.Instance.GetUI<T>(path);
        return view != null && view.IsOpen && view.IsVisible ? view : null;
    }

    protected static bool IsOpen<T>(string path) where T : BaseUIView => UIManager.Instance.GetUI<T>(path)?.IsOpen == true;

    /// <summary>The analytics events of that name, each as "name key=value ..." in the order they were sent.</summary>
    protected IReadOnlyList<string> Analytics(string eventName) => Hub.Named(eventName);
}
