namespace Engine;

/// <summary>
/// The frame loop. One <see cref="Step"/> runs one frame, in this order:
/// 1 input; 2 fixed steps catching up with scaled time (fixed updates, physics, contact callbacks);
/// 3 Start then Update; 4 due frame-loop tasks; 5 tweens and animations; 6 LateUpdate;
/// 7 teardown of destroyed objects; 8 the render list. The phases carry the names of <see cref="FramePhase"/>.
/// It runs headless; the desktop host calls it per frame. The core's loop names no room above it: the rooms add
/// their reset steps through <see cref="EngineModules"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly List<LoopSystem> Systems = new();
    private static LoopSystem[] _systems = Array.Empty<LoopSystem>();
    private static float _fixedAccumulator;

    // The task system is always there: await continuations posted to the main thread need it.
    static EngineLoop() => AddSystem(FrameTaskSystem.Instance);

    /// <summary>The most fixed steps one frame will run; the rest of a long frame is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// How far scaled time has run into the next fixed step, 0 to 1: what drawing between the last two physics
    /// poses uses.
    /// </summary>
    public static float FixedStepFraction => Time.fixedDeltaTime > 0f ? Math.Clamp(_fixedAccumulator / Time.fixedDeltaTime, 0f, 1f) : 1f;

    /// <summary>The thread that steps the loop; set at the first step.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Raised when the engine is reset, after every system has been reset.</summary>
    public static event Action? AfterReset;

    public static void AddSystem(LoopSystem system)
    {
        if (Systems.Contains(system)) return;
        Systems.Add(system);
        Systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systems = Systems.ToArray();
    }

    public static void RemoveSystem(LoopSystem system)
    {
        if (Systems.Remove(system)) _systems = Systems.ToArray();
    }

    public static T? GetSystem<T>() where T : LoopSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time.</summary>
    public static void Step(float dt)
    {
        var scaled = BeginFrame(ref dt);
        RunFixedSteps(scaled);
        FinishFrame(dt, scaled);
    }

    /// <summary>The frame's first phase: time moves on and input is sampled. Returns the frame's scaled time.</summary>
    /// <remarks><see cref="Step"/> is this, <see cref="RunFixedSteps"/>, then <see cref="FinishFrame"/>; the three
    /// apart let a benchmark time the fixed steps alone.</remarks>
    internal static float BeginFrame(ref float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThreadContext.InstallIfMainThread();

        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        var scaled = MathF.Min(dt, Time.maximumDeltaTime) * Time.timeScale;
        Time.SetFrameDelta(scaled);

        RunPhase(FramePhase.SampleInput, dt);
        return scaled;
    }

    /// <summary>The frame's fixed steps (2), catching up with scaled time: a time scale of 0 stops them.</summary>
    internal static void RunFixedSteps(float scaled)
    {
        _fixedAccumulator += scaled;
        var steps = 0;
        var fixedDt = Time.fixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.inFixedTimeStep = true;
            Time.fixedTime += fixedDt;
            RunPass(ObjectLifetime.FixedUpdates, FramePhase.FixedUpdate);
            RunPhase(FramePhase.FixedStep, fixedDt);
            RunPhase(FramePhase.AfterFixedStep, fixedDt);
            Time.inFixedTimeStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt) _fixedAccumulator = 0f;
    }

    /// <summary>The rest of the frame after the fixed steps (3 to 8).</summary>
    internal static void FinishFrame(float dt, float scaled)
    {
        Time.time += scaled;

        // 3. start, then update
        RunStarts();
        RunPass(ObjectLifetime.Updates, FramePhase.Update);

        // 4. tasks; 5. tweens and animations
        RunPhase(FramePhase.RunTasks, dt);
        RunPhase(FramePhase.Animate, dt);

        // 6. late update
        RunPass(ObjectLifetime.LateUpdates, FramePhase.LateUpdate);

        // 7. teardown
        ObjectLifetime.ProcessDestroys();
        RunPhase(FramePhase.EndOfFrame, dt);

        // 8. render list
        RunPhase(FramePhase.Render, dt);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> each.</summary>
    public static void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public static void RunFor(float seconds, float dt = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Run(frames, dt);
    }

    private static void RunStarts()
    {
        var list = ObjectLifetime.Starts;
        if (list.Count == 0) return;
        var n = list.BeginPass();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                list.Remove(b);
                ObjectLifetime.Guard(b, "Start", static x => x.Start());
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private static void RunPass(BehaviourList list, FramePhase phase)
    {
        var n = list.BeginPass();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Started) continue;
                try
                {
                    switch (phase)
                    {
                        case FramePhase.Update: b.Update(); break;
                        case FramePhase.FixedUpdate: b.FixedUpdate(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    LogConsole.Exception(e, $"[{b.GetType().Name}] {phase} on '{(b.IsDestroyed ? "?" : b.GameObject.Name)}' threw");
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    // The array is read again for every phase, so a system created during a frame (the first tween, the
    // physics world) takes part in that frame's later phases.
    private static void RunPhase(FramePhase phase, float dt)
    {
        var systems = _systems;
        for (var i = 0; i < systems.Length; i++) Guard(systems[i], phase, dt);
    }

    private static void Guard(LoopSystem s, FramePhase phase, float dt)
    {
        try
        {
            switch (phase)
            {
                case FramePhase.SampleInput: s.SampleInput(dt); break;
                case FramePhase.FixedStep: s.FixedStep(dt); break;
                case FramePhase.AfterFixedStep: s.AfterFixedStep(); break;
                case FramePhase.RunTasks: s.RunTasks(); break;
                case FramePhase.Animate: s.Animate(Time.deltaTime, dt); break;
                case FramePhase.EndOfFrame: s.EndOfFrame(); break;
                default: s.Render(); break;
            }
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[EngineLoop] {s.GetType().Name} failed in {phase}");
        }
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public static void SendApplicationPause(bool paused)
    {
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b && b.IsActiveAndEnabled && b.Lifecycle.Pause)
                {
                    try { b.OnApplicationPause(paused); }
                    catch (Exception e) { LogConsole.Exception(e, $"[{b.GetType().Name}] OnApplicationPause threw"); }
                }
    }

    /// <summary>Tells every active behaviour that the application is quitting.</summary>
    public static void SendApplicationQuit()
    {
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b && b.IsActiveAndEnabled && b.Lifecycle.Quit)
                {
                    try { b.OnApplicationQuit(); }
                    catch (Exception e) { LogConsole.Exception(e, $"[{b.GetType().Name}] OnApplicationQuit threw"); }
                }
    }

    /// <summary>
    /// Drops every object, scene, system state and time value without lifecycle calls, so a test starts clean.
    /// </summary>
    public static void Reset()
    {
        foreach (var s in _systems)
        {
            try { s.Reset(); }
            catch (Exception e) { LogConsole.Exception(e, $"[EngineLoop] reset of {s.GetType().Name} failed"); }
        }
        ObjectLifetime.Reset();
        // The next Step installs the loop's context again; until then this thread (often a pool thread in
        // tests) must not hand later work's continuations to a loop that may never be stepped again.
        if (SynchronizationContext.Current is MainThreadContext) SynchronizationContext.SetSynchronizationContext(null);
        // The preferences, resources, application, screen and clipboard, as the start-up added them.
        EngineModules.RunResetSteps();
        SceneManager.Reset();
        Time.Reset();
        _fixedAccumulator = 0f;
        MainThreadId = Environment.CurrentManagedThreadId;
        AfterReset?.Invoke();
    }
}
