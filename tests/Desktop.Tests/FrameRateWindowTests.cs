using System.Globalization;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The same held keys give the same path whatever the frame rate: level 1 is played in the real window, in real
/// time, once held to 144 frames a second and once to 30, by the same script (walk right, jump, walk on to the door).
/// A busy machine may not keep 144 (a starved host has played it at 26): the slow run is then held to half of
/// what the fast one reached, so the two rates still differ and the paths are still compared.
/// The character's physics pose is logged in every frame; both runs must walk at the
/// same speed along the same line and jump as high and as long.
/// </summary>
public class FrameRateWindowTests
{
    private const float RunSpeed = 4.5f;
    private const float FixedStep = 0.02f;

    private sealed record Pose(float Time, int Frame, float X, float Y);

    private sealed record Played(List<Pose> Walk, List<Pose> Jump, string Log)
    {
        /// <summary>The longest frame between two poses one frame apart, in seconds of play.</summary>
        public float LongestFrame
        {
            get
            {
                var all = Walk.Concat(Jump).ToList();
                var longest = 0f;
                for (var i = 1; i < all.Count; i++)
                    if (all[i].Frame == all[i - 1].Frame + 1) longest = MathF.Max(longest, all[i].Time - all[i - 1].Time);
                return longest;
            }
        }

        public double FramesPerSecond
        {
            get
            {
                var all = Walk.Concat(Jump).ToList();
                return (all[^1].Frame - all[0].Frame) / (double)(all[^1].Time - all[0].Time);
            }
        }
    }

    private static Played Play(int fps)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-fps-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var lines = new List<string>
            {
                "until view StartPanel 60", "until ready StartPanel PlayBtn", "tap StartPanel PlayBtn", "until state PAUSE 10",
                "until state PLAYING 10", "until ready GamePlayPanel_000 Root/tips_btn 6", "wait 0.3",
                "key D down", "where Actor for 0.85",
                "key Space down", "where Actor for 0.05", "key Space up", "where Actor for 1.0",
                "until state SUCCESS 30", "key D up",
            };
            var script = Path.Combine(dir, "play.txt");
            File.WriteAllLines(script, lines);
            // No interstitial over the victory panel: its timing follows the wall clock, not the play.
            var (code, log) = HostProcess.Run(TimeSpan.FromSeconds(180), new Dictionary<string, string> { ["KESTROLAN_ADNET_INIT"] = "never" },
                "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "320x240", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--verbose");
            Assert.True(code == 0, $"at {fps} fps the host exited with {code}:\n{ScreenFit.Tail(log)}");
            // The poses of every frame, the walk's up to the jump's key.
            var logLines = log.Split('\n');
            var jumped = Array.FindIndex(logLines, l => l.Contains("[ScriptKey] Space down", StringComparison.Ordinal));
            Assert.True(jumped > 0, "no jump key in the log:\n" + ScreenFit.Tail(log));
            List<Pose> Poses(IEnumerable<string> part) => part.Where(l => l.Contains("[ScriptWhere] Actor ", StringComparison.Ordinal)).Select(Parse).ToList();
            var walkPoses = Poses(logLines.Take(jumped));
            var jumpPoses = Poses(logLines.Skip(jumped));
            return new Played(walkPoses, jumpPoses, log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Pose Parse(string line)
    {
        var w = line[line.IndexOf("[ScriptWhere]", StringComparison.Ordinal)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float F(string key) => float.Parse(w[Array.IndexOf(w, key) + 1], CultureInfo.InvariantCulture);
        return new Pose(F("time"), (int)F("frame"), F("x"), F("y"));
    }

    /// <summary>The pose at <paramref name="t"/> seconds after the first one, between the two poses around it.</summary>
    private static (float X, float Y) At(List<Pose> path, float t)
    {
        var t0 = path[0].Time;
        for (var i = 1; i < path.Count; i++)
        {
            if (path[i].Time - t0 < t) continue;
            var a = path[i - 1];
            var b = path[i];
            var k = (t - (a.Time - t0)) / (b.Time - a.Time);
            return (a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);
        }
        return (path[^1].X, path[^1].Y);
    }

    /// <summary>How long after the jump was pressed (the first pose) the character stood on the ground again, and how high it rose.</summary>
    private static (float Air, float Height) Flight(List<Pose> jump)
    {
        var ground = jump[0].Y;
        var top = jump.Max(p => p.Y);
        var peak = jump.FindIndex(p => p.Y == top);
        var landed = jump.FindIndex(peak, p => p.Y <= ground + 0.01f);
        Assert.True(landed > 0, "the character did not land within the samples");
        return (jump[landed].Time - jump[0].Time, top - ground);
    }

    /// <summary>30 frames a second, or half of what the fast run reached when the machine kept it below 60 (12 at least).</summary>
    private static int SlowRate(double fastRate) => (int)Math.Clamp(Math.Floor(fastRate / 2), 12, 30);

    [Fact]
    public void Level_1_walked_and_jumped_by_the_same_keys_takes_the_same_path_at_30_and_144_frames_a_second()
    {
        var fast = Play(144);
        var slow = Play(SlowRate(fast.FramesPerSecond));
        var rates = $"(played at {slow.FramesPerSecond:0} and {fast.FramesPerSecond:0} frames a second, the longest frames {slow.LongestFrame:0.000} and {fast.LongestFrame:0.000} s)";
        Assert.True(fast.FramesPerSecond > 1.5 * slow.FramesPerSecond, "the two runs did not play at different frame rates " + rates);

        // The walk: at each moment of the slow run the fast one stands where it does, within the distance of a
        // physics step (the pose moves in fixed steps) and the slow run's frame (when a key is taken).
        var walked = slow.Walk[^1].Time - slow.Walk[0].Time;
        // A key is taken in the frame it is pressed in and the pose is read between frames, so each run may lag by
        // its longest frame on top of the physics step.
        var tolerance = RunSpeed * (FixedStep + slow.LongestFrame + fast.LongestFrame);
        foreach (var p in slow.Walk)
        {
            var t = p.Time - slow.Walk[0].Time;
            if (t > fast.Walk[^1].Time - fast.Walk[0].Time) break;
            var (x, _) = At(fast.Walk, t);
            Assert.True(MathF.Abs((x - fast.Walk[0].X) - (p.X - slow.Walk[0].X)) <= tolerance,
                $"{t:0.000} s into the walk the slow run had gone {p.X - slow.Walk[0].X:0.000}, the fast one {x - fast.Walk[0].X:0.000} {rates}");
        }
        // The speed once under way (0.15 s after the key): the slope of a line fitted through the poses, since a
        // pose read at the end of a long frame can lag the frame's clock by up to a physics step.
        static float Speed(List<Pose> walk)
        {
            var run = walk.Where(p => p.Time - walk[0].Time >= 0.15f).ToList();
            var mt = run.Average(p => p.Time);
            var mx = run.Average(p => p.X);
            return run.Sum(p => (p.Time - mt) * (p.X - mx)) / run.Sum(p => (p.Time - mt) * (p.Time - mt));
        }
        Assert.InRange(Speed(slow.Walk), RunSpeed * 0.97f, RunSpeed * 1.03f);
        Assert.InRange(Speed(fast.Walk), RunSpeed * 0.97f, RunSpeed * 1.03f);
        Assert.True(walked > 0.5f, $"the slow walk lasted {walked:0.000} s");

        // The jump: as high and as long.
        var (slowAir, slowHeight) = Flight(slow.Jump);
        var (fastAir, fastHeight) = Flight(fast.Jump);
        Assert.True(slowHeight > 1f, $"the jump rose {slowHeight:0.000}");
        Assert.True(MathF.Abs(slowHeight - fastHeight) <= 0.05f, $"the jump rose {slowHeight:0.000} in the slow run and {fastHeight:0.000} in the fast one {rates}");
        Assert.True(MathF.Abs(slowAir - fastAir) <= 2 * FixedStep + slow.LongestFrame + fast.LongestFrame, $"the jump lasted {slowAir:0.000} s in the slow run and {fastAir:0.000} s in the fast one {rates}");
    }
}
