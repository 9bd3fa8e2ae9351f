/*
 * Keeps one identity source per AuthType and routes sign-in, sign-out, change checks and
 * credential restoring to the source of the kind asked for. Initialize must have finished once
 * before Instance can be read; until then Instance throws. Each lookup handles an unregistered
 * kind in its own way, so callers need to know which form of failure to expect.
 */
using System.Globalization;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>
/// The registry of identity sources, one per kind (the first one given of a kind stays). Made by
/// <see cref="Initialize"/>, which prepares the sources one after the other; a source whose start fails stays
/// registered. Runs on the caller's thread (the main thread in the SDK).
/// </summary>
public sealed class AuthCredentialManager
{
    public const string TAG = "AuthCredentialManager";

    private static volatile AuthCredentialManager? _instance;

    private readonly Dictionary<AuthType, IAuthCredentialDelegate> _delegates;

    private AuthCredentialManager(Dictionary<AuthType, IAuthCredentialDelegate> delegates) => _delegates = delegates;

    public static AuthCredentialManager Instance => _instance ?? throw new InvalidOperationException("AuthCredentialManager is not initialized.");

    public static async Task Initialize(IEnumerable<IAuthCredentialDelegate> delegates)
    {
        ArgumentNullException.ThrowIfNull(delegates);
        var map = new Dictionary<AuthType, IAuthCredentialDelegate>();
        foreach (var d in delegates)
        {
            if (d == null) continue;
            var type = d.AuthType;
            // Registered before Init is awaited, which is why a source whose start fails can still
            // be asked to log in. A duplicate is skipped before its Init runs.
            if (!map.TryAdd(type, d))
            {
                SdkLog.W(string.Format(CultureInfo.InvariantCulture, "Warning: Duplicate delegate found for {0}", type), TAG);
                continue;
            }
            try
            {
                SdkLog.I(string.Format(CultureInfo.InvariantCulture, "[{0}] Account init", type), TAG);
                await d.Init();
                SdkLog.I(string.Format(CultureInfo.InvariantCulture, "AuthCredentialDelegate[{0}] init completed!", type), TAG);
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format(CultureInfo.InvariantCulture, "Delegate init error! {0}", e), TAG);
            }
        }
        // Published after the sources have been tried, so readers don't see a half-filled
        // registry; a later Initialize replaces it whole.
        _instance = new AuthCredentialManager(map);
    }

    /// <summary>
    /// A new list per read, so changing it leaves the registry as it is.
    /// </summary>
    public List<AuthType> SupportedAuthTypes => new(_delegates.Keys);

    public List<IAuthCredentialDelegate> SupportedAuthCredentialDelegates => new(_delegates.Values);

    public async Task<bool> IsAuthChanged(Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // An unregistered kind answers false, the same as an unchanged identity.
        return _delegates.TryGetValue(credential.AuthType, out var d) && await d.IsAuthChanged(credential);
    }

    public Task<AuthResult> LoginWith(AuthType authType)
        => _delegates.TryGetValue(authType, out var d) ? d.Login() : Task.FromResult(AuthResult.Error(new InvalidOperationException("Delegate not found")));

    /// <summary>
    /// A missing source faults this task, while LoginWith reports it inside an AuthResult and
    /// DeserializeCredential returns null.
    /// </summary>
    public Task Logout(AuthType authType)
        => _delegates.TryGetValue(authType, out var d) ? d.Logout() : Task.FromException(new InvalidOperationException("Delegate not found"));

    public Credential? DeserializeCredential(AuthType authType, string credentialData)
        => _delegates.TryGetValue(authType, out var d) ? d.DeserializeCredential(credentialData) : null;

    internal static void ResetForTests() => _instance = null;
}
