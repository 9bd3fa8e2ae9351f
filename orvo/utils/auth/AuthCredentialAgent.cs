/*
 * Puts one credential provider behind tasks and adds the retry rule for signing in. Initialize
 * turns the provider's bool into a finished or faulted task, SignIn calls the provider once or up
 * to three times, and GetCredential hands its task through. The agent keeps no record of earlier
 * calls, so their order is left to the caller.
 */
using System.Globalization;
using Engine;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>
/// Wraps one credential provider; with retries, a sign-in is tried three times, 1000 ms apart in unscaled loop
/// time. Runs on the main thread (the waits are frame-loop delays).
/// </summary>
public sealed class AuthCredentialAgent
{
    public const int MAX_RETRIES = 3;
    public const int RETRY_DELAY_MS = 1000;
    public const string TAG = "AuthCredentialAgent";

    private readonly IAuthCredentialProvider _credentialProvider;

    public AuthCredentialAgent(IAuthCredentialProvider provider) => _credentialProvider = provider ?? throw new ArgumentNullException(nameof(provider));

    public Task Initialize()
    {
        // A false return becomes a faulted task, so it surfaces when the caller awaits.
        if (!_credentialProvider.Initialize())
            return Task.FromException(new CredentialException(CredentialErrorCode.InitializationFailed, "Failed to initialize credential provider"));
        return Task.CompletedTask;
    }

    public async Task SignIn(bool enableRetry)
    {
        if (!enableRetry)
        {
            // Without retries the provider's own exception reaches the caller unchanged.
            await _credentialProvider.SignIn();
            return;
        }
        for (var attempt = 1; attempt <= MAX_RETRIES; attempt++)
        {
            try
            {
                await _credentialProvider.SignIn();
                return;
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format(CultureInfo.InvariantCulture, "sign-in attempt {0} failed: {1}", attempt, e.Message), TAG);
            }
            // The last attempt has no wait after it: three failures cost two waits, 2000 ms in
            // all, before the throw below.
            if (attempt < MAX_RETRIES)
            {
                SdkLog.I(string.Format(CultureInfo.InvariantCulture, "Retrying sign-in in {0}ms (Attempt {1}/{2})", RETRY_DELAY_MS, attempt + 1, MAX_RETRIES), TAG);
                await FrameTask.DelayMs(RETRY_DELAY_MS, ignoreTimeScale: true);
            }
        }
        throw new CredentialException(CredentialErrorCode.AuthenticationFailed,
            string.Format(CultureInfo.InvariantCulture, "Failed to sign in after {0} attempts", MAX_RETRIES));
    }

    public Task<Credential> GetCredential() => _credentialProvider.GetCredential();
}
