namespace Orvo;

/// <summary>The consent plugin as the consent flow drives it.</summary>
public interface IConsentAgent
{
    /// <summary>Binds the plugin and tells it where to send its callbacks.</summary>
    void Init(string objectName, string callbackName);

    /// <summary>Starts a consent request; the outcome arrives later as a callback.</summary>
    void RequestGDPR(string? deviceId, int debugGeography);

    /// <summary>The current purpose flags ("" when none).</summary>
    string GetPurposesValue();

    /// <summary>Forgets the stored consent.</summary>
    void ResetGDPR();
}
