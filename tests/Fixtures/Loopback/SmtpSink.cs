/*
 * Listens on loopback and serves each client it accepts in a session of its own, so several can be
 * open at once. The constructor makes the certificate, starts listening and sets the accept loop
 * going, so the server is up once the object exists. A session reads a command line, answers it,
 * and keeps its TLS, sign-in and envelope state in locals. Sessions share the two recorded lists,
 * which are locked while an entry is added.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kestrolan.Fixtures;

/// <summary>
/// A small SMTP submission server on loopback: greeting, EHLO, STARTTLS with its own certificate, AUTH PLAIN
/// against one account, MAIL, RCPT, DATA and QUIT. Received messages are kept as raw text.
/// </summary>
public sealed class SmtpSink : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _serverCert;
    private readonly string _user, _password;
    private readonly CancellationTokenSource _stop = new();

    public SmtpSink(string user, string password)
    {
        _user = user;
        _password = password;
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loading from an exported PKCS#12 blob gives a certificate with its own copy of the key,
        // which outlives the usings above.
        _serverCert = X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        // RawData holds the certificate without its private key. Being self-signed, it is its own
        // root.
        Root = X509CertificateLoader.LoadCertificate(cert.RawData);
        _listener.Start();
        // Started last and not awaited: a session needs the certificate and the account to be set.
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The certificate a client must trust to reach this server.</summary>
    public X509Certificate2 Root { get; }

    public readonly List<(string From, List<string> To, string Data)> Messages = new();
    public readonly List<string> AuthAttempts = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        Stream stream = client.GetStream();
        try
        {
            var reader = new StreamReader(stream, Encoding.ASCII);
            await Write(stream, "220 localhost ESMTP sink");
            var tls = false;
            var authed = false;
            string from = "";
            var to = new List<string>();
            while (await reader.ReadLineAsync() is { } line)
            {
                var verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // A hyphen after the code means more lines follow; a space marks the last
                        // one. AUTH is offered only once TLS is on, STARTTLS only before.
                        await Write(stream, tls ? "250-localhost\r\n250-AUTH PLAIN\r\n250 8BITMIME" : "250-localhost\r\n250-STARTTLS\r\n250 8BITMIME");
                        break;
                    case "STARTTLS":
                        await Write(stream, "220 ready");
                        var ssl = new SslStream(stream, false);
                        await ssl.AuthenticateAsServerAsync(_serverCert);
                        stream = ssl;
                        // The old reader wraps the plain stream, so the decrypted text needs a new
                        // one.
                        reader = new StreamReader(stream, Encoding.ASCII);
                        tls = true;
                        break;
                    case "AUTH":
                        var parts = line.Split(' ');
                        var b64 = parts.Length > 2 ? parts[2] : null;
                        // A client may send its credentials with the command, or wait for this
                        // empty challenge and send them on the next line.
                        if (b64 == null) { await Write(stream, "334 "); b64 = await reader.ReadLineAsync() ?? ""; }
                        // PLAIN joins an authorization name, the user and the password with NULs:
                        // "\0ann\0pw" splits into "", "ann" and "pw", so the user is field 1.
                        var fields = Encoding.UTF8.GetString(Convert.FromBase64String(b64)).Split('\0');
                        lock (AuthAttempts) AuthAttempts.Add(fields[1]);
                        // The right password is still refused when it comes before STARTTLS.
                        authed = tls && fields[1] == _user && fields[2] == _password;
                        await Write(stream, authed ? "235 2.7.0 accepted" : "535 5.7.8 credentials refused");
                        break;
                    case "MAIL":
                        if (!authed) { await Write(stream, "530 5.7.0 authentication required"); break; }
                        from = line[(line.IndexOf(':') + 1)..].Trim();
                        // A new list rather than Clear, because a message already recorded still
                        // holds the old one.
                        to = new List<string>();
                        await Write(stream, "250 ok");
                        break;
                    case "RCPT":
                        to.Add(line[(line.IndexOf(':') + 1)..].Trim());
                        await Write(stream, "250 ok");
                        break;
                    case "DATA":
                        await Write(stream, "354 go on");
                        // A lone dot ends the message. Senders double a leading dot to tell it
                        // apart, so "..x" is stored as ".x".
                        var data = new StringBuilder();
                        while (await reader.ReadLineAsync() is { } l && l != ".") data.Append(l.StartsWith("..") ? l[1..] : l).Append("\r\n");
                        lock (Messages) Messages.Add((from, to, data.ToString()));
                        await Write(stream, "250 queued");
                        break;
                    case "QUIT":
                        await Write(stream, "221 bye");
                        return;
                    case "RSET":
                    case "NOOP":
                        await Write(stream, "250 ok");
                        break;
                    default:
                        await Write(stream, "502 not here");
                        break;
                }
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested || true)
        {
            // a client that drops the connection (a refused certificate, for one) ends the session
        }
    }

    private static async Task Write(Stream stream, string reply)
    {
        var bytes = Encoding.ASCII.GetBytes(reply + "\r\n");
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _serverCert.Dispose();
    }
}
