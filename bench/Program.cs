using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Kestrolan.Bench;

public static class Program
{
    /// <summary>
    /// One short job for every benchmark, so that a run of them all ends in minutes; a job given on the command
    /// line takes its place.
    /// </summary>
    /// <remarks>
    /// <c>--memory</c> and <c>--bare-window</c> are not benchmarks of this kind: they compare the game's window
    /// with a bare raylib window in resident memory (see <see cref="Memory.WindowMemory"/>); <c>--startup</c> and
    /// <c>--bare-first-frame</c> compare the time to a usable start panel with a bare window's first frame
    /// (see <see cref="Boot.StartUpTime"/>). <c>--physics</c> steps the engine and the bare physics world side by
    /// side, both in each of several processes (see <see cref="Physics.PhysicsSideBySide"/>).
    /// </remarks>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--physics") return Physics.PhysicsSideBySide.Run(args);
        if (args.Length > 0 && args[0] == "--memory") return Memory.WindowMemory.Run(args);
        if (args.Length == 2 && args[0] == "--bare-window") return Memory.BareWindow.Run(args[1]);
        if (args.Length > 0 && args[0] == "--startup") return Boot.StartUpTime.Run(args);
        if (args.Length == 1 && args[0] == "--bare-first-frame") return Boot.StartUpTime.BareFirstFrame();
        var config = DefaultConfig.Instance;
        if (!args.Any(a => a.StartsWith("--job", StringComparison.Ordinal) || a == "-j"))
            config = config.AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).AsDefault());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
