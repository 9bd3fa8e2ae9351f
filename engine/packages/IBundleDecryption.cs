namespace Engine.Packages;

/// <summary>
/// Opens a scrambled bundle file: reads <see cref="BundleFileInfo.FilePath"/>, undoes the scrambling and
/// returns the archive, typically with <see cref="BundleArchive.Load"/> over an in-memory stream.
/// Called on the main thread, only for bundles the manifest marks encrypted. A thrown exception fails the load.
/// </summary>
public interface IBundleDecryption
{
    BundleArchive LoadBundle(BundleFileInfo file);
}
