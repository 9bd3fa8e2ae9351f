namespace Engine;

/// <summary>
/// The phases of one frame of <see cref="EngineLoop.Step"/>, in order, named so that a stack trace or a profile
/// says where the frame is. The loop systems' phases call the <see cref="LoopSystem"/> hook of the same name;
/// the behaviour passes call <see cref="Behaviour"/>'s; <see cref="Teardown"/> destroys what was destroyed during the frame.
/// </summary>
public enum FramePhase
{
    SampleInput,
    FixedUpdate,
    FixedStep,
    AfterFixedStep,
    Start,
    Update,
    RunTasks,
    Animate,
    LateUpdate,
    Teardown,
    EndOfFrame,
    Render,
}
