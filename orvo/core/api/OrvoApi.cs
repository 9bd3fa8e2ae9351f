using Engine;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;

namespace Orvo.SDK.Framework.Core.Api;

/// <summary>
/// The SDK's way to the account and order server: one client, built on first use for the host chosen then,
/// replaceable with <see cref="SetMockSaaSApi"/>. An engine reset makes a new one.
/// </summary>
public sealed class OrvoApi
{
    private static Lazy<OrvoApi> LazyInstance = NewLazy();

    private IOrvoSaaSApi _saasApi;
    private readonly OrvoSaaSApiBuilder _defaultBuilder = new();
    private bool _replaced;

    static OrvoApi()
    {
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private OrvoApi() => _saasApi = _defaultBuilder.Build();

    /// <summary>
    /// Whether requests can reach a server: a host is configured for the current mode, or a client was put in place.
    /// Without one every request would only fail against the reserved default name.
    /// </summary>
    public bool HasServer => _replaced || _defaultBuilder.HasConfiguredHost();

    private static Lazy<OrvoApi> NewLazy() => new(() => new OrvoApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static OrvoApi Instance => LazyInstance.Value;

    public void SetMockSaaSApi(IOrvoSaaSApiBuilder mockSaaSApiBuilder)
    {
        ArgumentNullException.ThrowIfNull(mockSaaSApiBuilder);
        var old = _saasApi;
        _saasApi = mockSaaSApiBuilder.Build();
        _replaced = true;
        if (!ReferenceEquals(old, _saasApi)) (old as IDisposable)?.Dispose();
    }

    public Task<OrvoUser> LoginOrvoWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
        => _saasApi.SignInWithCredential(credential, headers, query, token);

    public Task<OrvoUser> AssociateCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
        => _saasApi.AssociateWithCredential(credential, headers, query, token);

    public Task<bool> UnAssociateCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
        => _saasApi.UnAssociateWithCredential(credential, headers, query, token);

    public Task<FirebaseTokenData> RenewFirebaseToken(IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
        => _saasApi.RenewFirebaseToken(headers, query, token);

    public async Task<bool> ReportDevice(DeviceInfo deviceInfo, IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
    {
        await _saasApi.ReportDevice(deviceInfo, headers, query, token);
        return true;
    }

    public Task<bool> DeleteAccount(IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
        => _saasApi.DeleteAccount(headers, query, token);

    public Task<ReportTransactionResponse> ReportTransaction(TransactionRecord record, IDictionary<string, string>? headers = null, IDictionary<string, string>? query = null, CancellationToken token = default)
        => _saasApi.ReportAndroidOrder(record, headers, query, token);
}
