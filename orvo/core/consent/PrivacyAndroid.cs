using Platform.Ads;
using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// Passes the user's consent to the mediation SDK: its privacy-settings class on the Java bridge gets the flag and
/// the engine's current activity. The class handle and the activity are looked up once and kept; a lookup that
/// fails is logged and tried again at the next call.
/// </summary>
public sealed class PrivacyAndroid : IPrivacy
{
    public const string Tag = "PrivacyAndroid";

    /// <summary>The static user-consent setter of the privacy-settings class: (flag, context).</summary>
    public const string UserConsentMethod = "setHasUserConsent";

    private JavaClass? _privacySettings;
    private JavaObject? _activity;

    public void AfterAcceptPrivacy()
    {
        SdkLog.I("---AfterAcceptPrivacy--- start", Tag);
        SetUserConsent(true);
        SdkLog.I("---AfterAcceptPrivacy--- end", Tag);
    }

    public void AfterRefusePrivacy()
    {
        SdkLog.I("---AfterRefusePrivacy--- start", Tag);
        SetUserConsent(false);
        SdkLog.I("---AfterRefusePrivacy--- end", Tag);
    }

    private void SetUserConsent(bool consent)
    {
        var settings = _privacySettings ??= Lookup(static () => JavaBridge.FindClass(AdPartners.PrivacySettingsClass));
        var activity = _activity ??= Lookup(JavaBridge.CurrentActivity);
        if (settings == null || activity == null) return;
        try
        {
            settings.CallStatic(UserConsentMethod, consent, activity);
        }
        catch (Exception e)
        {
            SdkLog.E(e.Message, Tag, e);
        }
    }

    private static T? Lookup<T>(Func<T> find) where T : class
    {
        try
        {
            return find();
        }
        catch (Exception e)
        {
            SdkLog.E("获取Android Activity失败: " + e.Message, Tag, e);
            return null;
        }
    }
}
