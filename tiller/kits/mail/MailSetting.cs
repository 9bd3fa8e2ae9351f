using System.Security.Cryptography.X509Certificates;
using Engine;

namespace Tiller;

/// <summary>
/// Where feedback mail is submitted: the mail service's host and port (587), and optionally one extra trusted
/// root certificate for a service signed by a private authority. Read from the settings KESTROLAN_TILLER_SMTP_HOST,
/// KESTROLAN_TILLER_SMTP_PORT and KESTROLAN_TILLER_SMTP_CA_FILE (a PEM or DER file). No credentials live here:
/// the sender's address and password come from the caller.
/// </summary>
public sealed class MailSetting
{
    public const string HostVariable = "KESTROLAN_TILLER_SMTP_HOST";
    public const string PortVariable = "KESTROLAN_TILLER_SMTP_PORT";
    public const string TrustedRootVariable = "KESTROLAN_TILLER_SMTP_CA_FILE";

    private static MailSetting? _current;

    public string Host { get; init; } = "";
    public int Port { get; init; } = 587;
    public int TimeoutMs { get; init; } = 10000;
    public X509Certificate2? TrustedRoot { get; init; }

    /// <summary>The setting in use: read from the environment on first use, or set by the application.</summary>
    public static MailSetting Current
    {
        get => _current ??= FromEnvironment();
        set => _current = value;
    }

    public static MailSetting FromEnvironment()
    {
        var port = 587;
        var portText = Environment.GetEnvironmentVariable(PortVariable);
        if (!string.IsNullOrWhiteSpace(portText) && !(int.TryParse(portText, out port) && port is > 0 and < 65536))
        {
            LogConsole.Error($"[MailSetting] {PortVariable} must be a port number; using 587");
            port = 587;
        }
        X509Certificate2? root = null;
        var caFile = Environment.GetEnvironmentVariable(TrustedRootVariable);
        if (!string.IsNullOrWhiteSpace(caFile))
        {
            try { root = X509CertificateLoader.LoadCertificateFromFile(caFile); }
            catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException)
            {
                LogConsole.Error($"[MailSetting] cannot read the trusted root '{caFile}': {e.Message}");
            }
        }
        return new MailSetting { Host = Environment.GetEnvironmentVariable(HostVariable) ?? "", Port = port, TrustedRoot = root };
    }
}
