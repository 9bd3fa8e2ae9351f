/*
 * Exercises the managed imitation of the Java runtime: class lookup and calls through JavaBridge,
 * messages to game objects, proxies that answer interface methods, and value conversion in
 * JavaLang. Tests look a class up or register one, call it by its Java names, then check the
 * managed result or the JavaException. Registered classes and the platform variable are
 * process-wide, so the constructor resets the bridge before a test and Dispose clears both
 * afterwards.
 */
using Engine;
using Kestrolan.Fixtures;
using Platform.Bridge;
using Platform.Plugins;

namespace Platform.Tests.Bridge;

public sealed class JavaBridgeTests : EngineTest
{
    public JavaBridgeTests() => JavaBridge.Reset();

    /// <summary>
    /// The bridge and the variable are cleared before the base class tears down, so neither a
    /// test's classes nor its platform leak into the next test.
    /// </summary>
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
        // An unregistered name fails on android too, which separates a missing class from a
        // missing runtime.
        Assert.StartsWith("class not found", Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Missing")).Message);
    }

    [Fact]
    public void Calls_take_java_values_and_wrap_what_the_java_side_throws()
    {
        var seen = new List<object?>();
        // echo records its arguments and returns the first, fail throws from inside the Java side,
        // and the constructor hands its first argument to the field "made", which is worked out
        // when read.
        JavaBridge.Register(new JavaClass("com.example.Echo")
            .Static("echo", args => { seen.AddRange(args); return args[0]; })
            .Static("fail", _ => throw new InvalidOperationException("inside"))
            .Constructor(args => new JavaObject("com.example.Echo").Field("made", () => args[0])));
        var cls = JavaBridge.FindClass("com.example.Echo");

        Assert.Equal("a", cls.CallStatic<string>("echo", "a", true, 3, null));
        // Checked before the later echo call with "x", which would append to the same list.
        Assert.Equal(["a", true, 3, null], seen);
        Assert.Equal(7, JavaBridge.NewObject("com.example.Echo", 7).Get<int>("made"));
        // A decimal is not among the accepted Java values, so the call is refused and the message
        // gives the argument's position.
        Assert.Contains("argument 0 is a Decimal", Assert.Throws<JavaException>(() => cls.CallStatic("echo", 3m)).Message);
        // Here the arguments are fine and the method runs; the failure comes from the answer's
        // type not matching the one asked for.
        Assert.Contains("answered String, not Int32", Assert.Throws<JavaException>(() => cls.CallStatic<int>("echo", "x")).Message);
        Assert.IsType<InvalidOperationException>(Assert.Throws<JavaException>(() => cls.CallStatic("fail")).InnerException);
        Assert.Throws<JavaException>(() => cls.CallStatic("nothing"));
    }

    [Fact]
    public void The_system_log_class_writes_to_the_console_at_its_level()
    {
        var log = JavaBridge.FindClass(DesktopSystemClasses.AndroidLogClassName);
        // The first argument is the priority: 4 comes out as Info, 5 as Warning and 6 as Error,
        // with tag and text joined by a colon.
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
        // The id is derived from the device identifier rather than drawn at random, which is why
        // it repeats; it must also have the form of 16 lower-case hex digits.
        Assert.Equal(DesktopDeviceFacts.DeriveAndroidId(Application.deviceUniqueIdentifier), id);
        Assert.Matches("^[0-9a-f]{16}$", id);

        // Looks the class and activity up on every call, so that the second call goes through the
        // bridge as it is after Reset.
        string AdId() => JavaBridge.FindClass(DesktopSystemClasses.AdvertisingIdClientClassName)
            .CallStatic<JavaObject>("getAdvertisingIdInfo", JavaBridge.CurrentActivity()).Call<string>("getId");
        var first = AdId();
        // Reset plays the part of a restart; an id held just in the bridge's memory would differ
        // afterwards.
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
        // Send queues the message instead of delivering it, so the receiver has nothing until the
        // next frame is stepped.
        Assert.Null(target.Got);
        Step();
        Assert.Equal("hello", target.Got);

        // Neither message can be delivered, one for want of an object and one for want of a
        // method. Both are dropped during the step with an Info line, and no exception reaches the
        // caller.
        NativeMessage.Send("Nobody", "OnCallback", "x");
        NativeMessage.Send("Receiver", "Missing", "x");
        Step();
        Assert.True(Logged(LogLevel.Info, "no object \"Nobody\""));
        Assert.True(Logged(LogLevel.Info, "has no method Missing(string)"));
    }

    /// <summary>
    /// Has one method in upper-case and one in Java spelling, so that both ways of matching a name
    /// are covered.
    /// </summary>
    private sealed class Listener() : JavaProxy("com.example.Listener")
    {
        public readonly List<string> Heard = new();
        public void OnHeard(string? text) => Heard.Add(text ?? "null");
        public int count() => Heard.Count;
    }

    [Fact]
    public void A_proxy_answers_its_interface_methods_by_java_name_or_upper_cased()
    {
        var listener = new Listener();
        listener.Invoke("onHeard", "a");
        // The brackets pass an argument array holding one null; a bare null could be taken as the
        // array itself.
        listener.Invoke("OnHeard", [null]);
        Assert.Equal(["a", "null"], listener.Heard);
        Assert.Equal(2, listener.Invoke("count"));
        Assert.Contains("no method onMissing", Assert.Throws<JavaException>(() => listener.Invoke("onMissing")).Message);
        Assert.Contains("argument 0 is a Decimal", Assert.Throws<JavaException>(() => listener.Invoke("onHeard", 1m)).Message);
    }

    [Fact]
    public void Plain_values_round_trip_through_the_java_boxes_maps_and_lists()
    {
        var value = new Dictionary<string, object?>
        {
            ["s"] = "text", ["i"] = 1, ["l"] = 2L, ["f"] = 1.5f, ["d"] = 2.5, ["b"] = false, ["none"] = null,
            ["list"] = new List<object?> { 1, null, new Dictionary<string, object?> { ["n"] = "x" } }, ["blob"] = new byte[] { 7 },
        };
        var java = Assert.IsType<JavaObject>(JavaLang.ToJava(value));
        Assert.Equal("java.util.HashMap", java.ClassName);
        // Nine entries, since the key "none" counts even though its value is null.
        Assert.Equal(9, java.Call<int>("size"));
        // The lookup key has to be a Java string object, as the map's own keys are; the 2L under
        // it must be boxed as a Long and not narrowed to an Integer.
        Assert.Equal("java.lang.Long", java.Call<JavaObject>("get", JavaBridge.NewObject("java.lang.String", "l")).ClassName);

        var back = Assert.IsType<Dictionary<string, object?>>(JavaLang.ToManaged(java));
        Assert.Equal(value.Keys, back.Keys);
        // The exact number types matter: an int that came back as a long, or a float as a double,
        // would break callers that cast.
        Assert.Equal((typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool)),
            (back["i"]!.GetType(), back["l"]!.GetType(), back["f"]!.GetType(), back["d"]!.GetType(), back["b"]!.GetType()));
        Assert.Equal("text", back["s"]);
        Assert.Null(back["none"]);
        var list = Assert.IsType<List<object?>>(back["list"]);
        // Index 2 is the nested dictionary, after the 1 and the null, so a null in a list keeps
        // its place.
        Assert.Equal("x", Assert.IsType<Dictionary<string, object?>>(list[2])["n"]);
        Assert.Equal(new byte[] { 7 }, back["blob"]);
    }

    [Fact]
    public void The_sqlite_and_connectivity_plugins_are_among_the_default_classes()
    {
        var activity = JavaBridge.CurrentActivity();
        Assert.Equal("orvo.core.sqlite.SqlitePlugin", JavaBridge.NewObject("orvo.core.sqlite.SqlitePlugin", activity).ClassName);
        Assert.Equal("com.orvo.artifact.Connectivity", JavaBridge.NewObject("com.orvo.artifact.Connectivity", activity).ClassName);
        // The constructor needs the activity; without it creation fails with a JavaException.
        Assert.Throws<JavaException>(() => JavaBridge.NewObject("orvo.core.sqlite.SqlitePlugin"));
    }
}
