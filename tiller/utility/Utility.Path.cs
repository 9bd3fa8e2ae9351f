using Engine.Packages;

namespace Tiller;

public static partial class Utility
{
    /// <summary>Path helpers of the asset-package kit.</summary>
    public static class Path
    {
        /// <summary>The platform folder of this build on the content server ("Android").</summary>
        public static string Platform => PackagePaths.Platform;
    }
}
