namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The tests that run the engine inside the test process (its loop, resources and singletons are the process's):
/// one after another, apart from the window tests, which start hosts of their own and run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessCollection
{
    public const string Name = "Engine in the test process";
}
