using Platform.Bridge;
using PellixLog = Orvo.SDK.Pellix.Logger.Log;

namespace Orvo;

/// <summary>
/// The consent agent over the Java bridge: the plugin's static class, bound once by <see cref="Init"/>. An
/// agent that could not bind stays unbound and its calls do nothing ("getDMAValue" gives ""). Main thread.
/// </summary>
public sealed class ConsentAgentAndroid : IConsentAgent
{
    /// <summary>The consent plugin's class: KESTROLAN_ORVO_CONSENT_CLASS, else "com.orvo.artifact.consent.OrvoConsent".</summary>
    public static string ConsentAndroidClassName { get; set; } = ClassNameFromEnvironment();

    private string _objName = "", _callbackName = "";
    private JavaClass? _javaConsentClass;
    private bool _initSuccess;

    public bool IsBound => _initSuccess;

    public void Init(string objectName, string callbackName)
    {
        _objName = objectName;
        _callbackName = callbackName;
        _initSuccess = false;
        try
        {
            _javaConsentClass = JavaBridge.FindClass(ConsentAndroidClassName);
            _initSuccess = true;
            _javaConsentClass.CallStatic("initSDK", _objName, _callbackName);
        }
        catch (JavaException e)
        {
            _initSuccess = false;
            PellixLog.D(e.Message, "Consent");
        }
    }

    public void RequestGDPR(string? deviceId, int debugGeography)
    {
        if (!_initSuccess) return;
        Call(() => _javaConsentClass!.CallStatic("requestGDPR", deviceId, debugGeography));
    }

    public void ResetGDPR()
    {
        if (!_initSuccess) return;
        Call(() => _javaConsentClass!.CallStatic("resetGDPR"));
    }

    public string GetPurposesValue()
    {
        if (!_initSuccess) return "";
        try
        {
            return _javaConsentClass!.CallStatic<string>("getDMAValue") ?? "";
        }
        catch (JavaException e)
        {
            PellixLog.E(e.Message, "Consent");
            return "";
        }
    }

    // A failed call is logged; the flow's own time limit answers a request that never reached the plugin.
    private static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (JavaException e)
        {
            PellixLog.E(e.Message, "Consent");
        }
    }

    private static string ClassNameFromEnvironment()
    {
        var name = Environment.GetEnvironmentVariable("KESTROLAN_ORVO_CONSENT_CLASS");
        return string.IsNullOrWhiteSpace(name) ? "com.orvo.artifact.consent.OrvoConsent" : name.Trim();
    }
}
