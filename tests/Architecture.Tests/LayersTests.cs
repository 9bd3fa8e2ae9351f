/*
 * Tests the parser and the walks of Layers on a small rule set held in memory, so neither
 * Layers.txt nor the real sources matter here. Sample is shared by the tests and only read. The
 * cases cover transitive reach, nested rooms, exact exception paths and the errors for bad input.
 */
namespace Architecture.Tests;

/// <summary>The reading of the allowed arrows: rooms by the longest folder, arrows followed through, exceptions by path.</summary>
public class LayersTests
{
    /// <summary>
    /// Room a/mid/inner lies inside a/mid by path, yet neither lists the other, so neither may use
    /// the other. Only a/top reaches a/low through another room.
    /// </summary>
    static readonly Layers Sample = Layers.Parse(
    [
        "# a comment",
        "assembly A a:",
        "assembly B b: A",
        "assembly C c: B   # C reaches A through B",
        "room a/low:",
        "room a/mid: a/low",
        "room a/mid/inner: a/low",
        "room a/top: a/mid",
        "both a/low/Hook.cs -> a/top/Target.cs",
    ]);

    [Theory]
    [InlineData("a/top/X.cs", "a/low/Y.cs", true)]        // followed through a/mid
    [InlineData("a/low/X.cs", "a/top/Y.cs", false)]       // up
    [InlineData("a/mid/inner/X.cs", "a/mid/Y.cs", false)] // the inner room is its own, and lists only a/low
    [InlineData("a/mid/X.cs", "a/mid/inner/Y.cs", false)]
    [InlineData("a/mid/X.cs", "a/mid/Z/Y.cs", true)]      // a plain sub-folder belongs to its room
    public void A_file_may_use_its_own_room_and_the_rooms_below(string from, string to, bool allowed)
    {
        var room = Sample.RoomOf(from)!;
        Assert.Equal(allowed, Sample.Reach(room).Contains(Sample.RoomOf(to)!.Folder));
    }

    [Fact]
    public void Exceptions_cover_only_what_they_name()
    {
        Assert.True(Sample.IsException("a/low/Hook.cs", "a/top/Target.cs"));
        Assert.False(Sample.IsException("a/low/Other.cs", "a/top/Target.cs"));
        Assert.False(Sample.IsException("a/low/Hook.cs", "a/top/Other.cs"));
        // Hook.cs.bak begins with the excepted path but is neither equal to it nor below it as a
        // folder, so the exception must not cover it.
        Assert.False(Sample.IsException("a/low/Hook.cs.bak", "a/top/Target.cs"));
    }

    [Fact]
    public void Assembly_references_are_followed_through()
    {
        // The reach is a set without a promised order, so it is sorted before the comparison.
        Assert.Equal(["A", "B"], Sample.AssemblyReach("C").Order());
        Assert.Empty(Sample.AssemblyReach("A"));
    }

    [Fact]
    public void Files_outside_every_room_have_none_and_bad_lines_name_their_place()
    {
        Assert.Null(Sample.RoomOf("a/elsewhere/X.cs"));
        Assert.Null(Sample.RoomOf("a/lowly/X.cs"));
        // The first line parses although a/y is not listed; the misspelled keyword on the second
        // throws, hence the expected 2.
        var e = Assert.Throws<FormatException>(() => Layers.Parse(["room a/x: a/y", "rooom a/z:"]));
        Assert.Contains("Layers.txt:2", e.Message);
        // Parse accepts the unlisted a/missing, and the exception comes only when Reach pops that
        // folder and finds no room for it.
        Assert.Throws<InvalidOperationException>(() => Layers.Parse(["room a/x: a/missing"]).Reach(new Layers.Room("a/x", ["a/missing"])));
    }
}
