using System.Globalization;
using System.Text.Json;
using Orvo.SDK.Framework.Core.Consent;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.Consent;

/// <summary>
/// The consent plugin's request and its later callback as one awaitable answer (a consent status: -100 not
/// available, 1 not required, 2 required, 3 obtained). A request while the plugin is not bound answers -100
/// at once; a bound request that never gets an answer is bounded by the consent manager's own time limit. A
/// second request while one waits completes both with the answer that comes. The consent manager reaches it
/// through <see cref="ConsentFlow"/>. Main thread.
/// </summary>
public sealed class OrvoConsentFlow : IConsentFlow
{
    public const string Version = "1.0.0";
    public const string Tag = "[OrvoConsent]";
    public const int NotAvailable = -100;

    private static OrvoConsentFlow? _instance;

    private IConsentAgent? _agent;
    private bool _agentMade;
    private TaskCompletionSource<int>? _gdprResult;

    public static OrvoConsentFlow Instance => _instance ??= new OrvoConsentFlow();

    /// <summary>The bound agent, made on first use; null when the plugin could not be bound.</summary>
    public IConsentAgent? Agent
    {
        get
        {
            if (!_agentMade)
            {
                _agentMade = true;
                var agent = new ConsentAgentAndroid();
                agent.Init(ConsentMessenger.ObjectName, ConsentMessenger.MethodName);
                _agent = agent.IsBound ? agent : null;
            }
            return _agent;
        }
    }

    public Task Init() => ConsentMessenger.EnsureInstance();

    public Task<int> RequestGdpr(int? debugGeography, string? testDeviceId)
    {
        var previous = _gdprResult;
        var source = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _gdprResult = source;
        // An earlier request still waiting gets the same answer as this one.
        if (previous is { Task.IsCompleted: false })
            source.Task.ContinueWith(t => previous.TrySetResult(t.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var geography = debugGeography ?? 1;
        var agent = Agent;
        if (agent == null)
        {
            source.TrySetResult(NotAvailable);
            return source.Task;
        }
        ConsentMessenger.RemoveCallback(OnSDKCallback);
        ConsentMessenger.AddCallback(OnSDKCallback);
        agent.RequestGDPR(testDeviceId, geography);
        return source.Task;
    }

    public Task<bool> ResetGdpr()
    {
        var agent = Agent;
        if (agent == null) return Task.FromResult(false);
        agent.ResetGDPR();
        return Task.FromResult(true);
    }

    /// <summary>Authorised (3): this platform asks for no tracking authorisation.</summary>
    public Task<int> GetTrackingAuthorizationStatus() => Task.FromResult(3);

    public Task<string> GetPurposeConsents() => Task.FromResult(Agent?.GetPurposesValue() ?? "");

    internal void OnSDKCallback(string msg)
    {
        ConsentMessenger.RemoveCallback(OnSDKCallback);
        SdkLog.D(Tag + " get callback msg:\n" + msg, Tag);
        var result = _gdprResult;
        try
        {
            using var doc = JsonDocument.Parse(msg);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("action", out var action) && action.ValueKind == JsonValueKind.String && action.GetString() == "gdpr"
                && root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                var status = data.TryGetProperty("status", out var s) ? ParseStatus(s) : 0;
                var message = data.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
                SdkLog.D(string.Format(CultureInfo.InvariantCulture, "{0} ---  status: {1}    msg: {2}", Tag, status, message), Tag);
                result?.TrySetResult(status);
                return;
            }
        }
        catch (JsonException e)
        {
            SdkLog.E(e.Message, Tag, e);
        }
        SdkLog.E(Tag + " Parse callback Error", Tag);
        result?.TrySetResult(NotAvailable);
    }

    // The status's text as a decimal integer: 3 and "3" alike; 0 when it is no number.
    private static int ParseStatus(JsonElement s)
    {
        var text = s.ValueKind == JsonValueKind.String ? s.GetString() : s.GetRawText();
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>A fresh flow with that agent (null: the Android one, bound on first use). Tests only.</summary>
    internal static OrvoConsentFlow ResetForTests(IConsentAgent? agent = null)
    {
        ConsentMessenger.ResetForTests();
        _instance = new OrvoConsentFlow();
        if (agent != null)
        {
            _instance._agent = agent;
            _instance._agentMade = true;
        }
        return _instance;
    }
}
