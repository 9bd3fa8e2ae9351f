/*
 * Pins down what the event dispatcher does when handlers dispatch, subscribe, unsubscribe or throw
 * while an event is running. Each Row wires handlers on a fresh Probe, and Reentrance then
 * dispatches "first", where the hooks interfere, and "second", which shows the handler list that
 * resulted. Probe writes each call as "Name:tag" into one list, and the log lines must match
 * exactly. The dispatcher's registrations are shared between tests, so every subscriber a row
 * creates has to be recorded in Probe.Subscribers for the cleanup.
 */
using Engine;
using Kestrolan.Fixtures;
using Velk.EventSystem;

namespace Velk.Tests.Events;

/// <summary>
/// Re-entrance rules of the dispatcher as one table: each row arranges handlers of <see cref="TagEvent"/>
/// (and maybe <see cref="OtherEvent"/>), then the test dispatches "first" and "second" and compares who ran,
/// with which payload, and the exact warning and error lines.
/// </summary>
public class DispatcherReentranceTests : EngineTest
{
    private const string Summary = "This indicates Register/Unregister was called during event execution, which is handled safely but may indicate a design issue.";

    /// <summary>
    /// Instance handlers are named "Type.Method" in this text, static ones "Method (static)".
    /// </summary>
    private static string PendingRegister(string target) => $"EventDispatcher: Processing pending register - Event: 'TagEvent', Target: '{target}'";
    private static string PendingUnregister(string target) => $"EventDispatcher: Processing pending unregister - Event: 'TagEvent', Target: '{target}'";
    private static string Processed(int registers, int unregisters)
        => $"EventDispatcher: Processed pending operations for event type 'TagEvent': {registers} registers, {unregisters} unregisters. " + Summary;

    /// <summary>
    /// First and Second are the expected calls joined by spaces, in running order. Warnings and
    /// Errors cover both dispatches together.
    /// </summary>
    public sealed record Row(string Name, Action<Probe> Arrange, string First, string Second, string[] Warnings, string[] Errors)
    {
        /// <summary>
        /// Makes the row's name stand for it in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>Named handlers that record their calls; a hook per name adds behaviour to a handler.</summary>
    public sealed class Probe
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<string, Action<TagEvent>> Hooks = new();
        public readonly List<EventSubscriber> Subscribers = new();
        /// <summary>
        /// Counter that hooks raise to act only on their first call; without that check, a handler
        /// that dispatches its own event would recurse without end.
        /// </summary>
        public int Depth;

        /// <summary>
        /// All handlers passed in one call share a subscriber, so disposing it removes them
        /// together. Rows that remove a single handler give it a Sub call of its own.
        /// </summary>
        public EventSubscriber Sub(params Action<TagEvent>[] handlers)
        {
            var s = new EventSubscriber();
            foreach (var h in handlers) s.Subscribe(h);
            Subscribers.Add(s);
            return s;
        }

        public void Dispatch(string tag) => Sender.Instance.DispatchEvent(Witness<TagEvent>._, tag);

        public void A(TagEvent e) => Run("A", e);
        public void B(TagEvent e) => Run("B", e);
        public void C(TagEvent e) => Run("C", e);
        public void Late(TagEvent e) => Run("Late", e);
        public void Other(OtherEvent e) => Calls.Add("Other:" + e.Tag);

        private void Run(string name, TagEvent e)
        {
            // Copied before the hook runs, so the check at the end can tell whether a nested
            // dispatch overwrote this event's payload.
            var tag = e.Tag;
            Calls.Add(name + ":" + tag);
            if (Hooks.TryGetValue(name, out var hook)) hook(e);
            // A handler must still read its own object's payload after nested dispatches.
            if (e.Tag != tag) Calls.Add(name + ":PAYLOAD-CHANGED");
        }
    }

    public static TheoryData<Row> Rows => new()
    {
        new Row("nothing registered: silent", p => { }, "", "", [], []),

        new Row("all handlers removed: silent", p => p.Sub(p.A).Dispose(), "", "", [], []),

        new Row("dispatch inside a handler of the same class",
            p =>
            {
                // A:first starts the inner dispatch, which runs A and B completely before the
                // outer one goes on to B:first.
                p.Sub(p.A, p.B);
                p.Hooks["A"] = e => { if (p.Depth++ == 0) p.Dispatch("inner"); };
            },
            "A:first A:inner B:inner B:first", "A:second B:second", [], []),

        new Row("register during own dispatch waits for the outermost end",
            p =>
            {
                p.Sub(p.A, p.B);
                p.Hooks["A"] = e =>
                {
                    if (p.Depth++ > 0) return;
                    // Late misses the nested dispatch too, although that one starts after the
                    // registration. The queue is applied when the outermost dispatch ends, hence a
                    // single summary line.
                    p.Sub(p.Late);
                    p.Dispatch("nested");
                };
            },
            "A:first A:nested B:nested B:first", "A:second B:second Late:second",
            [PendingRegister("Probe.Late"), Processed(1, 0)], []),

        new Row("removing a later handler: it still runs this time",
            p =>
            {
                p.Sub(p.A);
                var late = p.Sub(p.B);
                // B is disposed before its turn but still gets "first", because the removal waits
                // in the queue until the dispatch is over.
                p.Hooks["A"] = e => late.Dispose();
            },
            "A:first B:first", "A:second",
            [PendingUnregister("Probe.B"), Processed(0, 1)], []),

        new Row("registering another class acts at once",
            p =>
            {
                // Pending operations are kept per event type. No OtherEvent is running, so its
                // registration, dispatch and removal all take effect inside A's handler and log no
                // warning.
                p.Sub(p.A);
                p.Hooks["A"] = e =>
                {
                    var s = new EventSubscriber();
                    s.Subscribe<OtherEvent>(p.Other);
                    p.Subscribers.Add(s);
                    Sender.Instance.DispatchEvent(Witness<OtherEvent>._, e.Tag);
                    s.Dispose();
                };
            },
            "A:first Other:first", "A:second Other:second", [], []),

        new Row("a throwing handler ends that dispatch only",
            p =>
            {
                p.Sub(p.A, p.B, p.C);
                // C misses "first" because the exception ends that round, but all three remain
                // registered for "second". One failure logs two errors, the exception message and
                // then the event's name.
                p.Hooks["B"] = e => { if (e.Tag == "first") throw new InvalidOperationException("boom"); };
            },
            "A:first B:first", "A:second B:second C:second", [],
            ["EventDispatcher: Error firing event: boom", "EventDispatcher: Error firing event: TagEvent"]),

        new Row("a nested throw leaves the outer dispatch running",
            p =>
            {
                p.Sub(p.A, p.B);
                p.Hooks["A"] = e =>
                {
                    // The exception is caught by the inner dispatch, so B never sees "inner" but
                    // the outer round continues with B:first.
                    if (e.Tag == "inner") throw new InvalidOperationException("inner boom");
                    if (p.Depth++ == 0) p.Dispatch("inner");
                };
            },
            "A:first A:inner B:first", "A:second B:second", [],
            ["EventDispatcher: Error firing event: inner boom", "EventDispatcher: Error firing event: TagEvent"]),

        new Row("registration at depth 2 applies when depth 1 ends",
            p =>
            {
                p.Sub(p.A);
                p.Hooks["A"] = e =>
                {
                    var depth = p.Depth++;
                    if (depth == 0) p.Dispatch("d2");
                    else if (depth == 1) p.Sub(p.Late);
                };
            },
            "A:first A:d2", "A:second Late:second",
            [PendingRegister("Probe.Late"), Processed(1, 0)], []),

        new Row("remove and re-register during own dispatch: once, at the end",
            p =>
            {
                var sa = p.Sub(p.A);
                p.Sub(p.B);
                p.Hooks["A"] = e =>
                {
                    if (p.Depth++ > 0) return;
                    // Both changes are queued. The log shows the register handled before the
                    // unregister, and one A remains, now behind B, so the second round runs
                    // "B:second A:second". The subscriber stays usable after Dispose.
                    sa.Dispose();
                    sa.Subscribe<TagEvent>(p.A);
                };
            },
            "A:first B:first", "B:second A:second",
            [PendingRegister("Probe.A"), PendingUnregister("Probe.A"), Processed(1, 1)], []),

        new Row("registered twice: called twice; one removal leaves one",
            p =>
            {
                // Duplicates are not merged: three registrations minus one removal leave two
                // calls. This happens outside any dispatch, so no pending warnings appear.
                p.Sub(p.A);
                p.Sub(p.A);
                var third = p.Sub(p.A);
                third.Dispose();
            },
            "A:first A:first", "A:second A:second", [], []),

        new Row("static handler is named as static",
            p =>
            {
                // A static handler cannot reach the probe, so its list is pointed at this probe's
                // before the dispatch that registers it.
                StaticTarget.Calls = p.Calls;
                p.Sub(p.A);
                p.Hooks["A"] = e => { if (p.Depth++ == 0) p.Sub(StaticTarget.Handle); };
            },
            "A:first", "A:second Static:second",
            [PendingRegister("Handle (static)"), Processed(1, 0)], []),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Reentrance(Row row)
    {
        var probe = new Probe();
        try
        {
            row.Arrange(probe);
            probe.Dispatch("first");
            // Joined into a string now, because the same list is cleared for the second round.
            var first = string.Join(" ", probe.Calls);
            probe.Calls.Clear();
            probe.Depth = 100; // the second dispatch shows the settled list: hooks no longer nest
            probe.Dispatch("second");

            Assert.Equal(row.First, first);
            Assert.Equal(row.Second, string.Join(" ", probe.Calls));
            Assert.Equal(row.Warnings, LogMessages(LogLevel.Warning));
            Assert.Equal(row.Errors, LogMessages(LogLevel.Error));
        }
        finally
        {
            // Runs even when an assert fails, so a broken row cannot leave handlers for the next
            // one. Some subscribers were already disposed by their row, so a second Dispose has to
            // be harmless.
            foreach (var s in probe.Subscribers) s.Dispose();
        }
        // Either no entry for the event type or an empty list counts as fully unregistered.
        if (EventDispatcher.Actions.TryGetValue(typeof(TagEvent), out var left)) Assert.Empty(left);
    }

    private static class StaticTarget
    {
        public static List<string> Calls = new();
        public static void Handle(TagEvent e) => Calls.Add("Static:" + e.Tag);
    }
}
