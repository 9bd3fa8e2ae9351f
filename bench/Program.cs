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
    public static void Main(string[] args)
    {
        var config = DefaultConfig.Instance;
        if (!args.Any(a => a.StartsWith("--job", StringComparison.Ordinal) || a == "-j"))
            config = config.AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).AsDefault());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
