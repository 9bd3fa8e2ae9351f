using Orvo.SDK.Framework.Utils.Navigation;

namespace Tiller.Orvo;

/// <summary>
/// A component that is a page of the SDK's navigator: the navigable members go to this class's own virtual
/// ones, which a panel view supplies (its route path, its logic's controller, what creation does).
/// </summary>
public abstract class LifecycleElement : OrvoElement, INavigable
{
    RoutePath INavigable.RoutePath => RoutePath;
    LifecycleController? INavigable.Controller => Controller;
    void INavigable.OnNavigationCreate() => OnNavigationCreate();
    void INavigable.OnNavigationDestroy() => OnNavigationDestroy();
    void INavigable.OnNavigationTransitionIn() => OnNavigationTransitionIn();
    void INavigable.OnNavigationTransitionOut() => OnNavigationTransitionOut();

    public abstract RoutePath RoutePath { get; set; }
    public abstract LifecycleController? Controller { get; }

    public virtual void OnNavigationCreate() { }
    public virtual void OnNavigationDestroy() { }
    public virtual void OnNavigationTransitionIn() { }
    public virtual void OnNavigationTransitionOut() { }
}
