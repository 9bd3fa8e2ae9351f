using System.Text;

namespace Engine.Packages;

/// <summary>A raw file of a package: its bytes as stored, or its text (UTF-8).</summary>
public sealed class RawFileHandle : LoadHandle
{
    private byte[]? _data;

    internal RawFileHandle(AssetPackage package, string location, int priority) : base(package, location, priority) { }

    /// <summary>A copy of the file's bytes, or null while loading, after a failure or once released.</summary>
    public byte[]? GetRawFileData() => IsValid && _data != null ? (byte[])_data.Clone() : null;

    public string? GetRawFileText() => IsValid && _data != null ? Encoding.UTF8.GetString(_data).TrimStart('\uFEFF') : null;

    internal override void Execute() => _data = Package.ReadRaw(this).ToArray();
}
