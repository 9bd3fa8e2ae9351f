using Engine;
using Tiller;

namespace VEDizi;

/// <summary>Opens a start page through the application root's panel kit without waiting for it.</summary>
internal static class PageOpener
{
    public static void OpenAsync<T>(string who) where T : UIBase
    {
        if (App.UI is not UIKit kit)
        {
            // Without the root's panel kit there is nothing to open the page with; say so rather than fail.
            LogKit.E($"[{who}] no panel kit in App.UI; {typeof(T).Name} is not opened");
            return;
        }
        kit.OpenAsync<T>().Forget();
    }
}
