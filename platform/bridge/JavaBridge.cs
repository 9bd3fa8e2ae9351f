using Engine;

namespace Platform.Bridge;

/// <summary>
/// The platform's Java bridge as the native plugin bridges use it: a class handle by fully qualified name, its
/// static calls and fields, objects made by its constructor, and their instance calls and fields. On the
/// desktop the classes are those registered here: the defaults of <see cref="DefaultClasses"/> on first use (the
/// system classes and the maker's plugins, bound by the plugins when the assembly loads), and whatever a test
/// registers. The bridge
/// answers only while the reported platform is Android; elsewhere every lookup fails with "class not found",
/// as on a device without the Java runtime. Any thread.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine player's class; its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "com.kestrolan.engine.EnginePlayer";

    public const string CurrentActivityField = "currentActivity";

    /// <summary>Makes the classes the bridge starts with; the plugins bind their own when the assembly loads.</summary>
    public static Func<IEnumerable<JavaClass>>? DefaultClasses { get; set; }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);
    private static readonly HashSet<int> AttachedThreads = new();
    private static bool _defaultsRegistered;

    /// <summary>Whether the Java runtime is there (the reported platform is Android).</summary>
    public static bool IsAvailable => Application.platform == PlatformKind.Android;

    /// <summary>The class of that name; fails with "class not found" when it is not registered or off Android.</summary>
    public static JavaClass FindClass(string className)
    {
        if (!IsAvailable) throw new JavaException("class not found: " + className + " (no Java runtime on " + Application.platform + ")");
        lock (Gate)
        {
            EnsureDefaults();
            if (Classes.TryGetValue(className ?? "", out var c)) return c;
        }
        throw new JavaException("class not found: " + className);
    }

    /// <summary>A new object of that class, made by its constructor with the arguments.</summary>
    public static JavaObject NewObject(string className, params object?[] args) => FindClass(className).New(args ?? [null]);

    /// <summary>The engine player's current activity.</summary>
    public static JavaObject CurrentActivity() => FindClass(PlayerClassName).GetStatic<JavaObject>(CurrentActivityField)
        ?? throw new JavaException("the engine player has no current activity");

    /// <summary>
    /// Makes a thread of the caller's own known to the Java VM before it calls Java (the main thread always is);
    /// pair it with <see cref="DetachCurrentThread"/> before the thread ends.
    /// </summary>
    public static void AttachCurrentThread()
    {
        lock (Gate) AttachedThreads.Add(Environment.CurrentManagedThreadId);
    }

    public static void DetachCurrentThread()
    {
        lock (Gate) AttachedThreads.Remove(Environment.CurrentManagedThreadId);
    }

    /// <summary>Whether the calling thread is attached to the Java VM.</summary>
    public static bool IsCurrentThreadAttached
    {
        get
        {
            lock (Gate) return AttachedThreads.Contains(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Adds a class, replacing one of the same name.</summary>
    public static void Register(JavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (Gate)
        {
            EnsureDefaults();
            Classes[javaClass.Name] = javaClass;
        }
    }

    public static void Unregister(string className)
    {
        lock (Gate)
        {
            EnsureDefaults();
            Classes.Remove(className);
        }
    }

    /// <summary>Forgets every registered class; the defaults are made afresh at the next use (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Classes.Clear();
            _defaultsRegistered = false;
        }
    }

    private static void EnsureDefaults()
    {
        if (_defaultsRegistered) return;
        _defaultsRegistered = true;
        if (DefaultClasses == null) return;
        foreach (var c in DefaultClasses()) Classes[c.Name] = c;
    }
}
