using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// A level seen as the game shows it: the game's "Main" scene (its "Scene" object and level camera), with the level
/// object "Level/{path}" created under "Scene" as the play controller creates it, and over it the level's gameplay
/// panel with its on-screen buttons, as the player sees them (the play controller's current panel, as level scripts
/// expect), showing the level's own number on the road (from the level order table). The level window tests start the host with it
/// (--level PATH). A level that cannot be loaded is logged and the scene stays empty.
/// </summary>
public static class LevelScene
{
    public const string SceneName = "LevelView";
    public const string MainSceneName = "Main";

    public static void Register(string path) => SceneManager.Register(SceneName, _ => Build(path));

    private static void Build(string path)
    {
        var main = Resources.Load<GameObject>("Scenes/" + MainSceneName);
        if (main == null)
        {
            LogConsole.Error($"[LevelScene] no scene prefab 'Scenes/{MainSceneName}'");
            return;
        }
        var root = EngineObject.Instantiate(main);
        root.Name = main.Name;
        var resource = "Level/" + path;
        var template = Resources.Load<GameObject>(resource);
        if (template == null)
        {
            LogConsole.Error($"[LevelScene] no level at '{resource}'");
            return;
        }
        var level = EngineObject.Instantiate(template, root.Transform);
        var ctrl = level.GetComponent<Game.Level.BaseLevelCtrl>();
        if (ctrl == null) return;
        Game.UI.GamePanels.PrepareUIManager();
        // Kept where the play controller keeps it, so that level scripts reading the panel find it here too.
        var panel = Game.UI.GamePlayPanel.Create(ctrl.GamePlayPanelName);
        Game.Play.PlayCtrl.Instance.CurrentGamePlayPanel = panel;
        if (panel != null && NumberOf(path) is { } number) panel.SetData(number);
    }

    /// <summary>The level's number on the road: its id in the level order table, or null when the table does not list it.</summary>
    public static int? NumberOf(string path)
    {
        var file = Path.Combine(Resources.AssetsRoot, "Configs", "tblevelsort.json");
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var row in doc.RootElement.EnumerateArray())
                if (row.GetProperty("path").GetString() == path) return row.GetProperty("id").GetInt32();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            LogConsole.Error($"[LevelScene] cannot read the level order '{file}': {e.Message}");
        }
        return null;
    }
}
