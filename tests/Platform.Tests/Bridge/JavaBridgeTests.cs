using Engine;
using Kestrolan.Fixtures;
using Platform.Bridge;
using Platform.Plugins;

namespace Platform.Tests.Bridge;

public sealed class JavaBridgeTests : EngineTest
{
    public JavaBridgeTests() => JavaBridge.Reset();

    public override void Dispose()
    {
        JavaBridge.Reset();
        Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        base.Dispose();
    }

    [Theory]
    [InlineData("android", true)]
    [InlineData("ios", false)]
    [InlineData("desktop", false)]
    [InlineData("editor", false)]
    public void Classes_are_found_only_where_the_java_runtime_is(string platform, bool found)
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, platform);
        if (found) Assert.Equal("android.os.Build", JavaBridge.FindClass("android.os.Build").Name);
        else Assert.StartsWith("class not found", Assert.Throws<JavaException>(() => JavaBridge.FindClass("android.os.Build")).Message);
        Assert.StartsWith("class not found", Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Missing")).Message);
    }

    [Fact]
    public void Calls_take_java_values_and_wrap_what_the_java_side_throws()
    {
        var seen = new List<object?>();
        JavaBridge.Register(new JavaClass("com.example.Echo")
            .Static("echo", args => { seen.AddRange(args); return args[0]; })
            .Static("fail", _ => throw new InvalidOperationException("inside"))
            .Constructor(args => new JavaObject("com.example.Echo").Field("made", () => args[0])));
        var cls = JavaBridge.FindClass("com.example.Echo");

        Assert.Equal("a", cls.CallStatic<string>("echo", "a", true, 3, null));
        Assert.Equal(["a", true, 3, null], seen);
        Assert.Equal(7, JavaBridge.NewObject("com.example.Echo", 7).Get<int>("made"));
        Assert.Contains("argument 0 is a Int64", Assert.Throws<JavaException>(() => cls.CallStatic("echo", 3L)).Message);
        Assert.Contains("answered String, not Int32", Assert.Throws<JavaException>(() => cls.CallStatic<int>("echo", "x")).Message);
        Assert.IsType<InvalidOperationException>(Assert.Throws<JavaException>(() => cls.CallStatic("fail")).InnerException);
        Assert.Throws<JavaException>(() => cls.CallStatic("nothing"));
    }

    [Fact]
    public void The_system_log_class_writes_to_the_console_at_its_level()
    {
        var log = JavaBridge.FindClass(DesktopSystemClasses.AndroidLogClassName);
        log.CallStatic<int>("println", 4, "Tag", "info line");
        log.CallStatic<int>("println", 5, "Tag", "warn line");
        log.CallStatic<int>("println", 6, "Tag", "error line");
        Assert.Equal((true, true, true), (Logged(LogLevel.Info, "Tag: info line"), Logged(LogLevel.Warning, "Tag: warn line"), Logged(LogLevel.Error, "Tag: error line")));
    }

    [Fact]
    public void The_android_id_and_advertising_id_stay_the_same_across_runs()
    {
        var resolver = JavaBridge.CurrentActivity().Call<JavaObject>("getContentResolver");
        var id = JavaBridge.FindClass(DesktopSystemClasses.SecureSettingsClassName).CallStatic<string>("getString", resolver, "android_id");
        Assert.Equal(DesktopDeviceFacts.DeriveAndroidId(Application.deviceUniqueIdentifier), id);
        Assert.Matches("^[0-9a-f]{16}$", id);

        string AdId() => JavaBridge.FindClass(DesktopSystemClasses.AdvertisingIdClientClassName)
            .CallStatic<JavaObject>("getAdvertisingIdInfo", JavaBridge.CurrentActivity()).Call<string>("getId");
        var first = AdId();
        JavaBridge.Reset();
        Assert.Equal(first, AdId());
    }

    private sealed class Target : Behaviour
    {
        public string? Got;
        public void OnCallback(string message) => Got = message;
    }

    [Fact]
    public void A_native_message_reaches_its_object_in_the_next_frame_or_is_dropped_with_a_line()
    {
        var target = new GameObject("Receiver").AddComponent<Target>();
        NativeMessage.Send("Receiver", "OnCallback", "hello");
        Assert.Null(target.Got);
        Step();
        Assert.Equal("hello", target.Got);

        NativeMessage.Send("Nobody", "OnCallback", "x");
        NativeMessage.Send("Receiver", "Missing", "x");
        Step();
        Assert.True(Logged(LogLevel.Info, "no object \"Nobody\""));
        Assert.True(Logged(LogLevel.Info, "has no method Missing(string)"));
    }
}
