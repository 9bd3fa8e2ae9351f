namespace Engine.Packages;

/// <summary>A loaded asset. Loads of one location and type share one asset object while its bundle stays loaded.</summary>
public sealed class AssetHandle : LoadHandle
{
    internal AssetHandle(AssetPackage package, string location, Type assetType, int priority) : base(package, location, priority)
    {
        AssetType = assetType;
    }

    public Type AssetType { get; }

    /// <summary>The asset, or null while loading, after a failure or once released.</summary>
    public object? AssetObject => IsValid ? _asset : null;

    private object? _asset;

    public T? GetAsset<T>() where T : class => AssetObject as T;

    internal override void Execute() => _asset = Package.ReadAsset(this);
}
