namespace Tiller;

/// <summary>What the build's encryption service gives back for one bundle file.</summary>
public sealed class EncryptResult
{
    public bool Encrypted;
    public byte[]? EncryptedData;
}
