using Orvo.Bridges;

namespace Orvo.Consent;

/// <summary>The engine object "OrvoConsentMessenger" that receives the consent plugin's callbacks.</summary>
public sealed class ConsentMessenger : NativeMessenger<ConsentMessenger>, INativeMessengerName
{
    public const string ObjectName = "OrvoConsentMessenger";

    public static string GameObjectName => ObjectName;
}
