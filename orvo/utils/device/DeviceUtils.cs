using Orvo.SDK.Framework.Utils.Extensions;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>
/// Builds the device record the account server receives. Each group of facts (app, device, Android, locale)
/// that cannot be read is logged and replaced by its fallback, so a record is always built. Identifiers and
/// tokens reach the log only through ToSecretString. Runs on the main thread.
/// </summary>
public static class DeviceUtils
{
    public const string TAG = "Device";
    public const double MIN_TABLET_SIZE = 7.0;

    private static IDeviceFactSource? _facts;

    /// <summary>Makes the default source of device facts: the device facade, bound by the bridges when the SDK loads.</summary>
    internal static Func<IDeviceFactSource>? DefaultFacts { get; set; }

    /// <summary>Where the device facts come from (the device facade unless replaced; null goes back to it).</summary>
    internal static IDeviceFactSource Facts
    {
        get => _facts ??= DefaultFacts?.Invoke() ?? throw new InvalidOperationException("[DeviceUtils] no device facts are bound");
        set => _facts = value;
    }

    public static bool IsTablet()
    {
        SdkLog.D("Checking if device is a tablet", TAG);
        return Facts.IsTablet;
    }

    public static Task<DeviceInfo> BuildDeviceInfo(string deviceId) => BuildAccountDeviceInfo(deviceId, "", "", "", "", "", "", "", "");

    public static async Task<DeviceInfo> BuildAccountDeviceInfo(string deviceId, string firebasePushToken, string uid, string firebaseAppInstanceId,
        string idfa, string adId, string gpsAdId, string idfv, string afid)
    {
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        foreach (var id in new[] { deviceId, firebaseAppInstanceId, idfa, adId, gpsAdId, idfv, afid }) SdkLog.RegisterIdentifier(id);
        var facts = Facts;
        SdkLog.D("Building account device info", TAG);
        SdkLog.D("Input - DeviceId: " + deviceId.ToSecretString(2) + ", FirebasePushToken: " + firebasePushToken.ToSecretString(2)
            + ", UID: " + uid.ToSecretString(2), TAG);

        string appIdentifier = "", appVersion = "";
        try
        {
            appIdentifier = facts.AppIdentifier;
            appVersion = facts.AppVersion;
            SdkLog.D("App Identifier: " + appIdentifier + ", App Version: " + appVersion, TAG);
        }
        catch (Exception e)
        {
            SdkLog.E("Error getting app information: " + e.Message, TAG);
            appIdentifier = appVersion = "";
        }

        string model, brand;
        try
        {
            model = facts.DeviceName;
            brand = facts.Brand;
            SdkLog.D("Device Name: " + model + ", Brand: " + brand, TAG);
        }
        catch (Exception e)
        {
            SdkLog.E("Error retrieving device information: " + e.Message, TAG);
            model = brand = "Unknown";
        }

        string androidId = "", deviceType;
        try
        {
            SdkLog.D("Retrieving Android device information", TAG);
            androidId = facts.AndroidId;
            SdkLog.RegisterIdentifier(androidId);
            SdkLog.D("Android ID: " + androidId.ToSecretString(2), TAG);
            deviceType = facts.DeviceType;
        }
        catch (Exception e)
        {
            SdkLog.E("Error retrieving Android device information: " + e.Message, TAG);
            deviceType = "android";
        }

        string timezone, locale, country, language;
        try
        {
            timezone = facts.TimeZone;
            SdkLog.D("Timezone: " + timezone, TAG);
            locale = facts.Local;
            country = facts.CountryCode;
            language = facts.Language;
            SdkLog.D("Locale: " + locale + ", Device Country: " + country + ", Language: " + language, TAG);
        }
        catch (Exception e)
        {
            SdkLog.E("Error getting locale information: " + e.Message, TAG);
            timezone = "UTC";
            locale = "en-US";
            country = "ZZ";
            language = "xx";
        }

        var info = new DeviceInfo(appIdentifier, appVersion, brand, country, deviceType, language, locale, model, timezone,
            deviceId, "FCM", androidId, uid, firebasePushToken, firebaseAppInstanceId, idfa, adId, gpsAdId, idfv, afid);
        SdkLog.D("Account device info built successfully", TAG);
        return info;
    }
}
