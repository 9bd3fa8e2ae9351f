/*
 * Drives HostTimings by hand in the order BeginFrame, EndStep, EndWork, with no window or real
 * frames. One more BeginFrame follows each loop, before the count or report is read. The report is
 * then captured from the console and searched for the expected lines.
 */
using Xunit;

namespace Kestrolan.Desktop.Tests;

/// <summary>The frame timings of --timings keep up with long runs of play.</summary>
public class HostTimingsTests
{
    [Theory]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(9000)]
    public void Frames_past_the_first_slots_are_timed_and_reported(int frames)
    {
        // The loop makes frames + 1 passes, and that is the expected count: 4095 gives 4096
        // frames, 4096 gives 4097, on either side of the 4096 the report names as its first
        // frames.
        var timings = new HostTimings(static () => true);
        // The first frame finds the panel usable; every later one is timed.
        for (var i = 0; i <= frames; i++)
        {
            timings.BeginFrame();
            timings.EndStep();
            timings.EndWork();
        }
        timings.BeginFrame();

        Assert.Equal(frames + 1, timings.Count);
        var output = ReportOf(timings);
        Assert.Contains(frames + 1 + " frames after the start panel", output);
    }

    [Theory]
    [InlineData(0, "no frames of level play")]
    [InlineData(300, "level play: 300 frames; allocated a frame in the first 300:")]
    [InlineData(5000, "level play: 5000 frames; allocated a frame in the first 4096:")]
    public void Level_play_is_reported_apart_over_its_first_frames(int played, string expected)
    {
        // Menus before and after the level: only the frames in play count.
        var frame = 0;
        // The lambda reads the loop's own variable, so it must be declared outside the loop. Play
        // covers frames 51 to 50 + played: 300 gives 51 to 350, and 0 gives none.
        var timings = new HostTimings(static () => true, levelInPlay: () => frame > 50 && frame <= 50 + played);
        for (; frame <= played + 100; frame++)
        {
            timings.BeginFrame();
            timings.EndStep();
            timings.EndWork();
        }
        timings.BeginFrame();

        var output = ReportOf(timings);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void A_marked_moment_is_reported_with_its_frame_and_the_longest_work_around_it()
    {
        var timings = new HostTimings(static () => true);
        for (var i = 0; i <= 10; i++)
        {
            timings.BeginFrame();
            if (i == 4) timings.Mark("tap StartPanel PlayBtn");
            timings.EndStep();
            timings.EndWork();
        }
        timings.BeginFrame();

        var output = ReportOf(timings);
        // Pass 4 is reported as frame 5, since passes count from 0. The longest work may fall in
        // frames 5 to 7, and the times vary by machine, so only their form is matched.
        Assert.Matches(@"moment tap StartPanel PlayBtn \(frame 5\): longest work [\d.]+ ms in frame [5-7] \(step [\d.]+ ms, drawing [\d.]+ ms\)", output);
    }

    /// <summary>What the report prints on the console.</summary>
    private static string ReportOf(HostTimings timings)
    {
        // Console output is process-wide, so the earlier writer is put back even if Report throws.
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        try
        {
            timings.Report();
        }
        finally
        {
            Console.SetOut(console);
        }
        return output.ToString();
    }
}
