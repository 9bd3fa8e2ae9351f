namespace Engine;

/// <summary>
/// The system clipboard as text. Without a host hook it is kept in memory (headless runs, tests); the desktop
/// host installs <see cref="Hook"/> to reach the real clipboard. Main thread only.
/// </summary>
public static class Clipboard
{
    /// <summary>The host's clipboard: read and write functions.</summary>
    public readonly record struct HostClipboard(Func<string?> Get, Action<string> Set);

    private static string _memory = "";

    public static HostClipboard? Hook { get; set; }

    public static string Text
    {
        get
        {
            if (Hook is { } h)
            {
                try { return h.Get() ?? ""; }
                catch (Exception e) { LogConsole.Exception(e, "[Clipboard] reading the host clipboard failed"); }
            }
            return _memory;
        }
        set
        {
            value ??= "";
            _memory = value;
            if (Hook is { } h)
            {
                try { h.Set(value); }
                catch (Exception e) { LogConsole.Exception(e, "[Clipboard] writing the host clipboard failed"); }
            }
        }
    }

    internal static void Reset() => _memory = "";
}
