/*
 * Drives DownLoadTaskQueueMgr without a network. The constructor places a ScriptedWorker in the
 * static DownloadTask.WorkerOverride, so a started download stays pending until the test ends it,
 * and the worker's Started and Aborted lists show what the queue decided. Request adds a task
 * whose callbacks write to _answers; Finish ends a download and then steps the engine so the queue
 * can react. The override and the queue singleton outlive a test, so Dispose has to clear both.
 */
using Engine;

namespace Tiller.Tests.Res;

/// <summary>The queue's order, pre-emption, pause and answers, over a scripted package downloader answered by hand.</summary>
public class DownloadQueueOrderTests : App.AppTestBase
{
    private sealed class ScriptedWorker : IPackageDownloadWorker
    {
        public readonly HashSet<string> Cached = new();
        public readonly List<string> Started = new();
        public readonly List<string> Aborted = new();
        /// <summary>
        /// Holds a list per package, so that a second start of a package still pending is kept
        /// beside the first and both end together.
        /// </summary>
        private readonly Dictionary<string, List<(Action? Ok, Action? Fail, TaskCompletionSource Done)>> _running = new();

        public bool IsCachedPackage(string packageName, string generation, string? version) => Cached.Contains(packageName);

        public Task DownLoadPackage(string packageName, string generation, string? version, Action? onSuccess, Action? onFail, Action<float>? onProgress)
        {
            Started.Add(packageName);
            onProgress?.Invoke(0.5f);
            var done = new TaskCompletionSource();
            if (!_running.TryGetValue(packageName, out var list)) _running[packageName] = list = new();
            list.Add((onSuccess, onFail, done));
            return done.Task;
        }

        public void AbortDownload(string packageName)
        {
            // The call is recorded even if nothing is running. A pending download then ends as a
            // failure, so the queue sees the fail callback and a faulted task, just as with a real
            // error.
            Aborted.Add(packageName);
            Finish(packageName, false);
        }

        public void Finish(string packageName, bool ok)
        {
            // The entry is removed before the callbacks run, so a callback may start the same
            // package again without disturbing the list being walked. A package that is not
            // running is ignored.
            if (!_running.Remove(packageName, out var list)) return;
            foreach (var (success, fail, done) in list)
            {
                // The callback comes before the task completes, so the queue has its answer by the
                // time an awaiting caller resumes.
                if (ok) success?.Invoke(); else fail?.Invoke();
                if (ok) done.SetResult(); else done.SetException(new Exception("Fail"));
            }
        }

        public bool IsRunning(string packageName) => _running.ContainsKey(packageName);
    }

    private readonly ScriptedWorker _worker = new();
    private readonly List<string> _answers = new();
    private DownLoadTaskQueueMgr Mgr => DownLoadTaskQueueMgr.Instance;

    public DownloadQueueOrderTests() => DownloadTask.WorkerOverride = _worker;

    /// <summary>
    /// The who suffix tells several callers for one package apart in _answers.
    /// </summary>
    private void Request(string package, EDownloadTaskPriority priority, bool immediately = false, string who = "")
        => Mgr.StartDownload(package, "g1", "", priority, p => _answers.Add($"ok {p}{who}"), p => _answers.Add($"fail {p}{who}"), null, immediately);

    private void Finish(string package, bool ok)
    {
        _worker.Finish(package, ok);
        Step(2);
    }

    [Fact]
    public void A_cached_package_is_answered_at_once_without_a_task()
    {
        _worker.Cached.Add("A");
        Request("A", EDownloadTaskPriority.Normal);
        // No Step comes before this check: the answer must arrive inside the request itself.
        Assert.Equal(new[] { "ok A" }, _answers);
        Assert.Empty(_worker.Started);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void Two_requests_for_one_package_at_one_priority_share_one_download()
    {
        Request("A", EDownloadTaskPriority.Normal, who: "1");
        Request("A", EDownloadTaskPriority.Normal, who: "2");
        Assert.Equal(new[] { "A" }, _worker.Started);
        Finish("A", true);
        Assert.Equal(new[] { "ok A1", "ok A2" }, _answers);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void A_waiting_low_task_is_replaced_by_a_high_request_that_inherits_its_callbacks()
    {
        // Busy occupies the queue, so both requests for A are made while A is still waiting.
        Request("Busy", EDownloadTaskPriority.VeryHigh);
        Request("A", EDownloadTaskPriority.Low, who: "-low");
        Request("A", EDownloadTaskPriority.High, who: "-high");

        Finish("Busy", true);
        Assert.Equal(new[] { "Busy", "A" }, _worker.Started);   // one download of A, at High
        Finish("A", true);
        // The High request's own callback runs first, followed by the one taken over from the Low
        // task.
        Assert.Equal(new[] { "ok Busy", "ok A-high", "ok A-low" }, _answers);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void An_immediate_urgent_request_pre_empts_the_running_group_which_then_runs_again()
    {
        Request("N1", EDownloadTaskPriority.Normal);
        Request("N2", EDownloadTaskPriority.Normal);
        // N1 is done before U arrives, so the interrupted group holds one finished and one
        // unfinished task.
        Finish("N1", true);
        Request("U", EDownloadTaskPriority.VeryHigh, immediately: true);

        Assert.Equal(new[] { "N2" }, _worker.Aborted);
        Step(2);
        Assert.Equal(new[] { "N1", "N2", "U" }, _worker.Started);
        Finish("U", true);
        Assert.Equal(new[] { "N1", "N2", "U", "N2" }, _worker.Started);  // only the unfinished task again
        Finish("N2", true);
        // Aborting N2 made its download fail, yet no "fail N2" appears: an interruption is not
        // reported to the caller.
        Assert.Equal(new[] { "ok N1", "ok U", "ok N2" }, _answers);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void A_high_failure_is_reported_only_after_its_retry_at_normal()
    {
        Request("H", EDownloadTaskPriority.High);
        Finish("H", false);
        // The first failure stays silent because the task is queued again at Normal; only the
        // second one reaches the caller.
        Assert.Empty(_answers);
        Assert.Equal(new[] { "H", "H" }, _worker.Started);
        Finish("H", false);
        Assert.Equal(new[] { "fail H" }, _answers);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void A_request_joining_a_task_that_failed_for_good_gets_its_failure()
    {
        Request("L", EDownloadTaskPriority.Low);
        // A keeps the Low group running after L has failed, so the later requests still find the
        // failed task there.
        Request("A", EDownloadTaskPriority.Low);
        Finish("L", false);
        Request("L", EDownloadTaskPriority.Low, who: "-late");      // same priority, joins the failed task
        Request("L", EDownloadTaskPriority.VeryLow, who: "-lower"); // lower priority, finds it in the running group
        // Nothing is stepped or finished after the two late requests, so their failures must be
        // delivered as part of the requests.
        Assert.Equal(new[] { "fail L", "fail L-late", "fail L-lower" }, _answers);
        Finish("A", true);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void A_requeued_group_left_with_only_failed_urgent_tasks_finishes_and_retries_them()
    {
        Request("H1", EDownloadTaskPriority.High);
        Request("H2", EDownloadTaskPriority.High);
        Finish("H1", false);                          // waits for its retry
        Request("U", EDownloadTaskPriority.VeryHigh, immediately: true);
        Step(2);
        Finish("U", true);
        // The High group comes back: H2 runs again, H1 cannot start but the group does not wait for it.
        Finish("H2", true);
        // H1 fails and waits, U interrupts H2, H2 runs again once U is done, and only when the
        // High group has ended does H1 get its second try.
        Assert.Equal(new[] { "H1", "H2", "U", "H2", "H1" }, _worker.Started);
        Finish("H1", true);
        Assert.Equal(new[] { "ok U", "ok H2", "ok H1" }, _answers);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void Pausing_cancels_the_running_group_and_resuming_runs_the_highest_group()
    {
        Request("N", EDownloadTaskPriority.Normal);
        Mgr.PauseDownload();
        Assert.Equal(new[] { "N" }, _worker.Aborted);
        Request("H", EDownloadTaskPriority.High);
        // Requests are accepted during the pause, but even several steps must not start H.
        Step(3);
        Assert.Equal(new[] { "N" }, _worker.Started);
        Assert.True(Logged(LogLevel.Info, "[DownLoadTaskQueueMgr] 暂停下载"));

        Mgr.ResumeDownload();
        Step(2);
        Assert.True(Logged(LogLevel.Info, "[DownLoadTaskQueueMgr] 恢复下载"));
        Assert.Equal(new[] { "N", "H" }, _worker.Started);
        Finish("H", true);
        // H goes ahead of N by priority although N was there first. N then starts afresh, and its
        // abort by the pause is never reported as a failure.
        Assert.Equal(new[] { "N", "H", "N" }, _worker.Started);
        Finish("N", true);
        Assert.Equal(new[] { "ok H", "ok N" }, _answers);
        Assert.False(Mgr.IsBusy);
    }

    [Fact]
    public void A_group_whose_packages_became_present_is_answered_without_downloading()
    {
        Request("Busy", EDownloadTaskPriority.High);
        Request("A", EDownloadTaskPriority.Low);
        // A was missing when it was requested, so it was queued. It turns up while waiting, and
        // the queue must look again before it starts the group.
        _worker.Cached.Add("A");
        Finish("Busy", true);
        Assert.Equal(new[] { "ok Busy", "ok A" }, _answers);
        Assert.Equal(new[] { "Busy" }, _worker.Started);
    }

    [Fact]
    public void The_config_kit_reaches_the_queue_through_its_binding()
    {
        // Cleared first, so that the check proves Install sets the binding and not some earlier
        // test.
        KitBindings.DownloadQueue = null;
        ResBindings.Install();
        Assert.Same(DownLoadTaskQueueMgr.Instance, KitBindings.DownloadQueue!());
        ((IPackageDownloadQueue)Mgr).StartDownload("A", "g1", "", 9, p => _answers.Add("ok " + p), null, null, false);
        Finish("A", true);
        Assert.Equal(new[] { "ok A" }, _answers);
    }

    public override void Dispose()
    {
        DownloadTask.WorkerOverride = null;
        Mgr.Dispose();
        base.Dispose();
    }
}
