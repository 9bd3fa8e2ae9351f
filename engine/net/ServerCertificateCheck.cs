using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// The TLS check of a client that may trust roots of its own beside the system's (a private endpoint's
/// authority): the certificate must name the host asked for, and its chain must end at a system root or at one of
/// the given roots. The name is always checked, also when the connection went to another address than the host
/// name resolves to. Any thread.
/// </summary>
public static class ServerCertificateCheck
{
    /// <summary>A validation callback; with no roots of its own it is the system's check alone.</summary>
    public static RemoteCertificateValidationCallback Create(Func<X509Certificate2Collection?> extraRoots)
        => (_, certificate, chain, errors) => Accepts(certificate, chain, errors, extraRoots());

    public static bool Accepts(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, X509Certificate2Collection? extraRoots)
    {
        if (errors == SslPolicyErrors.None) return true;
        // A wrong or missing name is never made good by a trusted root.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null || extraRoots is not { Count: > 0 }) return false;
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(extraRoots);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
            foreach (var element in chain.ChainElements)
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
        using var leaf = new X509Certificate2(certificate);
        return own.Build(leaf);
    }
}
