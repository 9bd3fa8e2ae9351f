using System.IO.Hashing;

namespace Engine.Packages;

/// <summary>
/// CRC-32 (the common reflected polynomial 0xEDB88320) through System.IO.Hashing, in the forms the package code
/// uses. Checks downloaded bundles and the entries inside a bundle archive.
/// </summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Continues a CRC over more data: Append(Compute(a), b) == Compute(a + b).</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        if (crc == 0) return Compute(data);
        // The same CRC, started from the register that the earlier data left (the complement of its result).
        var resumed = Crc32ParameterSet.Create(Crc32ParameterSet.Crc32.Polynomial, ~crc, 0xFFFFFFFFu, reflectValues: true);
        return System.IO.Hashing.Crc32.HashToUInt32(resumed, data);
    }

    /// <summary>The text form used in manifests and built-in file lists: eight lower-case hex digits.</summary>
    public static string ToText(uint crc) => crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
