using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene that shows one prefab (a level object) under a "Scene" object, seen by a camera of half height 3.6 at
/// the origin: at 1280×720 one world unit is 100 pixels. A prefab that cannot be loaded is logged and the scene
/// stays empty.
/// </summary>
public static class PrefabScene
{
    public const string SceneName = "Prefab";

    public static void Register(string path) => SceneManager.Register(SceneName, scene => Build(path));

    private static void Build(string path)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = Color.FromBytes(252, 233, 207);
        var root = new GameObject("Scene");
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            LogConsole.Error($"[PrefabScene] no prefab at '{path}'");
            return;
        }
        EngineObject.Instantiate(template, root.Transform, false);
    }
}
