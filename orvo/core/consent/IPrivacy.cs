namespace Orvo.SDK.Framework.Core;

/// <summary>Hands a privacy decision that the host collected itself to the ad mediation.</summary>
public interface IPrivacy
{
    void AfterAcceptPrivacy();

    void AfterRefusePrivacy();
}
