using System.Globalization;

namespace Velk.SaveModule;

/// <summary>How the stores name and bound the copies of stored texts that could not be read.</summary>
internal static class KeptCopies
{
    /// <summary>The newest copies kept per key.</summary>
    public const int Count = 5;

    /// <summary>A UTC time stamp that sorts in time order as text.</summary>
    public static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
}
