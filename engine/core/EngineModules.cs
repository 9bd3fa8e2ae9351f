namespace Engine;

/// <summary>
/// Where the rooms above the core plug into it at start-up, so the core names none of them: each adds the step
/// its statics need on <see cref="EngineLoop.Reset"/> and, for the resources, how a scene prefab is read. The
/// engine's start-up (<c>EngineStartup</c>) registers them once, in its order, when the assembly loads; the reset
/// steps run in the order they were added. Main thread only.
/// </summary>
public static class EngineModules
{
    private static readonly List<(string Name, Action Step)> ResetSteps = new();

    /// <summary>True when a scene prefab exists at a path ("Scenes/x"). Set by the resources.</summary>
    public static Func<string, bool>? ScenePrefabExists { get; set; }

    /// <summary>Loads the scene prefab of a path; null when it cannot be read. Set by the resources.</summary>
    public static Func<string, GameObject?>? LoadScenePrefab { get; set; }

    /// <summary>Adds a step to every engine reset, after the objects are dropped and before the scenes are.</summary>
    public static void AddResetStep(string name, Action step)
    {
        foreach (var (n, _) in ResetSteps)
            if (n == name) return;
        ResetSteps.Add((name, step));
    }

    internal static void RunResetSteps()
    {
        foreach (var (name, step) in ResetSteps)
        {
            try { step(); }
            catch (Exception e) { LogConsole.Exception(e, $"[EngineLoop] reset of {name} failed"); }
        }
    }
}
