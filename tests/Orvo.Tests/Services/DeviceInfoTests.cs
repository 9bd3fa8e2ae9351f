/*
 * Checks the device record sent with an account, the facts it is built from, and the display
 * measurements. The record tests replace the static DeviceUtils.Facts with a source that either
 * answers or throws, while the display tests set a simulated screen and read DisplayMetric, which
 * caches by screen size. Facts, cache, cutout override, platform variable and platform agent are
 * static or belong to the process, so Dispose puts them back after each test.
 */
using System.Numerics;
using Engine;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Identifier;
using Orvo.Pellix.Platform.Tools;
using Platform.Bridge;
using Platform.Plugins;

namespace Orvo.Tests.Services;

public sealed class DeviceInfoTests : ServiceTest
{
    /// <summary>
    /// Field initializers run before the constructor body and the test, so this holds the value
    /// from before any change. If the variable was not set it is null, and writing null back
    /// removes it again.
    /// </summary>
    private readonly string? _platform = Environment.GetEnvironmentVariable(Application.PlatformVariable);

    /// <summary>
    /// The cache outlives a test and is keyed by size, so an entry of the same size with another
    /// dpi or safe area could otherwise be returned here.
    /// </summary>
    public DeviceInfoTests() => DisplayMetric.ClearCache();

    public override void Dispose()
    {
        DeviceUtils.Facts = null!;
        DisplayMetric.ClearCache();
        // Null means no override, so the notch is judged by the safe area again.
        DisplayMetric.IsCutout = null;
        Environment.SetEnvironmentVariable(Application.PlatformVariable, _platform);
        PlatformUtils.SetAgentForTests(null);
        JavaBridge.Reset();
        base.Dispose();
    }

    private sealed class Facts : IDeviceFactSource
    {
        /// <summary>
        /// When set, reading any of the properties throws, which imitates a device that gives no
        /// answer. It can be set per instance, so one class covers both the normal and the failing
        /// case.
        /// </summary>
        public bool Fail;
        private string Answer(string value) => Fail ? throw new InvalidOperationException("no answer") : value;
        public string AppIdentifier => Answer("com.example.game");
        public string AppVersion => Answer("2.1.0");
        public string DeviceName => Answer("Pixel 9");
        public string Brand => Answer("Acme");
        public string AndroidId => Answer("0123456789abcdef");
        public string DeviceType => Answer("android");
        public string TimeZone => Answer("Europe/Berlin");
        public string Local => Answer("de-DE");
        public string CountryCode => Answer("DE");
        public string Language => Answer("de");
        /// <summary>
        /// Repeats the check because Answer deals only in strings.
        /// </summary>
        public bool IsTablet => Fail ? throw new InvalidOperationException("no answer") : true;
    }

    /// <summary>
    /// The constructor takes the uid before the push token, the reverse of this method's
    /// parameters. Both are strings, so swapping them would compile without a warning.
    /// </summary>
    private static DeviceInfo Sample(string token = "push-token-1", string uid = "user-1234567") => new(
        "com.example.game", "2.1.0", "Acme", "DE", "android", "de", "de-DE", "Pixel 9", "Europe/Berlin", "device-id-123",
        "FCM", "0123456789abcdef", uid, token, "fid", "idfa", "adid", "gps", "idfv", "afid");

    [Fact]
    public void The_record_builds_from_the_facts_and_logs_identifiers_shortened()
    {
        DeviceUtils.Facts = new Facts();
        var info = Wait(DeviceUtils.BuildAccountDeviceInfo("device-id-123", "push-token-1", "user-1234567", "fid", "idfa", "adid", "gps", "idfv", "afid"));

        // Pairs of name and value joined by semicolons in a fixed order. The whole string is
        // compared, so a renamed, moved or additional entry fails.
        Assert.Equal("appIdentifier=com.example.game;appVersion=2.1.0;deviceType=android;deviceCountry=DE;local=de-DE;language=de;"
            + "timezone=Europe/Berlin;brand=Acme;model=Pixel 9;androidId=0123456789abcdef", info.ToXDeviceInfo());
        Assert.Equal(("FCM", true, "device-id-123", "push-token-1"), (info.PushType, info.PushNotificationEnable, info.DeviceId, info.DeviceToken));
        Assert.Equal(IdUtils.BuildOrvoUserUuid("user-1234567"), info.UserUuid);
        Assert.Equal("afid", info.AppsflyerId);

        info.DumpDevice("dump");
        var log = AllLogText();
        // Shortening keeps two characters at either end and puts a star for each one between, so
        // the length stays the same: the 13 characters of "device-id-123" become "de", nine stars
        // and "23".
        Assert.Contains("Input - DeviceId: de*********23, FirebasePushToken: pu********-1, UID: us********67", log);
        Assert.Contains("Android ID: 01************ef", log);
        Assert.Contains(" [androidId]: 01************ef", log);
        Assert.Contains(" [pushNotificationEnable]: True", log);
        Assert.Contains(new string('=', 37), log);
        // Searches the complete log for the full values, so a line that forgets to shorten an
        // identifier fails the test wherever it was written. The derived user UUID is held to the
        // same rule.
        foreach (var clear in new[] { "device-id-123", "push-token-1", "user-1234567", "0123456789abcdef", info.UserUuid })
            Assert.DoesNotContain(clear, log);
        Assert.True(Logged(LogLevel.Info, "Account device info built successfully"));
    }

    [Fact]
    public void Facts_that_cannot_be_read_take_their_fallbacks()
    {
        // With each fact throwing, the record must still be built. App, device, Android and locale
        // facts are read as separate groups, and each logs its own error, so one failing group
        // does not keep the others from being tried.
        DeviceUtils.Facts = new Facts { Fail = true };
        var info = Wait(DeviceUtils.BuildDeviceInfo("d"));
        Assert.Equal(("", ""), (info.AppIdentifier, info.AppVersion));
        Assert.Equal(("Unknown", "Unknown"), (info.Model, info.Brand));
        Assert.Equal(("", "android"), (info.AndroidId, info.DeviceType));
        // The fallbacks are fixed values and not those of the machine running the test.
        Assert.Equal(("UTC", "en-US", "ZZ", "xx"), (info.Timezone, info.Locale, info.DeviceCountry, info.Language));
        foreach (var line in new[] { "Error getting app information: no answer", "Error retrieving device information: no answer",
                     "Error retrieving Android device information: no answer", "Error getting locale information: no answer" })
            Assert.True(Logged(LogLevel.Error, line), line);
    }

    [Fact]
    public void Device_facts_come_from_the_device_facade_and_the_android_id_is_stable()
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "android");
        Application.systemLanguage = "fr";
        Application.systemCultureName = "fr-CA";
        Application.systemRegion = "CA";
        Application.version = "3.0.0";
        // The agent is cleared after the platform variable has changed, here and again below, so
        // the facts are not answered by an agent chosen for the earlier platform.
        PlatformUtils.SetAgentForTests(null);
        // The same object is used for both platforms. Its answers change with the variable, so
        // they are looked up at each read and not kept from its creation.
        var facts = new PlatformDeviceFacts();
        Assert.Equal(("android", "fr", "fr-CA", "CA", "3.0.0"), (facts.DeviceType, facts.Language, facts.Local, facts.CountryCode, facts.AppVersion));
        Assert.Equal(TimeZoneInfo.Local.Id, facts.TimeZone);
        Assert.Equal(DesktopDeviceFacts.Model, facts.DeviceName);
        Assert.Equal(DesktopDeviceFacts.Brand, facts.Brand);

        var id = facts.AndroidId;
        // Sixteen lower-case hex digits. The id is derived from the installation's unique
        // identifier: the same input gives the same id after any number of calls, and another
        // installation gets a different one.
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Equal(id, DesktopDeviceFacts.DeriveAndroidId(Application.deviceUniqueIdentifier));
        Assert.NotEqual(id, DesktopDeviceFacts.DeriveAndroidId("another installation"));

        // Without the Java runtime the facade answers from the engine.
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "desktop");
        PlatformUtils.SetAgentForTests(null);
        Assert.Equal(("desktop", ""), (facts.DeviceType, facts.AndroidId));
    }

    /// <summary>
    /// Both values are needed; an empty string counts as missing.
    /// </summary>
    [Theory]
    [InlineData("push-token-1", "user-1234567", true)]
    [InlineData("", "user-1234567", false)]
    [InlineData("push-token-1", "", false)]
    public void A_record_is_valid_with_a_push_token_and_a_uid(string token, string uid, bool valid)
        => Assert.Equal(valid, Sample(token, uid).IsValid);

    [Fact]
    public void The_record_travels_as_json_under_its_names_and_a_track_tells_changes()
    {
        var info = Sample();
        var json = info.ToJson();
        foreach (var name in new[] { "\"androidId\"", "\"adid\"", "\"gpsAdid\"", "\"appsflyer_id\"", "\"userUuid\"", "\"pushNotificationEnable\":true", "\"firebaseAppInstanceId\"" })
            Assert.Contains(name, json);
        // IsValid is computed from other fields, so it must stay out of the JSON.
        Assert.DoesNotContain("IsValid", json);
        var back = DeviceInfo.FromJson(json)!;
        // Comparing the JSON of the copy covers the fields that are written without listing them
        // one by one.
        Assert.Equal(json, back.ToJson());

        // With no earlier record there is nothing to compare against, and that counts as a change.
        // An equal copy does not, even though it is another object.
        Assert.True(new DeviceTrack(info, null).IsChanged());
        Assert.False(new DeviceTrack(info, back).IsChanged());
        back.PushNotificationEnable = false;
        Assert.True(new DeviceTrack(info, back).IsChanged());
        // A new copy is read because the earlier one has been altered; its difference would hide
        // whether the changed AppsflyerId is noticed on its own.
        var other = DeviceInfo.FromJson(json)!;
        other.AppsflyerId = "changed";
        Assert.True(new DeviceTrack(info, other).IsChanged());
        Assert.Same(info, new DeviceTrack(info, other).DeviceInfo);
    }

    /// <summary>
    /// The size is the diagonal in pixels divided by the dpi. For 1080 by 1920 that is about 2203
    /// pixels: 4.6 inches at 480 dpi and 13.8 at 160. At 800 by 1280 and 240 dpi it is about 6.3
    /// inches, just under the limit. A dpi of 0 is classed as a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, false)]
    [InlineData(1080, 1920, 160f, true)]
    [InlineData(1080, 1920, 0f, true)]
    [InlineData(800, 1280, 240f, false)]
    public void A_screen_of_seven_inches_or_more_is_a_tablet(int width, int height, float dpi, bool tablet)
    {
        Screen.SetSize(width, height);
        Screen.dpi = dpi;
        Assert.Equal(tablet, DisplayMetric.Get().IsTablet);
    }

    [Fact]
    public void The_metric_cache_keeps_five_sizes_and_evicts_the_oldest()
    {
        var first = default(DisplayMetric);
        // Six sizes, one more than the cache holds, so the last one pushes out the width 1000.
        // Asking twice for a size must give the same object, and the first object is kept for the
        // comparison at the end.
        for (var i = 0; i < 6; i++)
        {
            Screen.SetSize(1000 + i, 600);
            var m = DisplayMetric.Get();
            first ??= m;
            Assert.Same(m, DisplayMetric.Get());
        }
        Assert.False(DisplayMetric.IsCached(new Vector2(1000, 600)));
        for (var i = 1; i < 6; i++) Assert.True(DisplayMetric.IsCached(new Vector2(1000 + i, 600)));

        DisplayMetric.ClearCache(new Vector2(1003, 600));
        Assert.False(DisplayMetric.IsCached(new Vector2(1003, 600)));
        // The evicted size is measured afresh, so a new object comes back and not the one from the
        // first round.
        Screen.SetSize(1000, 600);
        Assert.NotSame(first, DisplayMetric.Get());
    }

    [Fact]
    public void Notch_status_bar_and_orientation_follow_the_safe_area_and_size()
    {
        Screen.SetSize(1080, 1920);
        Assert.Equal(ScreenOrientation.Portrait, DisplayMetric.Get().Orientation);
        Assert.False(DisplayMetric.Get().HasNotch);
        Assert.Equal(0f, DisplayMetric.Get().StatusBarHeight);

        Screen.SetSize(1920, 1080);
        // The safe area is 80 pixels shorter than the screen. That difference is taken as the
        // status bar height and as the sign of a notch; in the portrait case above there is none,
        // so both are absent.
        Screen.SetSafeArea(new ScreenRect(0, 0, 1920, 1000));
        var m = DisplayMetric.Get();
        Assert.Equal(ScreenOrientation.LandscapeLeft, m.Orientation);
        Assert.True(m.HasNotch);
        Assert.Equal(80f, m.StatusBarHeight);
        // The override wins over the safe area, and it acts on a metric that already exists, so
        // HasNotch is worked out when it is read.
        DisplayMetric.IsCutout = false;
        Assert.False(m.HasNotch);
        Assert.Equal("DisplayMetric{screenSize: <1920, 1080>, orientation: LandscapeLeft}", m.ToString());
    }

    /// <summary>
    /// Bit 1 allows portrait and bit 2 landscape, so 3 allows both and the request stands. A value
    /// with neither bit, such as 4, has portrait added and becomes 5. A type without an entry gets
    /// 1, which means portrait only.
    /// </summary>
    [Theory]
    [InlineData(2, DisplayOrientation.Portrait, DisplayOrientation.Landscape, 2)]
    [InlineData(3, DisplayOrientation.Portrait, DisplayOrientation.Portrait, 3)]
    [InlineData(3, DisplayOrientation.Landscape, DisplayOrientation.Landscape, 3)]
    [InlineData(1, DisplayOrientation.Landscape, DisplayOrientation.Portrait, 1)]
    [InlineData(4, DisplayOrientation.Landscape, DisplayOrientation.Portrait, 5)]
    [InlineData(null, DisplayOrientation.Landscape, DisplayOrientation.Portrait, 1)]
    public void The_constraint_gives_the_request_only_where_the_type_allows_it(int? caps, DisplayOrientation requested, DisplayOrientation expected, int effectiveCaps)
    {
        var map = new Dictionary<DeviceType, int>();
        // A null leaves the type out of the map altogether, which is a different case from an
        // entry without orientation bits.
        if (caps is { } c) map[DeviceType.Tablet] = c;
        var constraint = new DisplayConstraint(map);
        Assert.Equal(expected, constraint.Validate(DeviceType.Tablet, requested));
        Assert.Equal(effectiveCaps, constraint.GetCapabilities(DeviceType.Tablet));
        // The unrestricted constraint returns whatever was requested, here checked for a second
        // device type.
        Assert.Equal(requested, DisplayConstraint.Fully().Validate(DeviceType.Mobile, requested));
    }
}
