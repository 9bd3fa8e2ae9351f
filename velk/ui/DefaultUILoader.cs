/*
 * Answers each path with a logged warning and a new empty object, so nothing is kept for Unload to
 * release.
 */
using Engine;

namespace Velk.UI;

/// <summary>A stand-in loader that only makes empty scene objects.</summary>
public class DefaultUILoader : IUILoader
{
    public GameObject? Load(string path)
    {
        Warn(path);
        // Being non-null, this ends UIManager's loader search at this entry.
        return new GameObject("EmptyUI");
    }

    public void LoadAsync(string path, Action<GameObject?>? onComplete)
    {
        Warn(path);
        var go = new GameObject("EmptyUI");
        // The callback runs before LoadAsync returns.
        onComplete?.Invoke(go);
    }

    public void Unload(string path)
    {
    }

    private static void Warn(string path)
        => LogConsole.Warning("DefaultUILoader: Cannot load from path '" + path + "'. This loader only creates empty scene objects.");
}
