/*
 * Registers three resource loaders at start, two with priority 0 and one with 10, and has commands
 * that open a view, add a loader or remove one.
 */
using Engine;

namespace Velk.UI.Example;

/// <summary>Shows loaders by priority; its three commands are bound to a scene's controls.</summary>
public class UILoaderExample : Behaviour
{
    protected override void Start()
    {
        UIManager.Instance.RegisterLoader(new ResourcesUILoader("UI/"), 0);
        UIManager.Instance.RegisterLoader(new ResourcesUILoader("UI/Primary/"), 0);
        UIManager.Instance.RegisterLoader(new ResourcesUILoader("UI/Fallback/"), 10);
    }

    public void ExampleLoadUIWithPath()
    {
        var view = UIManager.Instance.OpenUI<SampleUIView>("SampleUIView", UILayer.Normal, true, false);
        if (view != null) LogConsole.Info("UI loaded successfully");
        else LogConsole.Error("Failed to load UI");
    }

    public void ExampleSwitchLoader()
    {
        // Priority 5 lies between the 0 and 10 used in Start.
        UIManager.Instance.RegisterLoader(new ResourcesUILoader("Prefabs/UI/"), 5);
        LogConsole.Info("Loader registered with path: Prefabs/UI/");
    }

    public void ExampleUnregisterLoader()
    {
        // Kept in a local so that the removal receives the very object just registered; the loader
        // Start made for the same path is a separate object.
        var loader = new ResourcesUILoader("UI/");
        UIManager.Instance.RegisterLoader(loader, 0);
        UIManager.Instance.UnregisterLoader(loader);
        LogConsole.Info("Loader unregistered");
    }
}
