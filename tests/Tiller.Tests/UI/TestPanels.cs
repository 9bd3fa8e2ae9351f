/*
 * Supplies panels for the UI tests that log their lifecycle instead of showing anything. Each
 * RecordingPanel creates a RecordingLogic, which installs a RecordingController, and all three
 * append to the one static list PanelFixture.Calls, so a test can check the order of calls across
 * panels. Entries are prefixed with the concrete type's name, which makes renaming a panel class
 * change the expected strings.
 */
using Orvo.SDK.Framework.Utils.Navigation;

namespace Tiller.Tests.UI;

/// <summary>Writes every logic call as "Panel:Call" into the fixture's call list; back closes its panel when asked.</summary>
public sealed class RecordingLogic(string name, bool closeOnBack = false, Action? close = null) : BaseLogic
{
    private static void Add(string s) => PanelFixture.Calls.Add(s);
    public override void SetupController()
    {
        Add(name + ":SetupController");
        Controller = new RecordingController(name);
    }
    public override void Initialize() => Add(name + ":Initialize");
    public override void OnBeforeStart() => Add(name + ":OnBeforeStart");
    public override void OnEnter() => Add(name + ":OnEnter");
    public override void OnRefresh() => Add(name + ":OnRefresh");
    public override void OnExit() => Add(name + ":OnExit");
    public override void OnDestroy()
    {
        Add(name + ":OnDestroy");
        // The entry is written before the base teardown, so anything logged during that teardown
        // comes after it.
        base.OnDestroy();
    }
    public override void OnDeviceBack()
    {
        Add(name + ":OnDeviceBack");
        if (closeOnBack) close?.Invoke();
    }
}

public sealed class RecordingController(string name) : LifecycleController
{
    public LifecycleBinding? Binding;
    public override void OnInit(LifecycleBinding binding)
    {
        Binding = binding;
        PanelFixture.Calls.Add(name + ":ControllerInit");
    }
}

public abstract class RecordingPanel : UIView
{
    /// <summary>
    /// GetType() yields the concrete class, so BaseA logs "BaseA:OnEnter" and closes BaseA. The
    /// lambda looks up App.UI only when back is pressed, and at that point it must hold a UIKit.
    /// </summary>
    public override BaseLogic? CreateLogic(params object?[] args)
        => new RecordingLogic(GetType().Name, true, () => ((UIKit)Tiller.App.UI!).Close(GetType()));

    public override void OnNavigationCreate()
    {
        PanelFixture.Calls.Add(GetType().Name + ":OnNavigationCreate");
        base.OnNavigationCreate();
    }

    /// <summary>
    /// Only records; unlike OnNavigationCreate, it does not run the base method.
    /// </summary>
    public override void OnNavigationTransitionOut() => PanelFixture.Calls.Add(GetType().Name + ":TransitionOut");
}

[UIView(UILayer.BaseLayer, "Panels/BaseA", false)] public sealed class BaseA : RecordingPanel { }
[UIView(UILayer.BaseLayer, "Panels/BaseB", false)] public sealed class BaseB : RecordingPanel { }
[UIView(UILayer.PopupLayer, "Panels/PopupP", false)] public sealed class PopupP : RecordingPanel { }
[UIView(UILayer.TopLayer, "Panels/TopT1", false)] public sealed class TopT1 : RecordingPanel { }
[UIView(UILayer.TopLayer, "Panels/TopT2", false)] public sealed class TopT2 : RecordingPanel { }
[UIView(UILayer.BaseLayer, "Panels/Kept", true)] public sealed class KeptPanel : RecordingPanel { }
[UIView(UILayer.BaseLayer, "Panels/Animated", false)] public sealed class AnimatedPanel : RecordingPanel { }

/// <summary>A panel that brings no logic of its own.</summary>
[UIView(UILayer.BaseLayer, "Panels/Plain", false)]
public sealed class PlainPanel : UIView
{
    public override BaseLogic? CreateLogic(params object?[] args) => null;
}

/// <summary>
/// Carries no UIView attribute, so it declares neither a layer nor a prefab path.
/// </summary>
public sealed class NoAttributePanel : UIView
{
    public override BaseLogic? CreateLogic(params object?[] args) => null;
}
