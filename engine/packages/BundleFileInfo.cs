namespace Engine.Packages;

/// <summary>What a decryption service is told about the bundle file it must open.</summary>
public readonly record struct BundleFileInfo(string BundleName, string FilePath, uint FileCrc);
