namespace Engine;

/// <summary>
/// A part of the engine that the frame loop drives (input, physics, tasks, tweens, rendering).
/// Systems register with <see cref="EngineLoop.AddSystem"/>; within a phase they run by <see cref="Order"/>.
/// All calls come on the main thread, in the frame order of <see cref="EngineLoop.Step"/>.
/// </summary>
public abstract class LoopSystem
{
    public virtual int Order => 0;

    /// <summary>1. Sample input.</summary>
    public virtual void SampleInput(float unscaledDelta) { }

    /// <summary>2. One fixed step, after the behaviours' fixed updates: physics and its callbacks.</summary>
    public virtual void FixedStep(float fixedDelta) { }

    /// <summary>2. After each fixed step (tasks waiting for the fixed step).</summary>
    public virtual void AfterFixedStep() { }

    /// <summary>4. Resume due frame-loop tasks.</summary>
    public virtual void RunTasks() { }

    /// <summary>5. Advance tweens and animations.</summary>
    public virtual void Animate(float scaledDelta, float unscaledDelta) { }

    /// <summary>After teardown, before rendering (end-of-frame work).</summary>
    public virtual void EndOfFrame() { }

    /// <summary>8. Build what the backend draws.</summary>
    public virtual void Render() { }

    /// <summary>The engine is being reset (tests): drop all state.</summary>
    public virtual void Reset() { }
}
