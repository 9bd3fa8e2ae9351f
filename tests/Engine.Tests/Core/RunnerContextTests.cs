using Kestrolan.Fixtures;

namespace Engine.Tests.Core;

/// <summary>The test framework the engine's test assemblies run under.</summary>
public sealed class RunnerContextTests : EngineTest
{
    // Work started before the first step resumes under the runner's context; the runner waits for it after the
    // test. The step leaves the engine's context current: were that wait queued there, the run would hang.
    [Fact]
    public void A_test_that_steps_while_work_it_started_under_the_runner_still_runs_ends()
    {
        using var resumed = new ManualResetEventSlim();
        _ = ResumeUnderTheRunner();
        Step();
        Assert.True(resumed.Wait(10_000));

        async Task ResumeUnderTheRunner()
        {
            await Task.Delay(1);
            resumed.Set();
            Thread.Sleep(200);
        }
    }
}

/// <summary>The same, for a test class whose constructor makes the engine's context current.</summary>
public sealed class RunnerContextAfterConstructorTests : EngineTest
{
    public RunnerContextAfterConstructorTests() => UseEngineContext();

    // Work the test awaits before its first step resumes on the loop; here it is let go only after the last step,
    // so its continuation stays queued on the loop. The runner must not count that continuation as the test's own
    // work and wait for it: nobody steps the loop any more, and the run would hang.
    [Fact]
    public void A_test_whose_constructor_chose_the_engine_context_ends_with_work_still_queued_on_the_loop()
    {
        var gate = new TaskCompletionSource();
        var resumed = false;
        _ = ResumeOnTheLoop();
        Step();
        var other = new Thread(gate.SetResult);
        other.Start();
        other.Join();
        Assert.False(resumed);

        async Task ResumeOnTheLoop()
        {
            await gate.Task;
            resumed = true;
        }
    }
}

/// <summary>A test class whose constructor steps the loop, as the SDK's account tests do.</summary>
public sealed class RunnerContextAfterASteppingConstructorTests : EngineTest
{
    public RunnerContextAfterASteppingConstructorTests() => Step();

    // The constructor left the engine's context current. Were the test run under the runner's counting context
    // over it, this continuation, answered after the last step, would be counted and queued on a loop nobody
    // steps any more, and the runner would wait for it for ever.
    [Fact]
    public void Work_answered_after_the_last_step_is_not_waited_for()
    {
        Assert.Same(MainThreadContext.Instance, SynchronizationContext.Current);
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task BeforeTheFirstStep() => await late.Task;
        BeforeTheFirstStep().Forget();
        Step();
        var answering = new Thread(() => late.SetResult());
        answering.Start();
        answering.Join();
    }
}
