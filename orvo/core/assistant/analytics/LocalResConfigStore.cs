/*
 * Supplies the validator's four configurations, two for checking and two for selecting, through
 * one asynchronous interface. The resource store reads a JSON text asset for each, and its methods
 * share one generic loader that logs a problem and returns an empty object instead of throwing.
 * Nothing is cached here, so each call deserializes a new object.
 */
using System.Text.Json;
using Engine;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsValidationConfigStore
{
    Task<EventsCalibrationConfig> GetEventsCalibrationConfig();
    Task<UserPropsCalibrationConfig> GetUserPropsCalibrationConfig();
    Task<EventsSelectConfig> GetEventsSelectConfig();
    Task<UserPropsSelectConfig> GetUserPropsSelectConfig();
}

/// <summary>The rule files shipped as text resources; a missing or broken one gives an empty configuration.</summary>
public sealed class LocalResConfigStore : IAnalyticsValidationConfigStore
{
    public const string Tag = "LocalResConfigStore";
    /// <summary>
    /// Prepended to the names given below, which carry no file extension.
    /// </summary>
    public const string Folder = "Orvo/Resources/";

    public Task<EventsCalibrationConfig> GetEventsCalibrationConfig() => Load<EventsCalibrationConfig>("calib.events", "Events calibration config");

    public Task<UserPropsCalibrationConfig> GetUserPropsCalibrationConfig() => Load<UserPropsCalibrationConfig>("calib.userprops", "User properties calibration config");

    public Task<EventsSelectConfig> GetEventsSelectConfig() => Load<EventsSelectConfig>("sel.events", "Events select config");

    public Task<UserPropsSelectConfig> GetUserPropsSelectConfig() => Load<UserPropsSelectConfig>("sel.userprops", "User properties select config");

    /// <summary>
    /// The returned task is already completed and never faulted. An empty configuration has null
    /// rule lists: the calibrators then ignore their records, and the selectors return empty lists.
    /// </summary>
    private static Task<T> Load<T>(string resource, string what) where T : new()
    {
        try
        {
            var asset = Resources.Load<TextAsset>(Folder + resource);
            if (asset == null)
            {
                SdkLog.E(what + " not found in Resources.", Tag);
                return Task.FromResult(new T());
            }
            if (string.IsNullOrWhiteSpace(asset.Text))
            {
                SdkLog.E(what + " is empty in Resources.", Tag);
                return Task.FromResult(new T());
            }
            var config = JsonSerializer.Deserialize<T>(asset.Text);
            // The JSON literal null deserializes to null without an error; throwing here sends it
            // through the same handler as malformed JSON.
            if (config == null) throw new JsonException("Failed to deserialize " + typeof(T).Name + " from JSON.");
            return Task.FromResult(config);
        }
        catch (Exception e)
        {
            // One bad value, such as an unknown enum name, discards the whole configuration, not
            // just the rule that holds it.
            SdkLog.Fatal("Error loading " + what + ": " + e.Message, Tag);
            return Task.FromResult(new T());
        }
    }
}

/// <summary>A store reading the rule files from the remote configuration; not built.</summary>
public sealed class RemoteConfigStore : IAnalyticsValidationConfigStore
{
    /// <summary>
    /// Throws at the call itself, before a task exists, so awaiting the result later is not where
    /// the exception appears.
    /// </summary>
    public Task<EventsCalibrationConfig> GetEventsCalibrationConfig() => throw new NotImplementedException(nameof(RemoteConfigStore));
    public Task<UserPropsCalibrationConfig> GetUserPropsCalibrationConfig() => throw new NotImplementedException(nameof(RemoteConfigStore));
    public Task<EventsSelectConfig> GetEventsSelectConfig() => throw new NotImplementedException(nameof(RemoteConfigStore));
    public Task<UserPropsSelectConfig> GetUserPropsSelectConfig() => throw new NotImplementedException(nameof(RemoteConfigStore));
}
