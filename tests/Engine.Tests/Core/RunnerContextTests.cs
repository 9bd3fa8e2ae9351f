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
