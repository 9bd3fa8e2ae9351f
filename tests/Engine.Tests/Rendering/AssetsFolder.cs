namespace Engine.Tests.Rendering;

/// <summary>The checkout's assets folder, for tests that read the shipped fonts and sprites.</summary>
internal static class AssetsFolder
{
    public static string Find()
        => global::Engine.Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no assets folder above the test folder");
}
