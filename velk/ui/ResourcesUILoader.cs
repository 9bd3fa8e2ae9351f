using Engine;

namespace Velk.UI;

/// <summary>Loads view templates from the engine's resources under a path prefix and returns new instances of them.</summary>
public class ResourcesUILoader : IUILoader
{
    private readonly string _basePath;

    public ResourcesUILoader(string basePath = "UI/") => _basePath = basePath ?? "";

    public GameObject? Load(string path)
    {
        var fullPath = _basePath + path;
        var template = Resources.Load<GameObject>(fullPath);
        if (template == null)
        {
            LogConsole.Error("ResourcesUILoader: Failed to load UI at path '" + fullPath + "'");
            return null;
        }
        return EngineObject.Instantiate(template);
    }

    /// <summary>The request completes in a later frame of the loop, on the main thread.</summary>
    public void LoadAsync(string path, Action<GameObject?>? onComplete)
    {
        var fullPath = _basePath + path;
        FrameTask.Post(() =>
        {
            var template = Resources.Load<GameObject>(fullPath);
            GameObject? result = null;
            if (template == null) LogConsole.Error("ResourcesUILoader: Failed to load UI at path '" + fullPath + "'");
            else result = EngineObject.Instantiate(template);
            onComplete?.Invoke(result);
        });
    }

    /// <summary>Resource templates stay cached; nothing to release.</summary>
    public void Unload(string path)
    {
    }
}
