namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>An ad platform by name. <see cref="Define"/> gives one object per name; the predefined ones are registered.</summary>
public sealed class AdPlatform
{
    private static readonly object RegistryLock = new();

    // Made before the predefined platforms below, so that each of them is registered.
    private static readonly Dictionary<string, AdPlatform> Registry = new(StringComparer.Ordinal);

    public static readonly AdPlatform AdPlatform_Admob = Define("ADMOB");
    public static readonly AdPlatform AdPlatform_Amazon = Define("AMZ");
    public static readonly AdPlatform AdPlatform_IronSource = Define("IronSource");
    public static readonly AdPlatform AdPlatform_Facebook = Define("FB");
    public static readonly AdPlatform AdPlatform_TradPlus = Define("TP");
    public static readonly AdPlatform AdPlatform_Max = Define("MAX");
    public static readonly AdPlatform AdPlatform_Pangle = Define("Pangle");

    private AdPlatform(string name) => Name = name;

    public string Name { get; }

    /// <summary>The registered platforms by name (a copy).</summary>
    public static IReadOnlyDictionary<string, AdPlatform> Platforms
    {
        get
        {
            lock (RegistryLock) return new Dictionary<string, AdPlatform>(Registry, StringComparer.Ordinal);
        }
    }

    /// <summary>The platform of that name, registered on first use.</summary>
    public static AdPlatform Define(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (RegistryLock)
        {
            if (!Registry.TryGetValue(name, out var platform)) Registry[name] = platform = new AdPlatform(name);
            return platform;
        }
    }

    public override string ToString() => Name;
}
