[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestFramework("Kestrolan.Fixtures.EngineTestFramework", "Kestrolan.Fixtures")]
