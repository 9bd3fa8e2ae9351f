using Engine;

namespace Game.Play;

/// <summary>
/// The panel implementation the play flow opens its panels through. Until the game's views are part of the build
/// the default only records the keys opened (<see cref="OpenKeys"/>) and runs a transition's action at once, so
/// the flow goes on; the views replace it.
/// </summary>
public static class PlayPanels
{
    private static IPlayPanels? _host;

    static PlayPanels()
    {
        EngineLoop.AfterReset += () => _host = null;
    }

    public static IPlayPanels Host
    {
        get => _host ??= new KeyedPanels();
        set => _host = value;
    }

    /// <summary>The default: keys only, transitions complete at once.</summary>
    public sealed class KeyedPanels : IPlayPanels
    {
        private readonly List<string> _openKeys = new();

        public IReadOnlyList<string> OpenKeys => _openKeys;

        public void InitUIManager() => LogConsole.Info("[PlayPanels] View manager ready (no views in this build).");

        public object? OpenStartPanel() => Open("StartPanel");

        public void OpenEnterLevelLoading(Action onPageTurn)
        {
            Open("EnterLevelLoading");
            onPageTurn();
        }

        public void OpenClickTransformPanel(Action? onComplete)
        {
            Open("ClickTransformPanel");
            onComplete?.Invoke();
        }

        public void OpenChoiceLevelPanel() => Open("ChoiceLevelPanel");

        public object? OpenGameVictoryPanel(Config.LevelData? data) => Open("GameVictoryPanel");

        public IGamePlayPanel? OpenGamePlayPanel(string panelName)
        {
            Open(string.IsNullOrEmpty(panelName) ? "GamePlayPanel" : panelName);
            return null;
        }

        public void DestroyPanel(object panel)
        {
        }

        public void CloseAnnounce()
        {
        }

        public void DestroyAllUI() => _openKeys.Clear();

        private string Open(string key)
        {
            _openKeys.Add(key);
            LogConsole.Info("[PlayPanels] Open " + key);
            return key;
        }
    }
}
