/*
 * Declares typed reads and writes of single values under a PropertyKey, plus removal and loading
 * of whole sets by tag or usage; a loaded set comes back as a PropertyBundle, which decodes its
 * values on access.
 */
namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>The typed store that <see cref="AppProperty"/> implements.</summary>
public interface IPropertyDelegate
{
    Task<bool> SetDouble(PropertyKey key, double value);
    Task<bool> SetInt(PropertyKey key, int value);
    Task<bool> SetBool(PropertyKey key, bool value);
    Task<bool> SetString(PropertyKey key, string value);
    /// <summary>
    /// The fallback may itself be null here, so a caller can tell a missing value from a stored
    /// one.
    /// </summary>
    Task<double?> GetDoubleOrNull(PropertyKey key, double? defValue = null);
    Task<int?> GetIntOrNull(PropertyKey key, int? defValue = null);
    Task<bool?> GetBoolOrNull(PropertyKey key, bool? defValue = null);
    Task<string?> GetStringOrNull(PropertyKey key, string? defValue = null);
    Task<double> GetDouble(PropertyKey key, double defValue);
    Task<int> GetInt(PropertyKey key, int defValue);
    Task<bool> GetBool(PropertyKey key, bool defValue);
    Task<string> GetString(PropertyKey key, string defValue);
    Task<bool> Remove(PropertyKey key);
    Task<List<PropertyKey>> RemoveAllWithTag(string tag);
    Task<PropertyBundle> LoadValuesByTag(string tag);
    Task<PropertyBundle> LoadValuesByUsage(PropertyUsage usage);
}
