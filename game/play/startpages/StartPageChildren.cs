using Tiller;

namespace VEDizi;

/// <summary>Finds a page's child component by path, naming what is missing so a broken template is found quickly.</summary>
internal static class StartPageChildren
{
    public static T? Find<T>(UIBase page, string path) where T : class
    {
        var found = page.FindChildComponent<T>(path);
        if (found == null) LogKit.E($"[{page.GetType().Name}] no {typeof(T).Name} at \"{path}\" in the page's template");
        return found;
    }
}
