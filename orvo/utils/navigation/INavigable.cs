namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>A page the navigator can stack: it names its route and may own a lifecycle controller.</summary>
public interface INavigable
{
    RoutePath RoutePath { get; }

    /// <summary>The page's controller, or null.</summary>
    LifecycleController? Controller { get; }

    /// <summary>The page was pushed.</summary>
    void OnNavigationCreate();

    /// <summary>The page was removed from the stack.</summary>
    void OnNavigationDestroy();

    /// <summary>The page is on top again after the pages above it were removed.</summary>
    void OnNavigationTransitionIn();

    /// <summary>The page was covered by a new page, or is being removed by a back-to.</summary>
    void OnNavigationTransitionOut();
}
