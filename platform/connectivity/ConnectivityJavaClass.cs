using Platform.Bridge;

namespace Platform.Connectivity;

/// <summary>
/// The connectivity plugin's class on the desktop Java bridge, "com.orvo.artifact.Connectivity": made with the
/// activity; "registerListener" takes a proxy of "com.orvo.artifact.ConnectivityEvent" (its
/// OnNetConnectivityChanging is called with a String[] whenever the set of transports changes, on the plugin's
/// thread), "startupMonitor" starts watching and "checkNetConnectivity" answers the current String[].
/// </summary>
public static class ConnectivityJavaClass
{
    public const string ClassName = "com.orvo.artifact.Connectivity";
    public const string EventInterface = "com.orvo.artifact.ConnectivityEvent";

    /// <summary>The class, its objects answering through <paramref name="plugin"/>.</summary>
    public static JavaClass Create(Func<IConnectivityPlugin> plugin)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        return new JavaClass(ClassName).Constructor(args =>
        {
            if (args.Length != 1 || args[0] is not JavaObject) throw new ArgumentException("Connectivity is made with the activity");
            var target = plugin();
            return new JavaObject(ClassName)
                .Method("registerListener", a =>
                {
                    if (a.Length != 1 || a[0] is not JavaProxy proxy || proxy.JavaInterface != EventInterface)
                        throw new ArgumentException("registerListener takes a proxy of " + EventInterface);
                    target.RegisterListener(new ProxyListener(proxy));
                    return null;
                })
                .Method("startupMonitor", _ =>
                {
                    target.StartupMonitor();
                    return null;
                })
                .Method("checkNetConnectivity", _ => target.CheckNetConnectivity());
        });
    }

    private sealed class ProxyListener(JavaProxy proxy) : IConnectivityEvent
    {
        public void OnNetConnectivityChanging(string[] statuses) => proxy.Invoke("OnNetConnectivityChanging", [statuses]);
    }
}
