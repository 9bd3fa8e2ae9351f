using System.Reflection;

namespace Engine;

public static partial class Application
{
    /// <summary>The application's version text: the setting KESTROLAN_APP_VERSION, else the program's own version.</summary>
    public static string version
    {
        get
        {
            var v = Environment.GetEnvironmentVariable("KESTROLAN_APP_VERSION");
            if (!string.IsNullOrWhiteSpace(v)) return v;
            var asm = Assembly.GetEntryAssembly();
            return asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
                ?? asm?.GetName().Version?.ToString() ?? "0.0.0";
        }
    }

    /// <summary>
    /// Where <see cref="OpenURL"/> sends links; the host installs its opener (the desktop's browser or mail
    /// program). Without one a link is dropped with a warning. The link itself is not logged: it may carry
    /// player data (a prepared mail, for example).
    /// </summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Asks the platform to open a link (web page, mailto: link).</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var opener = UrlOpener;
        if (opener == null)
        {
            var scheme = url.IndexOf(':') is var i and > 0 ? url[..i] : "?";
            LogConsole.Warning($"[Application] no link opener is installed; a {scheme}: link was not opened");
            return;
        }
        try { opener(url); }
        catch (Exception e) { LogConsole.Exception(e, "[Application] opening a link failed"); }
    }
}
