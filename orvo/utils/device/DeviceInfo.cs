using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Identifier;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>
/// The device as the account server sees it: app and device identity, locale, push token and advertising
/// identifiers. The record keeps the clear values (the server needs them); its dump shows identifiers and
/// tokens only through ToSecretString.
/// </summary>
public sealed class DeviceInfo
{
    public const string TAG = "Device";

    [JsonConstructor]
    public DeviceInfo() { }

    public DeviceInfo(string appIdentifier, string appVersion, string brand, string deviceCountry, string deviceType, string language,
        string locale, string model, string timezone, string deviceId, string pushType, string androidId, string uid, string deviceToken,
        string firebaseAppInstanceId, string idfa, string adId, string gpsAdid, string idfv, string afid)
    {
        AppIdentifier = appIdentifier ?? "";
        AppVersion = appVersion ?? "";
        Brand = brand ?? "";
        DeviceCountry = deviceCountry ?? "";
        DeviceType = deviceType ?? "";
        Language = language ?? "";
        Locale = locale ?? "";
        Model = model ?? "";
        Timezone = timezone ?? "";
        DeviceId = deviceId ?? "";
        PushType = pushType ?? "";
        AndroidId = androidId ?? "";
        Uid = uid ?? "";
        DeviceToken = deviceToken ?? "";
        FirebaseAppInstanceId = firebaseAppInstanceId ?? "";
        Idfa = idfa ?? "";
        AdId = adId ?? "";
        GpsAdid = gpsAdid ?? "";
        Idfv = idfv ?? "";
        AppsflyerId = afid ?? "";
        UserUuid = IdUtils.BuildOrvoUserUuid(Uid);
    }

    [JsonPropertyName("androidId")] public string AndroidId { get; set; } = "";
    [JsonPropertyName("appIdentifier")] public string AppIdentifier { get; set; } = "";
    [JsonPropertyName("appVersion")] public string AppVersion { get; set; } = "";
    [JsonPropertyName("brand")] public string Brand { get; set; } = "";
    [JsonPropertyName("deviceCountry")] public string DeviceCountry { get; set; } = "";
    [JsonPropertyName("deviceId")] public string DeviceId { get; set; } = "";
    [JsonPropertyName("deviceType")] public string DeviceType { get; set; } = "";
    [JsonPropertyName("language")] public string Language { get; set; } = "";
    [JsonPropertyName("locale")] public string Locale { get; set; } = "";
    [JsonPropertyName("model")] public string Model { get; set; } = "";
    [JsonPropertyName("pushNotificationEnable")] public bool PushNotificationEnable { get; set; } = true;
    [JsonPropertyName("pushType")] public string PushType { get; set; } = "";
    [JsonPropertyName("timezone")] public string Timezone { get; set; } = "";
    [JsonPropertyName("uid")] public string Uid { get; set; } = "";
    [JsonPropertyName("deviceToken")] public string DeviceToken { get; set; } = "";
    [JsonPropertyName("firebaseAppInstanceId")] public string FirebaseAppInstanceId { get; set; } = "";
    [JsonPropertyName("idfa")] public string Idfa { get; set; } = "";
    [JsonPropertyName("adid")] public string AdId { get; set; } = "";
    [JsonPropertyName("gpsAdid")] public string GpsAdid { get; set; } = "";
    [JsonPropertyName("userUuid")] public string UserUuid { get; set; } = "";
    [JsonPropertyName("idfv")] public string Idfv { get; set; } = "";
    [JsonPropertyName("appsflyer_id")] public string AppsflyerId { get; set; } = "";

    /// <summary>A push token and a uid are both known.</summary>
    [JsonIgnore] public bool IsValid => !string.IsNullOrEmpty(DeviceToken) && !string.IsNullOrEmpty(Uid);

    /// <summary>The one-line form the server client sends in a request header.</summary>
    public string ToXDeviceInfo() => "appIdentifier=" + AppIdentifier + ";appVersion=" + AppVersion + ";deviceType=" + DeviceType
        + ";deviceCountry=" + DeviceCountry + ";local=" + Locale + ";language=" + Language + ";timezone=" + Timezone
        + ";brand=" + Brand + ";model=" + Model + ";androidId=" + AndroidId;

    public string ToJson() => JsonSerializer.Serialize(this);

    public static DeviceInfo? FromJson(string json) => JsonSerializer.Deserialize<DeviceInfo>(json);

    /// <summary>Writes the record to the debug log under <paramref name="message"/>, identifiers and tokens shortened.</summary>
    public void DumpDevice(string message)
    {
        var sb = new StringBuilder();
        sb.Append(message).Append('\n').Append('=', 37);
        Line(sb, "androidId", AndroidId.ToSecretString(2));
        Line(sb, "appIdentifier", AppIdentifier);
        Line(sb, "appVersion", AppVersion);
        Line(sb, "brand", Brand);
        Line(sb, "deviceCountry", DeviceCountry);
        Line(sb, "deviceId", DeviceId.ToSecretString(2));
        Line(sb, "deviceType", DeviceType);
        Line(sb, "language", Language);
        Line(sb, "locale", Locale);
        Line(sb, "model", Model);
        sb.Append('\n').Append(string.Format(CultureInfo.InvariantCulture, " [pushNotificationEnable]: {0}", PushNotificationEnable));
        Line(sb, "pushType", PushType);
        Line(sb, "timezone", Timezone);
        Line(sb, "uid", Uid.ToSecretString(2));
        Line(sb, "userUuid", UserUuid.ToSecretString(2));
        Line(sb, "deviceToken", DeviceToken.ToSecretString(2));
        sb.Append('\n').Append('=', 15);
        SdkLog.D(sb.ToString(), TAG);
    }

    private static void Line(StringBuilder sb, string name, string value) => sb.Append("\n [").Append(name).Append("]: ").Append(value);
}
