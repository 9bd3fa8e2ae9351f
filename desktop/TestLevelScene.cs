using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// The test level prefab ("Level/TestLevel") under a "Scene" object, seen by a camera of half height 3.6 at the
/// origin: at 1280×720 one world unit is 100 pixels. The character's window test starts the host with it.
/// </summary>
public static class TestLevelScene
{
    public const string SceneName = "TestLevel";
    public const string LevelPath = "Level/TestLevel";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = Color.FromBytes(252, 233, 207);
        var root = new GameObject("Scene");
        var template = Resources.Load<GameObject>(LevelPath);
        if (template == null)
        {
            LogConsole.Error($"[TestLevelScene] no prefab at '{LevelPath}'");
            return;
        }
        EngineObject.Instantiate(template, root.Transform, false);
    }
}
