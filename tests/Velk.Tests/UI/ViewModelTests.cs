/*
 * Tests the property store of ViewModel, which needs neither an engine nor a manager. The nested
 * Model opens the base class's set, get and notify methods to the tests and records raised events
 * as name and value pairs. The tests then compare that list, clearing it first where the setup has
 * raised events of its own.
 */
using Velk.UI;

namespace Velk.Tests.UI;

public class ViewModelTests
{
    private sealed class Model : ViewModel
    {
        public readonly List<(string, object?)> Events = new();
        /// <summary>
        /// Subscribed in the constructor, so not even the first set goes unrecorded.
        /// </summary>
        public Model() => OnPropertyChanged += (n, v) => Events.Add((n, v));
        public void Set<T>(string name, T value) => SetProperty(name, value);
        public T Get<T>(string name) => GetProperty<T>(name);
        public void NotifyAll() => NotifyAllPropertiesChanged();
    }

    private sealed record Point(int X, int Y);

    [Fact]
    public void Only_changes_raise_the_event()
    {
        var m = new Model();
        m.Set("Score", 0);                 // new name at the default: raised
        m.Set("Score", 0);                 // same value: not raised
        m.Set("Score", 5);
        m.Set("Title", "a");
        m.Set("Title", "a");
        m.Set("At", new Point(1, 2));
        m.Set("At", new Point(1, 2));      // equal by the record's own equality
        // Storing null under a new name raises once, as the name itself is new; the repeat finds
        // an equal value and stays silent.
        m.Set<string?>("Name", null);
        m.Set<string?>("Name", null);
        // Nine sets yield five events.
        Assert.Equal(new (string, object?)[] { ("Score", 0), ("Score", 5), ("Title", "a"), ("At", new Point(1, 2)), ("Name", null) }, m.Events);
    }

    [Fact]
    public void Missing_names_read_as_the_default_without_being_stored()
    {
        var m = new Model();
        Assert.Equal(0, m.Get<int>("Score"));
        Assert.Null(m.Get<string>("Title"));
        Assert.False(m.Get<bool>("On"));
        // Raises only for stored values, so an empty list proves that the three reads added no
        // entries.
        m.NotifyAll();
        Assert.Empty(m.Events);
        m.Set<string?>("Name", null);
        Assert.Null(m.Get<string>("Name"));
    }

    [Fact]
    public void Notify_all_raises_every_stored_value_in_order()
    {
        var m = new Model();
        // B is set before A so that the expected order can only be that of storing, not of the
        // alphabet.
        m.Set("B", 2);
        m.Set("A", "x");
        m.Events.Clear();
        m.NotifyAll();
        Assert.Equal(new (string, object?)[] { ("B", 2), ("A", "x") }, m.Events);
    }

    [Fact]
    public void A_type_mismatch_fails_and_changes_nothing()
    {
        var m = new Model();
        m.Set("Score", 3);
        m.Events.Clear();
        // The value stored under a name fixes its type: a string cannot replace the int 3, and the
        // failure comes before anything is stored or raised.
        Assert.Throws<InvalidCastException>(() => m.Set("Score", "three"));
        Assert.Throws<InvalidCastException>(() => m.Get<string>("Score"));
        // No numeric conversion takes place: a stored int cannot be read as a long.
        Assert.Throws<InvalidCastException>(() => m.Get<long>("Score"));
        Assert.Equal(3, m.Get<int>("Score"));
        Assert.Empty(m.Events);
        m.Set<string?>("Name", null);
        // A stored null is not a missing name: reading it as int throws, where an unknown name
        // would give 0.
        Assert.Throws<InvalidCastException>(() => m.Get<int>("Name"));
    }

    [Fact]
    public void Handlers_may_come_and_go_during_a_raise()
    {
        var m = new Model();
        var late = 0;
        void Late(string n, object? v) => late++;
        void Once(string n, object? v)
        {
            // Changing the event builds a new handler list, so the raise in progress finishes with
            // the old one and Late first runs on the next set.
            m.OnPropertyChanged -= Once;
            m.OnPropertyChanged += Late;
        }
        m.OnPropertyChanged += Once;
        m.Set("A", 1); // Once runs, Late joins after this raise
        Assert.Equal(0, late);
        m.Set("A", 2);
        Assert.Equal(1, late);
        Assert.Equal(2, m.Events.Count);
    }
}
