/*
 * Answers device questions by calling Java classes by name, with the calls of each question inside
 * a try block that turns a Java failure into a log line and an empty answer. The constructor makes
 * the plugin object that GetDeviceInfo later calls; the object is static, so instances share it,
 * and without it only the plugin's record is missing. IsTablet asks the configured width first and
 * the physical diagonal second. Fail and GetAndroidAdvertiserId share one flag that limits reports
 * while the bridge is unavailable. PlatformUtils makes the agent and keeps the record it returns.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Extensions;
using Platform.Bridge;
using PellixLog = Orvo.SDK.Pellix.Logger.Log;

namespace Orvo.Pellix.Platform.Tools;

/// <summary>
/// The device agent over the Java bridge: the maker's device-information plugin ("getDeviceInfo"), the system's
/// build record, the activity's configuration, the secure settings and the advertising-id client. Every
/// failure is logged and answered with the fallback; nothing throws. The advertising-id client blocks its
/// caller: call <see cref="GetAndroidAdvertiserId"/> off the main thread.
/// </summary>
public sealed class DeviceAgentAndroid : IDeviceAgent
{
    public const string TAG = "DeviceAgentAndroid";
    public const string DeviceInfoClassName = "com.orvo.artifact.device.DeviceInfo";
    public const string BuildClassName = "android.os.Build";
    public const string SecureSettingsClassName = "android.provider.Settings$Secure";
    public const string AdvertisingIdClientClassName = "android.ads.identifier.AdvertisingIdClient";

    /// <summary>
    /// The least number of "$"-separated fields accepted. The highest index read is 7, so a shorter
    /// answer would run past the array; surplus fields are ignored.
    /// </summary>
    private const int DeviceInfoFields = 8;

    private static JavaObject? _deviceInfoPlugin;
    private static int _unavailableLogged;

    public DeviceAgentAndroid()
    {
        try
        {
            // A failed creation leaves the field null, so a later instance tries again, while this
            // one answers null from GetDeviceInfo.
            _deviceInfoPlugin ??= JavaBridge.NewObject(DeviceInfoClassName);
        }
        catch (JavaException e)
        {
            Fail(e.Message);
        }
    }

    public OrvoDeviceInfo? GetDeviceInfo()
    {
        // Read once into a local, so the null check and the call below use the same object even if
        // ResetForTests clears the field in between.
        var plugin = _deviceInfoPlugin;
        if (plugin == null) return null;
        try
        {
            var s = plugin.Call<string>("getDeviceInfo");
            if (string.IsNullOrEmpty(s)) return null;
            var f = s.Split('$');
            if (f.Length < DeviceInfoFields)
                throw new FormatException($"the device information has {f.Length} fields, not {DeviceInfoFields}");
            // Fields are taken by position and f[3] is not used: "a$b$c$d$e$f$g$h" gives Brand
            // "a", TimeZone "e" and OSVersion "h", and drops "d". An empty field replaces the
            // record's default with "", which PlatformUtils treats as missing. GetDeviceName
            // catches its own Java failure, so a missing model gives "Unknown" here and does not
            // lose the record.
            return new OrvoDeviceInfo
            {
                Brand = f[0], Language = f[1], Model = f[2], TimeZone = f[4], Local = f[5], CountryCode = f[6], OSVersion = f[7],
                DeviceType = "android", DeviceName = GetDeviceName(),
            };
        }
        catch (Exception e) when (e is JavaException or FormatException)
        {
            // The FormatException thrown above for too few fields also ends here, so a malformed
            // answer looks to the caller like an absent plugin: null.
            Fail(e.Message);
            return null;
        }
    }

    public static string GetDeviceName()
    {
        try
        {
            var model = JavaBridge.FindClass(BuildClassName).GetStatic<string>("MODEL") ?? "Unknown";
            PellixLog.D("Device Name: " + model, TAG);
            return model;
        }
        catch (JavaException e)
        {
            Fail("Error retrieving Android device information: " + e.Message);
            return "Unknown";
        }
    }

    public bool IsTablet()
    {
        var tablet = CheckTabletBySmallestScreenWidth();
        // Keeps the first check's result apart from the final one, only so that the log line can
        // say which check decided.
        var bySmallest = tablet;
        // A failed width check also returns false, so the diagonal still gets its chance; a true
        // width result skips it.
        if (!tablet) tablet = CheckTabletByScreenDiagonal();
        PellixLog.D(bySmallest ? "Device is a tablet based on smallest screen width"
            : tablet ? "Device is a tablet based on screen diagonal" : "Device is not a tablet", TAG);
        return tablet;
    }

    private static bool CheckTabletBySmallestScreenWidth()
    {
        try
        {
            // The smallest width is in density-independent units and does not change when the
            // device is rotated, unlike the current width.
            var dp = JavaBridge.CurrentActivity().Call<JavaObject>("getResources").Call<JavaObject>("getConfiguration").Get<int>("smallestScreenWidthDp");
            // The limit is inclusive: 600 is a tablet, while 599 leaves the decision to the
            // diagonal.
            var tablet = dp >= 600;
            PellixLog.D(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Smallest screen width: {0}dp, Is tablet: {1}", dp, tablet), TAG);
            return tablet;
        }
        catch (JavaException e)
        {
            Fail("Error in CheckTabletBySmallestScreenWidth: " + e.Message);
            return false;
        }
    }

    private static bool CheckTabletByScreenDiagonal()
    {
        try
        {
            var tablet = IsTabletByDiagonal(Screen.width, Screen.height, Screen.dpi, out var diagonal);
            PellixLog.D(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Screen diagonal size: {0:F1} inches, Is tablet: {1}", diagonal, tablet), TAG);
            return tablet;
        }
        catch (Exception e) when (e is ArithmeticException or InvalidOperationException)
        {
            PellixLog.E("Error in CheckTabletByScreenDiagonal: " + e.Message, TAG);
            return false;
        }
    }

    /// <summary>Whether a screen of that size and dpi (160 when not positive) measures more than 7 inches across.</summary>
    public static bool IsTabletByDiagonal(int width, int height, float dpi, out double diagonal)
    {
        // A NaN dpi also fails this comparison and takes 160, so the divisor is positive.
        var d = dpi > 0 ? dpi : 160f;
        var w = width / (double)d;
        var h = height / (double)d;
        // Pythagoras on the sides in inches: 960 x 1280 at dpi 0 is taken at 160, which gives 6
        // and 8, a diagonal of 10 and true. A diagonal of exactly 7 gives false.
        diagonal = System.Math.Sqrt(h * h + w * w);
        return diagonal > 7.0;
    }

    public string GetAndroidAdvertiserId()
    {
        try
        {
            var activity = JavaBridge.CurrentActivity();
            var info = JavaBridge.FindClass(AdvertisingIdClientClassName).CallStatic<JavaObject>("getAdvertisingIdInfo", activity);
            // A null info object and a null id both become "", so the caller gets a string in
            // either case.
            var id = info?.Call<string>("getId") ?? "";
            Orvo.SDK.Framework.Utils.Log.Log.RegisterIdentifier(id);
            return id;
        }
        catch (JavaException e)
        {
            // Uses the same flag as Fail, so without the Java runtime whichever of the two fails
            // first makes the single report.
            if (JavaBridge.IsAvailable || Interlocked.Exchange(ref _unavailableLogged, 1) == 0) LogConsole.Error("获取 Android 广告 ID 失败: " + e.Message);
            return "";
        }
    }

    public string GetAndroidId()
    {
        try
        {
            var resolver = JavaBridge.CurrentActivity().Call<JavaObject>("getContentResolver");
            var id = JavaBridge.FindClass(SecureSettingsClassName).CallStatic<string>("getString", resolver, "android_id") ?? "";
            // Registered before the debug line below and before the validity check, so an id that
            // is then rejected has been registered as well.
            Orvo.SDK.Framework.Utils.Log.Log.RegisterIdentifier(id);
            PellixLog.D("Android ID: " + id.ToSecretString(2), TAG);
            return IsValidAndroidId(id) ? id : "";
        }
        catch (JavaException e)
        {
            Fail("Error retrieving Android device information: " + e.Message);
            return "";
        }
    }

    // Without the Java runtime every call fails the same way: that is said once, not at every question.
    private static void Fail(string message)
    {
        // With the bridge available the left side is true, so each failure is logged and the flag
        // stays untouched. Otherwise Exchange returns 0 to one caller only, even when several
        // threads fail together.
        if (JavaBridge.IsAvailable || Interlocked.Exchange(ref _unavailableLogged, 1) == 0) PellixLog.E(message, TAG);
    }

    /// <summary>
    /// 16 hexadecimal digits, not all zeros, not starting with eight zeros, and not the one id that many early
    /// devices shared.
    /// </summary>
    public static bool IsValidAndroidId(string? id)
    {
        if (id == null || id.Length != 16) return false;
        foreach (var c in id)
            if (!char.IsAsciiHexDigit(c)) return false;
        if (id == "0000000000000000" || id == "9774d56d682e549c") return false;
        // Eight leading zeros are refused but seven pass: "00000000a1b2c3d4" is invalid,
        // "0000000a1b2c3d4e" is valid.
        return !id.StartsWith("00000000", StringComparison.Ordinal);
    }

    /// <summary>Forgets the plugin object (tests).</summary>
    internal static void ResetForTests()
    {
        // Only the constructor fills this field, so an agent that already exists answers null from
        // GetDeviceInfo until another one is constructed.
        _deviceInfoPlugin = null;
        _unavailableLogged = 0;
    }
}
