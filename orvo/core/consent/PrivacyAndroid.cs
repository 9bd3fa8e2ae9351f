using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// Passes the user's consent to the mediation SDK's privacy settings. The mediation's ad-network stand-in installs
/// <see cref="UserConsentSetter"/>; until then each call is logged and kept in <see cref="RecordedConsents"/>.
/// </summary>
public sealed class PrivacyAndroid : IPrivacy
{
    public const string Tag = "PrivacyAndroid";

    private static readonly List<bool> Recorded = new();

    /// <summary>The mediation SDK's user-consent setter; null until the mediation is part of the build.</summary>
    public static Action<bool>? UserConsentSetter { get; set; }

    /// <summary>The consents passed while no setter was installed, oldest first.</summary>
    public static IReadOnlyList<bool> RecordedConsents
    {
        get { lock (Recorded) return Recorded.ToArray(); }
    }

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

    private static void SetUserConsent(bool consent)
    {
        try
        {
            if (UserConsentSetter is { } setter)
            {
                setter(consent);
                return;
            }
            lock (Recorded) Recorded.Add(consent);
            SdkLog.I("user consent " + consent + " recorded (no mediation SDK in this build)", Tag);
        }
        catch (Exception e)
        {
            SdkLog.E(e.Message, Tag, e);
        }
    }
}
