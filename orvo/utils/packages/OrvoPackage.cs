using Engine;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// A node of the host's start-up work: the SDK walks the tree twice at start-up, once awaited (the synchronous
/// phase) and once started without waiting (the asynchronous phase). Children run by descending priority.
/// </summary>
public abstract class OrvoPackage
{
    private readonly string _name;
    private readonly List<OrvoPackage> _children;
    private readonly int _priority;

    protected OrvoPackage(string name, List<OrvoPackage>? children, int priority)
    {
        _name = name ?? "";
        _children = children ?? new List<OrvoPackage>();
        _priority = priority;
    }

    public string Name => _name;

    public int Priority => _priority;

    public virtual Task Initialize() => Task.CompletedTask;

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task ClearAccountData() => Task.CompletedTask;

    public virtual Task SwitchSession() => Task.CompletedTask;

    public async Task DispatchSyncInitialize()
    {
        await Initialize();
        SortChildren();
        foreach (var child in _children)
        {
            await MainThread.Switch();
            await child.DispatchSyncInitialize();
        }
    }

    public void DispatchAsyncInitialize()
    {
        InitializeAsync().Forget();
        SortChildren();
        foreach (var child in _children) child.DispatchAsyncInitialize();
    }

    // Highest priority first, equal priorities in their order (a stable sort); the list itself is reordered.
    private void SortChildren()
    {
        if (_children.Count < 2) return;
        var sorted = _children.OrderByDescending(static c => c._priority).ToList();
        _children.Clear();
        _children.AddRange(sorted);
    }
}
