/*
 * Tests two separate kits: mail, sent over SMTP or handed to a mail app as a link, and the request
 * for notification permission. The SMTP tests point MailSetting.Current at a local SmtpSink and go
 * through Send, which turns the completion callback into an awaitable result. The link tests
 * capture the URL through Application.UrlOpener, and the permission tests swap PermisionKit.Bridge
 * for FakeBridge. These are static settings, so Dispose resets the first two and the permission
 * tests put a desktop bridge back themselves.
 */
using Platform;
using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

public class MailKitTests : EngineTest
{
    private const string User = "feedback@kestrolan.test";
    private const string Password = "pw-Zq81!secret";

    public MailKitTests() => SynchronizationContext.SetSynchronizationContext(null);

    public override void Dispose()
    {
        // The settings are rebuilt from the environment, so a test may replace Current without
        // saving the earlier value.
        MailSetting.Current = MailSetting.FromEnvironment();
        Application.UrlOpener = null;
        base.Dispose();
    }

    private static async Task<MailSendCompleted> Send(string password, string[] to, string subject = "Feedback", string body = "It works")
    {
        // The result comes only through the callback, so both the returned task and this source
        // are awaited. TrySetResult keeps the first answer if the callback should run twice, and
        // the 20 seconds limit the wait for the callback after the returned task has completed.
        var done = new TaskCompletionSource<MailSendCompleted>();
        await new MailKit().SendMailTo("P-42", User, password, to, subject, body, r => done.TrySetResult(r));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task A_feedback_mail_arrives_over_starttls_with_its_subject_and_body()
    {
        using var sink = new SmtpSink(User, Password);
        // The sink shows a certificate of its own, which passes only because its root is handed
        // over as TrustedRoot.
        MailSetting.Current = new MailSetting { Host = "127.0.0.1", Port = sink.Port, TrustedRoot = sink.Root };

        var result = await Send(Password, new[] { "dev@kestrolan.test", "qa@kestrolan.test" }, "反馈 Feedback", "Level 12 is hard.\nThanks!");

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal("AP_Comment【P-42】", result.UserState);
        var mail = Assert.Single(sink.Messages);
        // Only the part before the first space is compared, because SMTP allows parameters after
        // the address in MAIL FROM.
        Assert.Equal("<" + User + ">", mail.From.Split(' ')[0]);
        Assert.Equal(new[] { "<dev@kestrolan.test>", "<qa@kestrolan.test>" }, mail.To);
        var message = MimeKit.MimeMessage.Load(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(mail.Data)));
        Assert.Equal("反馈 Feedback", message.Subject);
        // SMTP text travels with CRLF line ends and may gain a final newline, so both are
        // normalised before comparing.
        Assert.Equal("Level 12 is hard.\nThanks!", message.TextBody!.Replace("\r\n", "\n").TrimEnd('\n'));
        // Message and exception text are searched together, under the lock because other threads
        // may be adding entries.
        lock (Logs) Assert.DoesNotContain(Logs, l => (l.Message + l.Exception).Contains(Password));
    }

    [Fact]
    public async Task A_refused_login_and_an_untrusted_server_report_failure_through_the_callback()
    {
        using var sink = new SmtpSink(User, Password);
        MailSetting.Current = new MailSetting { Host = "127.0.0.1", Port = sink.Port, TrustedRoot = sink.Root };
        var refused = await Send("wrong-password", new[] { "dev@kestrolan.test" });
        Assert.False(refused.Succeeded);
        // Inside this namespace the plain name MailKit means the kit class, so global:: is needed
        // to reach the library's namespace.
        Assert.IsType<global::MailKit.Security.AuthenticationException>(refused.Error);
        Assert.Equal("AP_Comment【P-42】", refused.UserState);

        MailSetting.Current = new MailSetting { Host = "127.0.0.1", Port = sink.Port };   // the sink's certificate is not trusted
        var untrusted = await Send(Password, new[] { "dev@kestrolan.test" });
        Assert.False(untrusted.Succeeded);
        Assert.Empty(sink.Messages);
        // Both sends share this sink, so the single attempt is the one made with the wrong
        // password; the second send ended before it tried to log in.
        Assert.Single(sink.AuthAttempts);                                                  // no login over an untrusted channel
        lock (Logs) Assert.DoesNotContain(Logs, l => (l.Message + l.Exception).Contains("wrong-password") || (l.Message + l.Exception).Contains(Password));
    }

    [Fact]
    public void Malformed_addresses_throw_before_anything_is_sent()
    {
        var kit = new MailKit();
        // the throw comes from the call itself, not from the returned task
        Assert.ThrowsAny<Exception>(() => { _ = kit.SendMailTo("p", "not an address", Password, new[] { "a@b.c" }, "s", "b", null); });
        // One null entry fails the whole call even though the first recipient is valid.
        Assert.ThrowsAny<Exception>(() => { _ = kit.SendMailTo("p", User, Password, new[] { "a@b.c", null! }, "s", "b", null); });
    }

    /// <summary>
    /// Each recipient holds a character that has a meaning in a mailto link. They must come out
    /// percent-encoded (? as %3F, the comma as %2C, &amp; as %26, = as %3D), while @ stays
    /// readable, so the whole text remains one address.
    /// </summary>
    [Theory]
    [InlineData("x@kestrolan.test?bcc=spy@elsewhere.test", "mailto:x@kestrolan.test%3Fbcc%3Dspy@elsewhere.test?subject=")]
    [InlineData("x@kestrolan.test,spy@elsewhere.test", "mailto:x@kestrolan.test%2Cspy@elsewhere.test?subject=")]
    [InlineData("x@kestrolan.test&body=forged", "mailto:x@kestrolan.test%26body%3Dforged?subject=")]
    public void A_recipient_cannot_add_parts_to_the_mail_link(string recipient, string start)
    {
        string? opened = null;
        Application.UrlOpener = url => { opened = url.ToString(); return true; };
        new MailKit().SendMailByMailApp(new[] { recipient }, "s", "b", "U1", "D9");
        Assert.StartsWith(start, opened);
        // Two pieces mean that "&body=" occurs exactly once, so the recipient did not bring in a
        // second body.
        Assert.Equal(2, opened!.Split("&body=").Length);
    }

    [Fact]
    public void The_mail_link_escapes_spaces_and_plus_and_carries_the_diagnostics()
    {
        string? opened = null;
        Application.UrlOpener = url => { opened = url.ToString(); return true; };
        new MailKit().SendMailByMailApp(new[] { "a@kestrolan.test", "b@kestrolan.test" }, "Hi there+you", "Body text", "U1", "D9");

        Assert.NotNull(opened);
        Assert.StartsWith("mailto:a@kestrolan.test,b@kestrolan.test?subject=Hi%20there%2Byou&body=", opened);
        Assert.DoesNotContain("+", opened);
        // The 6 is the length of "&body=". Cutting comes before unescaping, since an escaped & in
        // the text could otherwise look like a separator.
        var body = Uri.UnescapeDataString(opened![(opened.IndexOf("&body=") + 6)..]);
        // The diagnostics come first, in a fixed order, then an empty line at index 7, and the
        // caller's own text starts at index 8.
        var lines = body.Split('\n');
        Assert.Equal("--------------------", lines[0]);
        Assert.Equal("USER_ID:U1", lines[1]);
        Assert.StartsWith("VERSION:", lines[2]);
        Assert.Equal("DEVICEID:D9", lines[3]);
        Assert.StartsWith("COUNTRY:", lines[4]);
        Assert.Equal("LANGUAGE:None", lines[5]);
        Assert.Equal("Platform:" + new MailKit().GetPlatformName(), lines[6]);
        Assert.Equal("", lines[7]);
        Assert.Equal("Body text", lines[8]);
        Assert.Contains("%0A", opened);
        Assert.False(Logged(LogLevel.Warning, "U1"));
    }

    /// <summary>
    /// Up to level 32 only the version is logged and the permission is never looked up. From 33 on
    /// it is looked up, and the user is asked only if it is missing: 33 with a grant logs True and
    /// stops, 34 without one logs False and asks.
    /// </summary>
    [Theory]
    [InlineData(31, false, "sdkInt = 31", null, false)]
    [InlineData(32, false, "sdkInt = 32", null, false)]
    [InlineData(33, true, "sdkInt = 33", "hasPermission = True", false)]
    [InlineData(34, false, "sdkInt = 34", "hasPermission = False", true)]
    public void Notification_permission_is_asked_only_where_needed(int level, bool granted, string first, string? second, bool asked)
    {
        var bridge = new FakeBridge(level, granted);
        PermisionKit.Bridge = bridge;
        try
        {
            PermisionKit.RequestPushNotifications();
            var info = LogMessages(LogLevel.Info).ToArray();
            Assert.Equal(second == null ? new[] { first } : new[] { first, second }, info);
            Assert.Equal(asked, bridge.Asked);
            Assert.Equal(level > 32, bridge.Checked);
        }
        finally { PermisionKit.Bridge = new DesktopPermissionBridge(); }
    }

    [Fact]
    public void Permission_failures_are_swallowed_and_the_desktop_is_granted()
    {
        // The bridge throws as soon as the version is read. The request must neither pass that on
        // nor log anything, hence the empty Logs.
        PermisionKit.Bridge = new FakeBridge(0, false) { Throw = true };
        PermisionKit.RequestPushNotifications();
        Assert.Empty(Logs);
        PermisionKit.Bridge = new DesktopPermissionBridge();
        PermisionKit.RequestPushNotifications();
        Assert.Contains("hasPermission = True", LogMessages(LogLevel.Info));
    }

    private sealed class FakeBridge : IPermissionBridge
    {
        private readonly int _level;
        private readonly bool _granted;
        public bool Asked, Checked, Throw;
        public FakeBridge(int level, bool granted) { _level = level; _granted = granted; }
        public int GetAndroidSystemVersion() => Throw ? throw new InvalidOperationException("no plugin") : _level;
        /// <summary>
        /// Checked becomes true only for the notification permission, so a lookup under another
        /// name would fail the theory above.
        /// </summary>
        public bool HasUserAuthorizedPermission(string permission) { Checked = permission == PermisionKit.PostNotifications; return _granted; }
        public void RequestUserPermission(string permission) => Asked = true;
    }
}
