namespace Engine.Packages;

/// <summary>Where a package operation or load handle stands.</summary>
public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
