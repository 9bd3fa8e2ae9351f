/*
 * Checks the run order of package initialisation and the teardown order of a lifecycle controller.
 * Nested Package and Owning doubles write each hook call into a list, and the tests compare that
 * list with the expected sequence. The package tests build a tree, dispatch from its root and read
 * back the names in the order the hooks ran. The controller test mixes hook, subscription and
 * subject events in one list, so their relative order shows.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Navigation;
using R3;

namespace Orvo.Tests.Utils;

public sealed class PackageTests : OrvoTest
{
    private sealed class Package(string name, int priority, List<string> order, params OrvoPackage[] children)
        : OrvoPackage(name, children.ToList(), priority)
    {
        public override Task Initialize()
        {
            order.Add("sync " + Name);
            return Task.CompletedTask;
        }

        public override Task InitializeAsync()
        {
            order.Add("async " + Name);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void Children_run_by_descending_priority_depth_first_and_equal_priorities_keep_their_order()
    {
        UseEngineContext();
        var order = new List<string>();
        var root = new Package("root", 0, order,
            new Package("p1", 1, order),
            new Package("p5", 5, order, new Package("p5.a", 2, order), new Package("p5.b", 2, order), new Package("p5.c", 9, order)),
            new Package("p3", 3, order),
            new Package("q3", 3, order));

        var sync = root.DispatchSyncInitialize();
        // The returned task is checked only after five frames, so the dispatch may spread its work
        // over frames.
        Step(5);
        Assert.True(sync.IsCompletedSuccessfully);
        // Cutting five characters removes "sync ". Priorities rank siblings only: p5.c with 9
        // still waits for its parent p5, and p3 precedes q3 because it was added first.
        Assert.Equal(new[] { "root", "p5", "p5.c", "p5.a", "p5.b", "p3", "q3", "p1" }, order.Select(o => o[5..]));

        order.Clear();
        root.DispatchAsyncInitialize();
        Assert.Equal(new[] { "root", "p5", "p5.c", "p5.a", "p5.b", "p3", "q3", "p1" }, order.Select(o => o[6..]));

        // Enough children for a sort that is not stable to reorder equal priorities.
        order.Clear();
        var many = Enumerable.Range(0, 40).Select(i => (Name: "c" + i, Priority: i % 3)).ToArray();
        // Priorities cycle 0, 1, 2, so the expected run is c2, c5 up to c38, then c1 to c37, then
        // c0 to c39. OrderByDescending is a stable sort and can serve as the reference.
        var wide = new Package("wide", 0, order, many.Select(c => (OrvoPackage)new Package(c.Name, c.Priority, order)).ToArray());
        wide.DispatchAsyncInitialize();
        Assert.Equal(many.OrderByDescending(c => c.Priority).Select(c => "async " + c.Name), order.Skip(1));
    }

    private sealed class Owning : LifecycleController
    {
        public readonly List<string> Seen = new();
        public override void OnDispose() => Seen.Add("dispose");
    }

    [Fact]
    public void A_disposed_controller_disposes_its_subscriptions_after_its_dispose_hook()
    {
        var subject = new Subject<int>();
        var controller = new Owning();
        controller.AddSubscription(subject.Subscribe(i => controller.Seen.Add("got " + i)));
        controller.AddSubscription(Disposable.Create(() => controller.Seen.Add("sub disposed")));
        subject.OnNext(1);

        controller.Dispose();
        // This value must leave no "got 2" entry, which shows that disposal ended the
        // subscription.
        subject.OnNext(2);

        Assert.Equal(new[] { "got 1", "dispose", "sub disposed" }, controller.Seen);
        var late = false;
        controller.AddSubscription(Disposable.Create(() => late = true));
        Assert.True(late); // added after disposal: disposed at once
    }
}
