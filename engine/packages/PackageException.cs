namespace Engine.Packages;

/// <summary>A failure of the package layer: a bad name, a broken manifest or archive, a misuse of the registry.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message) : base(message) { }
    public PackageException(string message, Exception inner) : base(message, inner) { }
}
