using Engine.Packages;

namespace Tiller;

public static partial class Utility
{
    /// <summary>Starting the application's own asset-package operations.</summary>
    public static class Operation
    {
        /// <summary>Hands the operation to the package operation system, which runs it over the following frames.</summary>
        public static void StartOperation(PackageOperation operation) => PackageOperations.Start(operation);
    }
}
