namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The script's "until near": it waits for a shown object to come to a world point, as a player waits for a moving
/// thing to come to where they mean to take it. Level 30's lower wing flies to and fro between x 0 and 4.6 at y 1.5.
/// </summary>
public class ScriptNearWindowTests
{
    [Theory]
    // The wing comes to its right turn, then back to its left one.
    [InlineData("until near Wing2 4.6 1.5 0.15 6|until near Wing2 0 1.5 0.15 6", 0, null)]
    // It never flies down to the ground: the wait runs out and says what it waited on.
    [InlineData("until near Wing2 2.3 -1.4 0.3 3", 4, "timed out on 'until near Wing2 2.3 -1.4 0.3 3'")]
    // No object of that name is shown: the same.
    [InlineData("until near Wing9 4.6 1.5 0.15 1", 4, "timed out on 'until near Wing9 4.6 1.5 0.15 1'")]
    [InlineData("until near Wing2 4.6 1.5", 4, "until near needs an object, a world point X Y and a distance, not 'Wing2 4.6 1.5'")]
    public void A_wait_on_a_moving_object_ends_when_it_comes_to_the_point(string lines, int code, string? failure)
    {
        var script = new List<string> { "until view GamePlayPanel_000 20" };
        script.AddRange(lines.Split('|'));
        var run = WindowRun.Play("near", script, ["--level", "10030", "--verbose"]);
        Assert.True(run.ExitCode == code, $"{lines}: host exited with {run.ExitCode}, not {code}:\n{run.Tail}");
        if (failure == null) Assert.DoesNotContain("[HostScript]", run.Log);
        else Assert.Contains("[HostScript] line 2: " + failure, run.Log);
    }
}
