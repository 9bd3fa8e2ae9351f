using Engine;

namespace Velk.UI;

/// <summary>Makes the scene object of a view opened by path; the UI manager asks its loaders in priority order.</summary>
public interface IUILoader
{
    GameObject? Load(string path);
    void LoadAsync(string path, Action<GameObject?>? onComplete);
    void Unload(string path);
}
