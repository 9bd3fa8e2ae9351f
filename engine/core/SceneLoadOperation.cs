namespace Engine;

/// <summary>
/// A scene load in progress (<see cref="SceneManager.LoadSceneAsync"/>). <see cref="Progress"/> runs from 0 to
/// <see cref="ReadyProgress"/> while the scene is prepared and is 1 once it is active. While
/// <see cref="HoldActivation"/> is set, a ready scene waits; release the hold to let it replace the current one.
/// Main thread only.
/// </summary>
public sealed class SceneLoadOperation
{
    public const float ReadyProgress = 0.9f;

    private readonly TaskCompletionSource<Scene?> _done = new();

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool HoldActivation { get; set; }
    public bool IsDone { get; private set; }

    /// <summary>False when the scene could not be found or read (the current scene stays).</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The loaded scene, or null when the load failed.</summary>
    public Task<Scene?> Task => _done.Task;

    /// <summary>Raised once, on the main thread, when the load has ended.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(Scene scene)
    {
        Progress = 1f;
        IsDone = true;
        Succeeded = true;
        Completed?.Invoke(this);
        _done.TrySetResult(scene);
    }

    internal void Fail()
    {
        IsDone = true;
        Completed?.Invoke(this);
        _done.TrySetResult(null);
    }
}
