namespace Kestrolan.Fixtures;

/// <summary>
/// For the crash tests, whose children are killed on purpose: how many children run at a time (half the machine's
/// cores, from 2 to 8), and running one round of them side by side, each on a thread of its own, since each blocks
/// on its child's output until the kill.
/// </summary>
public static class ChildRounds
{
    public static int Width => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    /// <summary>
    /// Splits <paramref name="count"/> runs into rounds of <see cref="Width"/>: the runs of a round go side by side
    /// through <paramref name="run"/> (the run's number and its lane, 0 to Width - 1), then <paramref name="check"/>
    /// sees each result in order, on the calling thread. A failed run fails the test once its round is over.
    /// </summary>
    public static void Run<T>(int count, Func<int, int, T> run, Action<int, int, T> check)
    {
        for (var first = 0; first < count; first += Width)
        {
            var size = Math.Min(Width, count - first);
            var tasks = new Task<T>[size];
            for (var lane = 0; lane < size; lane++)
            {
                var (n, l) = (first + lane, lane);
                tasks[lane] = Task.Factory.StartNew(() => run(n, l), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            try
            {
                Task.WaitAll(tasks);
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
            for (var lane = 0; lane < size; lane++) check(first + lane, lane, tasks[lane].Result);
        }
    }
}
