/*
 * Checks what PlatformUtils reports about the device when its Android agent reads from fake Java
 * classes, and what it falls back to without them. A test registers its classes on JavaBridge
 * first and then reads the properties. PlatformUtils holds on to its agent, so
 * SetAgentForTests(null) is needed after a change of plugin or platform to have the next read
 * start afresh. The constructor and Dispose clear the agent and the bridge for the same reason.
 */
using Engine;
using Orvo.Pellix.Platform.Tools;
using Platform.Bridge;
using Platform.Plugins;

namespace Orvo.Tests.Bridges;

public sealed class DeviceBridgeTests : OrvoTest
{
    public DeviceBridgeTests()
    {
        JavaBridge.Reset();
        PlatformUtils.SetAgentForTests(null);
    }

    public override void Dispose()
    {
        PlatformUtils.SetAgentForTests(null);
        JavaBridge.Reset();
        Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        base.Dispose();
    }

    private static void DeviceInfoAnswers(string info)
    {
        JavaBridge.Register(new DesktopDeviceInfo(new DeviceSetting { Info = info }).ToJavaClass());
        // Drops the agent made for the previous answer; without this a second call in one test
        // would still see the first info string.
        PlatformUtils.SetAgentForTests(null);
    }

    [Fact]
    public void Eight_fields_fill_the_record_and_seven_fall_back_to_the_engine()
    {
        // The fields are split on '$': brand, language, two that are not used for the name here,
        // time zone, locale, country and OS version. DeviceName comes from
        // DesktopDeviceFacts.Model and not from "Phone X".
        DeviceInfoAnswers("Acme$fr$Phone X$-$Europe/Paris$fr-FR$FR$14.1.2");
        Assert.Equal(("Acme", "fr", "Europe/Paris", "fr-FR", "FR", "android", DesktopDeviceFacts.Model, "14.1.2"),
            (PlatformUtils.Brand, PlatformUtils.Language, PlatformUtils.TimeZone, PlatformUtils.Local, PlatformUtils.CountryCode,
                PlatformUtils.DeviceType, PlatformUtils.DeviceName, PlatformUtils.OSVersion));
        Assert.Equal(["14", "1", "2"], PlatformUtils.OSVersionInfoArray!);

        // Without the eighth field the whole record is refused, not filled in part: GetDeviceInfo
        // is null, the language is empty and the brand becomes the machine name.
        DeviceInfoAnswers("Acme$fr$Phone X$-$Europe/Paris$fr-FR$FR");
        Assert.Null(PlatformUtils.GetDeviceInfo());
        Assert.Equal(("", Environment.MachineName, "android"), (PlatformUtils.Language, PlatformUtils.Brand, PlatformUtils.DeviceType));
    }

    /// <summary>
    /// A valid id has 16 hexadecimal digits in either case. All zeros, eight leading zeros and one
    /// well-known shared value are refused although their form is right.
    /// </summary>
    [Theory]
    [InlineData("a1b2c3d4e5f60718", true)]
    [InlineData("A1B2C3D4E5F60718", true)]
    [InlineData("a1b2c3d4e5f6071", false)]   // 15 characters
    [InlineData("0000000000000000", false)]
    [InlineData("00000000e5f60718", false)]
    [InlineData("9774d56d682e549c", false)]  // shared by many early devices
    [InlineData("g1b2c3d4e5f60718", false)]
    public void Only_a_valid_android_id_is_answered(string id, bool valid)
    {
        Assert.Equal(valid, DeviceAgentAndroid.IsValidAndroidId(id));
        // The fake getString ignores its arguments and returns the id, so an empty AndroidId below
        // can only come from the validity check.
        JavaBridge.Register(new JavaClass(DeviceAgentAndroid.SecureSettingsClassName).Static("getString", _ => id));
        Assert.Equal(valid ? id : "", PlatformUtils.AndroidId);
    }

    [Fact]
    public void A_screen_under_600_dp_is_a_tablet_when_its_diagonal_passes_seven_inches()
    {
        // 720 x 960 pixels at 160 dpi: 4.5 x 6 inches, a 7.5-inch diagonal.
        Screen.SetSize(720, 960);
        Screen.dpi = 160;
        // 599 dp is one short of the 600 dp tablet rule, which leaves the decision to the diagonal
        // alone.
        var configuration = new JavaObject("Configuration").Field("smallestScreenWidthDp", () => 599);
        var activity = new JavaObject("Activity").Method("getResources", _ => new JavaObject("Resources").Method("getConfiguration", _ => configuration));
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => activity));
        Assert.True(PlatformUtils.IsTablet);

        Screen.SetSize(600, 800); // 6.25 inches
        Assert.False(PlatformUtils.IsTablet);
        // The shorter side decides: 720 pixels at 96 dpi are 720 * 160 / 96 = 1200 dp.
        Assert.Equal(1200, DesktopSystemClasses.SmallestScreenWidthDp(1280, 720, 96));
    }

    [Fact]
    public void A_slow_advertising_id_client_answers_on_a_worker_and_keeps_its_id()
    {
        var gate = new ManualResetEventSlim();
        // Fetched before the name is registered again below; looked up later, it would be the
        // blocking class itself and the call would recurse.
        var real = JavaBridge.FindClass(DeviceAgentAndroid.AdvertisingIdClientClassName);
        JavaBridge.Register(new JavaClass(DeviceAgentAndroid.AdvertisingIdClientClassName).Static("getAdvertisingIdInfo", args =>
        {
            // The ten-second limit frees the worker even if the test fails before it sets the
            // gate.
            gate.Wait(TimeSpan.FromSeconds(10));
            return real.CallStatic<JavaObject>("getAdvertisingIdInfo", args);
        }));

        var ask = PlatformUtils.GetAndroidAdvertiserIdAsync();
        Step(3); // the frames go on while the client blocks
        Assert.False(ask.IsCompleted);
        gate.Set();
        var id = Wait(ask);
        Assert.True(Guid.TryParse(id, out _));
        // The synchronous property gives the same id, so the answer was kept and not made anew.
        Assert.Equal(id, PlatformUtils.AndroidAdvertiserId);
    }

    [Fact]
    public void Limited_ad_tracking_answers_no_advertising_id()
    {
        foreach (var c in DesktopSystemClasses.Create(new DeviceSetting { LimitAdTracking = true, AdIdDelayMs = 0 })) JavaBridge.Register(c);
        Assert.Equal("", PlatformUtils.AndroidAdvertiserId);
    }

    [Fact]
    public void With_no_locale_set_the_device_country_is_the_default_one_not_the_invariant_culture_s()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            System.Globalization.CultureInfo.CurrentCulture.ClearCachedData(); // the current region is cached with it
            // With no region set and an invariant culture, nothing names a country, so
            // DefaultRegion has to be used. Field 6 of the info string is the country, and US
            // makes consent not required for geography 0.
            Application.systemRegion = null!;
            Assert.Equal(Application.DefaultRegion, new DesktopDeviceInfo(new DeviceSetting()).GetDeviceInfo().Split('$')[6]);
            Assert.Equal("US", Application.DefaultRegion);
            Assert.False(new DesktopConsent(new ConsentSetting()).IsRequired(0));
            Assert.Equal("FR", new DesktopDeviceInfo(new DeviceSetting { Country = "FR" }).GetDeviceInfo().Split('$')[6]);

            // Without the plugin the SDK falls back the same way.
            Environment.SetEnvironmentVariable(Application.PlatformVariable, "ios");
            PlatformUtils.SetAgentForTests(null);
            Assert.Equal("US", PlatformUtils.CountryCode);
        }
        finally
        {
            // Restored in finally because later code on this thread would otherwise run under the
            // invariant culture; the cache is cleared so that its region is read again.
            System.Globalization.CultureInfo.CurrentCulture = culture;
            culture.ClearCachedData();
        }
    }

    [Fact]
    public void Off_android_every_answer_comes_from_the_engine()
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "ios");
        PlatformUtils.SetAgentForTests(null);
        // The last item of the tuple is false because the engine does supply an OS version.
        Assert.Equal(("", "", "ios", "", false), (PlatformUtils.AndroidId, PlatformUtils.AndroidAdvertiserId, PlatformUtils.DeviceType, PlatformUtils.Language,
            string.IsNullOrEmpty(PlatformUtils.OSVersion)));
    }
}
