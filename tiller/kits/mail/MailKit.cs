using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using global::MailKit.Net.Smtp;
using global::MailKit.Security;
using MimeKit;

namespace Tiller;

/// <summary>
/// Sends feedback mail: by SMTP submission (STARTTLS with the platform's certificate checks, 10 s time-out)
/// or by opening the platform's mail link with a diagnostics block. The caller's password is used for the one
/// login and never kept or logged. The completion callback runs on the caller's context (the main thread).
/// </summary>
public class MailKit
{
    public Task SendMailTo(string PlayerTag, string fromEmail, string fromEmailPwd, string[] toEmails, string subject, string body,
        Action<MailSendCompleted>? callback)
    {
        ArgumentNullException.ThrowIfNull(fromEmail);
        ArgumentNullException.ThrowIfNull(toEmails);
        // Malformed addresses throw here, before anything is sent.
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(fromEmail));
        foreach (var to in toEmails) message.To.Add(MailboxAddress.Parse(to ?? throw new ArgumentNullException(nameof(toEmails))));
        message.Subject = subject ?? "";
        message.Body = new TextPart("plain") { Text = body ?? "" };
        var token = "AP_Comment【" + PlayerTag + "】";
        return Send(message, fromEmail, fromEmailPwd ?? "", token, callback, MailSetting.Current);
    }

    private static async Task Send(MimeMessage message, string user, string password, object token, Action<MailSendCompleted>? callback, MailSetting setting)
    {
        Exception? error = null;
        var cancelled = false;
        try
        {
            if (string.IsNullOrWhiteSpace(setting.Host))
                throw new InvalidOperationException("[MailKit] no mail submission host is set (" + MailSetting.HostVariable + ")");
            using var cts = new CancellationTokenSource(setting.TimeoutMs);
            using var client = new FeedbackSmtpClient { Timeout = setting.TimeoutMs };
            client.ServerCertificateValidationCallback = (_, cert, chain, errors) => ValidateServer(cert, errors, setting.TrustedRoot);
            await client.ConnectAsync(setting.Host, setting.Port, SecureSocketOptions.StartTls, cts.Token);
            await client.AuthenticateAsync(new NetworkCredential(user, password), cts.Token);
            await client.SendAsync(message, cts.Token);
            await client.DisconnectAsync(true, cts.Token);
        }
        catch (OperationCanceledException e)
        {
            error = new TimeoutException("[MailKit] the mail service did not answer within " + setting.TimeoutMs + " ms", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e;
        }
        if (error != null) LogKit.E("[MailKit] sending the feedback mail failed: " + error.Message);
        callback?.Invoke(new MailSendCompleted(token, error, cancelled));
    }

    // Standard validation; a configured private root is accepted in place of the system store, the host name still checked.
    internal static bool ValidateServer(X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2? trustedRoot)
    {
        if (certificate == null) return false;
        if (errors == SslPolicyErrors.None) return true;
        if (trustedRoot == null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(trustedRoot);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(leaf);
    }

    public void SendMailByMailApp(string[] toEmails, string subject, string body, string uid, string deviceId)
    {
        var block = new StringBuilder()
            .Append("--------------------\n")
            .Append("USER_ID:").Append(uid).Append('\n')
            .Append("VERSION:").Append(Application.version).Append('\n')
            .Append("DEVICEID:").Append(deviceId).Append('\n')
            .Append("COUNTRY:").Append(RegionCode()).Append('\n')
            .Append("LANGUAGE:").Append((App.I2?.CurrentLanguage ?? ILLanguage.None).ToString()).Append('\n')
            .Append("Platform:").Append(GetPlatformName()).Append('\n')
            .ToString();
        var text = block + "\n" + body;
        var link = "mailto:" + string.Join(",", toEmails.Where(e => !string.IsNullOrEmpty(e)).Select(EscapeAddress)) + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(text);
        Application.OpenURL(link);
    }

    public string GetPlatformName()
    {
        if (OperatingSystem.IsMacOS()) return "MacOSX";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsIOS()) return "iOS";
        if (OperatingSystem.IsAndroid()) return "Android";
        if (OperatingSystem.IsBrowser()) return "WebGL";
        return "Unsupported";
    }

    /// <summary>A recipient as one address of the link: everything but its "@" escaped, so it cannot add recipients or headers.</summary>
    internal static string EscapeAddress(string address) => Uri.EscapeDataString(address.Trim()).Replace("%40", "@");

    /// <summary>Form-style escaping with spaces as %20, so mail programs show them.</summary>
    internal static string EscapeURL(string s) => WebUtility.UrlEncode(s ?? "").Replace("+", "%20");

    private static string RegionCode()
    {
        try { return System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>Asks the service for a delivery notice on failure only.</summary>
    private sealed class FeedbackSmtpClient : SmtpClient
    {
        protected override global::MailKit.DeliveryStatusNotification? GetDeliveryStatusNotifications(MimeMessage message, MailboxAddress mailbox)
            => global::MailKit.DeliveryStatusNotification.Failure;
    }
}
