namespace Orvo.SDK.Framework.Utils.Lifecycle;

/// <summary>Told every new lifecycle snapshot.</summary>
public interface ILifecycleObserver
{
    void OnLifecycleChanged(LifecycleSnapshot snapshot);
}
