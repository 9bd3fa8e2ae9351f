namespace Engine.Tests.Rendering;

/// <summary>The checkout's assets folder, for tests that read the shipped fonts and sprites.</summary>
internal static class AssetsFolder
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets/Fonts above the test folder");
    }
}
