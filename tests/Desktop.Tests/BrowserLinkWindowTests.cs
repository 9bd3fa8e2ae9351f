/*
 * Plays a script in the host that taps both links of the settings popup, then checks what reached
 * the opener. A shell script named xdg-open records its calls in a file, so the test needs no real
 * browser. The recorder, the script, the record and the host's data share one temporary folder
 * with a unique name, which is removed at the end.
 */
namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The settings popup's Privacy Policy and Terms of Use links open in the system's browser: the host starts
/// xdg-open (here a stand-in first on the PATH that writes down what it was given) with the https link as its one
/// argument.
/// </summary>
public class BrowserLinkWindowTests
{
    [Fact]
    public void Both_links_go_to_the_browser_as_one_https_argument_each()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-links-{Guid.NewGuid():N}");
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        try
        {
            var record = Path.Combine(dir, "opened.txt");
            var opener = Path.Combine(bin, "xdg-open");
            // Each call appends one "argc" line with the argument count and then one "arg" line
            // per argument. Appending keeps the first link's record when the second is opened.
            File.WriteAllText(opener, "#!/bin/sh\nprintf 'argc %s\\n' \"$#\" >> '" + record + "'\nfor a in \"$@\"; do printf 'arg %s\\n' \"$a\" >> '" + record + "'; done\n");
            // Without the execute bit the recorder could not be started as a program.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var script = Path.Combine(dir, "links.txt");
            File.WriteAllLines(script, new[]
            {
                "until view StartPanel 60",
                "until ready StartPanel SettingBtn",
                "tap StartPanel SettingBtn",
                "until view GameSettingPopup2 5",
                "wait 0.8",
                "tap GameSettingPopup2 Card/PrivacyPolicyBtn",
                "wait 1",
                "tap GameSettingPopup2 Card/TermsOfBtn",
                "wait 1",
            });
            // The recorder's folder goes in front of the existing PATH, so a lookup by name meets
            // it before an installed xdg-open, while the other tools stay reachable.
            var environment = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };
            var (code, log) = HostProcess.Run(environment, "--script", script, "--data-dir", Path.Combine(dir, "data"));
            // The exit code is checked before the record, so a host that failed is reported with
            // its log and not as a missing link.
            Assert.True(code == 0, $"host exited with {code}:\n{ScreenFit.Tail(log)}");
            Assert.True(File.Exists(record), $"the browser was never asked to open a link:\n{ScreenFit.Tail(log)}");
            var lines = File.ReadAllLines(record);
            Assert.Equal(new[] { "argc 1", "argc 1" }, lines.Where(l => l.StartsWith("argc", StringComparison.Ordinal)));
            // The trailing space in "arg " leaves out the "argc" lines, and dropping four
            // characters leaves the bare link.
            var links = lines.Where(l => l.StartsWith("arg ", StringComparison.Ordinal)).Select(l => l[4..]).ToList();
            Assert.Equal(2, links.Count);
            Assert.All(links, l => Assert.True(Uri.TryCreate(l, UriKind.Absolute, out var u) && u.Scheme == "https", $"not an https link: {l}"));
            // Two equal links would pass the checks above, so this catches both buttons opening
            // the same page.
            Assert.NotEqual(links[0], links[1]);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not fail the
            // test or hide an earlier assertion.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
