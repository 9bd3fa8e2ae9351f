using Orvo.Bridges;

namespace Orvo.Pellix.Analytics;

/// <summary>The engine object "OrvoAnalyticsMessenger" that receives the collector's callbacks.</summary>
public sealed class AnalyticsMessenger : NativeMessenger<AnalyticsMessenger>, INativeMessengerName
{
    public const string ObjectName = "OrvoAnalyticsMessenger";

    public static string GameObjectName => ObjectName;
}
