using System.ComponentModel;
using System.Diagnostics;
using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// Opens web links in the system's browser: an https link with a host goes to xdg-open as its one argument, started
/// directly (no shell reads it, so nothing in the link can run as a command); anything else is refused. The link
/// itself is not logged. Returns at once; the browser opens in its own time. Main thread.
/// </summary>
internal static class UrlLauncher
{
    public const string Opener = "xdg-open";

    public static void Install() => Application.UrlOpener = Open;

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
        {
            LogConsole.Warning("[UrlLauncher] only https links open in the browser; this link was not opened");
            return false;
        }
        var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = Process.Start(psi);
            if (process == null) return false;
            // Its output is the desktop's business; it is drained so that it never blocks, and the process is let go when it ends.
            process.EnableRaisingEvents = true;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (Win32Exception e)
        {
            LogConsole.Error($"[UrlLauncher] could not start {Opener} to open a link: {e.Message}");
            return false;
        }
    }
}
