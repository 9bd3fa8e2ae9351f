namespace Orvo.SDK.Framework.Utils.Database;

public static class BatchMethods
{
    /// <summary>Every method, in declaration order; the selection of a query that names none.</summary>
    public static readonly IReadOnlyList<BatchMethod> AllMethods = new[]
    {
        BatchMethod.Insert, BatchMethod.Update, BatchMethod.Delete, BatchMethod.Select,
        BatchMethod.Clear, BatchMethod.Remove, BatchMethod.Replace, BatchMethod.Error,
    };
}
