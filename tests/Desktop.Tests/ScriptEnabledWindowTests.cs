namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The script's "until enabled": it waits for a shown object to have a behaviour of that class switched on. Level 35's
/// numbers are buttons from the start; its key is not shown until the numbers merge, and only floats once caught.
/// </summary>
public class ScriptEnabledWindowTests
{
    [Theory]
    [InlineData("until enabled Three CustomButton 6", 0, null)]
    // The number has no float: the wait runs out and says what it waited on.
    [InlineData("until enabled Three MoveFloatHandle 1", 4, "timed out on 'until enabled Three MoveFloatHandle 1'")]
    // The key is not shown before the merges.
    [InlineData("until enabled Key DirectMove 1", 4, "timed out on 'until enabled Key DirectMove 1'")]
    public void A_wait_on_a_behaviour_ends_when_a_shown_object_has_it_on(string line, int code, string? failure)
    {
        var run = WindowRun.Play("enabled", ["until view GamePlayPanel_035 20", line], ["--level", "10035", "--verbose"]);
        Assert.True(run.ExitCode == code, $"{line}: host exited with {run.ExitCode}, not {code}:\n{run.Tail}");
        if (failure == null) Assert.DoesNotContain("[HostScript]", run.Log);
        else Assert.Contains("[HostScript] line 2: " + failure, run.Log);
    }
}
