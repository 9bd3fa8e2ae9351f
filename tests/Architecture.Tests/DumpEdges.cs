/*
 * Writes the same-assembly type uses of three assemblies to text files under /tmp, and asserts
 * nothing.
 */
namespace Architecture.Tests;
public class DumpEdges
{
    [Fact]
    public void Dump()
    {
        foreach (var (name, folder) in new[] { ("Tiller", "tiller"), ("Orvo", "orvo"), ("Game", "game") })
            File.WriteAllLines($"/tmp/edges_{name}.txt", SourceMap.Uses(name, folder).Select(u => $"{u.FromFile} -> {u.ToFile} {u.TypeName}"));
    }
}
