namespace Orvo.SDK.Framework.Core;

/// <summary>The host's door for a privacy decision it collected itself; the SDK never calls it on its own.</summary>
public sealed class PrivacyManager
{
    private static readonly Lazy<PrivacyManager> LazyInstance = new(() => new PrivacyManager());
    private static readonly Lazy<IPrivacy> LazyAgent = new(() => new PrivacyAndroid());

    private PrivacyManager() { }

    public static PrivacyManager Instance => LazyInstance.Value;

    public static IPrivacy PrivacyAgent => LazyAgent.Value;

    public void AfterAcceptPrivacy() => PrivacyAgent.AfterAcceptPrivacy();

    public void AfterRefusePrivacy() => PrivacyAgent.AfterRefusePrivacy();
}
