/*
 * Yields the Java classes the bridge looks up, each answering through lambdas that work out a
 * value when it is asked for rather than when the class is made. The activity built at the start
 * of Create links the player class to the configuration and the content resolver. Advertising-id
 * calls go on to StoredAdvertisingId, which reads or makes the id file under a static lock, and
 * log calls go to LogConsole. Wrong arguments and a failing id file surface as exceptions from the
 * lambdas.
 */
using Engine;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>
/// The system classes the bridges read, as the desktop answers them: the engine player's "currentActivity"
/// (its "getResources().getConfiguration().smallestScreenWidthDp" from the window size and dpi, and
/// "getContentResolver"), "android.os.Build" MODEL, "android.provider.Settings$Secure" getString(resolver,
/// "android_id"), the advertising-id client, and "android.util.Log" println writing to the engine console.
/// </summary>
public static class DesktopSystemClasses
{
    public const string ActivityClassName = "android.app.Activity";
    public const string BuildClassName = "android.os.Build";
    public const string SecureSettingsClassName = "android.provider.Settings$Secure";
    public const string AdvertisingIdClientClassName = "android.ads.identifier.AdvertisingIdClient";
    public const string AndroidLogClassName = "android.util.Log";
    public const string AdvertisingIdFileName = "advertising-id";

    private static readonly object AdIdGate = new();

    /// <summary>
    /// An iterator: nothing here runs until the result is enumerated, and each enumeration builds a
    /// new activity and new classes.
    /// </summary>
    public static IEnumerable<JavaClass> Create(DeviceSetting setting)
    {
        var resolver = new JavaObject("android.content.ContentResolver");
        var configuration = new JavaObject("android.content.res.Configuration")
            .Field("smallestScreenWidthDp", () => SmallestScreenWidthDp(Screen.width, Screen.height, Screen.dpi));
        var resources = new JavaObject("android.content.res.Resources").Method("getConfiguration", _ => configuration);
        var activity = new JavaObject(ActivityClassName)
            .Method("getResources", _ => resources)
            .Method("getContentResolver", _ => resolver);

        yield return new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => activity);
        yield return new JavaClass(BuildClassName).StaticField("MODEL", () => DesktopDeviceFacts.Model);
        yield return new JavaClass(SecureSettingsClassName).Static("getString", args =>
        {
            if (args.Length != 2 || args[0] is not JavaObject) throw new ArgumentException("getString takes a content resolver and a name");
            // Another name, or one that is not a string, gives null rather than an error.
            return args[1] as string == "android_id" ? DesktopDeviceFacts.AndroidId : null;
        });
        yield return new JavaClass(AdvertisingIdClientClassName).Static("getAdvertisingIdInfo", args =>
        {
            if (args.Length != 1 || args[0] is not JavaObject) throw new ArgumentException("getAdvertisingIdInfo takes the activity");
            // The real client asks a system service and blocks the calling thread meanwhile.
            if (setting.AdIdDelayMs > 0) Thread.Sleep(setting.AdIdDelayMs);
            // With tracking limited the id is null and its file is neither read nor made. The id
            // is settled here, so repeated getId calls on one info object agree.
            var id = setting.LimitAdTracking ? null : StoredAdvertisingId();
            return new JavaObject("android.ads.identifier.AdvertisingIdClient$Info")
                .Method("getId", _ => id)
                .Method("isLimitAdTrackingEnabled", _ => setting.LimitAdTracking);
        });
        yield return new JavaClass(AndroidLogClassName).Static("println", args =>
        {
            if (args.Length != 3 || args[0] is not int priority) throw new ArgumentException("println takes a priority, a tag and a message");
            var line = (args[1] as string ?? "") + ": " + (args[2] as string ?? "");
            // Android's priorities run from 2 (verbose) to 7 (assert), so 3 (debug) goes to Info
            // and 6 (error) to Error.
            switch (priority)
            {
                case <= 4: LogConsole.Info(line); break;
                case 5: LogConsole.Warning(line); break;
                default: LogConsole.Error(line); break;
            }
            // Bytes, not characters: tag "A" and message "é" make "A: é", which counts 5.
            return System.Text.Encoding.UTF8.GetByteCount(line);
        });
    }

    /// <summary>The shorter side of the screen in density-independent pixels (160 per inch).</summary>
    public static int SmallestScreenWidthDp(int width, int height, float dpi)
    {
        // A dpi of zero or less counts as 160, so pixels pass through unchanged. At 320 dpi
        // 1920x1080 gives 1080 / 2 = 540; at 240 dpi a shorter side of 1000 gives 666, the
        // fraction being cut off.
        var density = (dpi > 0 ? dpi : 160f) / 160f;
        return (int)(Math.Min(width, height) / density);
    }

    /// <summary>The advertising id of this installation, made once and kept in the data folder.</summary>
    private static string StoredAdvertisingId()
    {
        lock (AdIdGate)
        {
            var file = Path.Combine(Application.persistentDataPath, AdvertisingIdFileName);
            try
            {
                if (File.Exists(file))
                {
                    var kept = File.ReadAllText(file).Trim();
                    // Only text that parses as a GUID is accepted; an empty or damaged file falls
                    // through and is replaced by a new id.
                    if (Guid.TryParse(kept, out _)) return kept;
                }
                var id = Guid.NewGuid().ToString("D");
                var temp = file + ".tmp";
                // Writing beside the file and then moving it over keeps a half-written id from
                // ever standing under the real name.
                File.WriteAllText(temp, id);
                File.Move(temp, file, overwrite: true);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("the advertising id could not be kept in " + file + ": " + e.Message, e);
            }
        }
    }
}
