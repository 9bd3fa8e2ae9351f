/*
 * Defines the server calls for signing in, linking credentials, renewing tokens, deleting accounts
 * and reporting devices and orders, plus a builder that yields an implementation of them. OrvoApi
 * holds one implementation and forwards to it, so swapping it through a builder changes what
 * answers OrvoApi's callers without changing them. OrvoSaaSApi implements the contract over HTTP.
 */
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;

namespace Orvo.SDK.Framework.Core.Api;

/// <summary>
/// The account and order server. Every operation takes extra headers, query parameters and a cancellation, all
/// passed to the request. Transport failures and error statuses reach the caller as the HTTP failure.
/// </summary>
public interface IOrvoSaaSApi
{
    /// <summary>
    /// Has no result: completing without an exception is the success signal, which
    /// OrvoApi.ReportDevice turns into true.
    /// </summary>
    Task ReportDevice(DeviceInfo deviceInfo, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    Task<OrvoUser> SignInWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    Task<OrvoUser> AssociateWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    /// <summary>
    /// OrvoSaaSApi answers false here when the request ends in an HttpException, so callers must
    /// check the result as well as catch exceptions.
    /// </summary>
    Task<bool> UnAssociateWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    Task<OrvoUser> RefreshSaasToken(IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    Task<FirebaseTokenData> RenewFirebaseToken(IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    Task<bool> DeleteAccount(IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    Task<ReportTransactionResponse> ReportIOSOrder(TransactionRecord ordersReport, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);

    /// <summary>
    /// OrvoApi.ReportTransaction forwards to this operation, not to ReportIOSOrder.
    /// </summary>
    Task<ReportTransactionResponse> ReportAndroidOrder(TransactionRecord ordersReport, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default);
}

/// <summary>
/// OrvoApi.SetMockSaaSApi calls Build and then disposes the client it replaces, unless Build
/// returned that same instance.
/// </summary>
public interface IOrvoSaaSApiBuilder
{
    IOrvoSaaSApi Build();
}
