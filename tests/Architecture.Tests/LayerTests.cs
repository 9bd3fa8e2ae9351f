/*
 * Checks the repository against the rules in Layers.txt, which are read once into Allowed and
 * supply both the theory cases and the limits. Project files are compared with AssemblyReach,
 * while source folders and the type uses found by SourceMap are compared through RoomOf and Reach.
 * The last test turns the question round and asks whether each listed exception still matches a
 * real use. Each test gathers its offenders before asserting, so one failure lists them together.
 */
using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>
/// Keeps the arrows of Layers.txt pointing down: assemblies by their project references, rooms (folders) by the
/// types each file uses, found by compiling the sources (namespaces here do not follow folders).
/// </summary>
public class LayerTests
{
    static readonly Layers Allowed = Layers.Read(Path.Combine(AppContext.BaseDirectory, "Layers.txt"));

    public static TheoryData<string> Assemblies() => new(Allowed.Assemblies.Select(a => a.Name));

    /// <summary>
    /// The slash keeps a folder such as "game" from claiming rooms under "gamex/". Assemblies
    /// without rooms are left out, because their files would all count as homeless.
    /// </summary>
    public static TheoryData<string> AssembliesWithRooms() =>
        new(Allowed.Assemblies.Where(a => Allowed.Rooms.Any(r => r.Folder.StartsWith(a.Folder + "/"))).Select(a => a.Name));

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Assembly_references_only_point_down(string name)
    {
        var assembly = Allowed.Assemblies.Single(a => a.Name == name);
        // Single throws unless exactly one project file lies directly in the assembly's folder.
        var project = Directory.GetFiles(Path.Combine(SourceMap.RepoRoot, assembly.Folder), "*.csproj").Single();
        var allowed = Allowed.AssemblyReach(name);
        var wrong = XDocument.Load(project).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value))
            .Where(r => !allowed.Contains(r))
            .ToList();
        Assert.True(wrong.Count == 0, $"{name} references {string.Join(", ", wrong)}, which Layers.txt does not let it");
    }

    [Theory]
    [MemberData(nameof(AssembliesWithRooms))]
    public void Every_source_folder_sits_in_a_room(string name)
    {
        var assembly = Allowed.Assemblies.Single(a => a.Name == name);
        var homeless = SourceMap.SourceFiles(assembly.Folder)
            .Where(f => Allowed.RoomOf(f) == null)
            .Select(Path.GetDirectoryName).Distinct().ToList();
        Assert.True(homeless.Count == 0, "folders in no room of Layers.txt: " + string.Join(", ", homeless));
    }

    [Theory]
    [MemberData(nameof(AssembliesWithRooms))]
    public void Rooms_use_only_rooms_below_them(string name)
    {
        var assembly = Allowed.Assemblies.Single(a => a.Name == name);
        var upward = new List<string>();
        foreach (var use in SourceMap.Uses(name, assembly.Folder))
        {
            var from = Allowed.RoomOf(use.FromFile);
            var to = Allowed.RoomOf(use.ToFile);
            // A file without a room is skipped here because Every_source_folder_sits_in_a_room
            // reports it. Reach includes the room itself, so uses within one room pass.
            if (from == null || to == null || Allowed.Reach(from).Contains(to.Folder)) continue;
            if (Allowed.IsException(use.FromFile, use.ToFile)) continue;
            upward.Add($"{from.Folder} -> {to.Folder}: {use.FromFile} uses {use.TypeName} ({use.ToFile})");
        }
        Assert.True(upward.Count == 0, $"{upward.Count} uses run up:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Every_exception_is_still_needed()
    {
        // An exception counts as needed only when a use it covers crosses from one room to
        // another. Uses caches its scan per assembly and folder, so asking again for each
        // exception does not compile the sources again.
        var unused = Allowed.Exceptions.Where(e => !Allowed.Assemblies.Any(a =>
                e.From.StartsWith(a.Folder + "/", StringComparison.Ordinal)
                && SourceMap.Uses(a.Name, a.Folder).Any(u => e.Covers(u.FromFile, u.ToFile)
                                                              && Allowed.RoomOf(u.FromFile) != Allowed.RoomOf(u.ToFile))))
            .Select(e => $"{e.From} -> {e.To}").ToList();
        Assert.True(unused.Count == 0, "exceptions in Layers.txt that nothing uses any more: " + string.Join(", ", unused));
    }
}
