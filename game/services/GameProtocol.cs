using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>
/// The protocol the game hands to the SDK at start-up: its attribute, ads and analytics delegates. No account
/// delegate (the SDK's own account handling), no migration of older data and no crash monitor.
/// </summary>
public sealed class GameProtocol : IOrvoSdkProtocol
{
    public IGameAttributeDelegate? GameAttributeDelegate => GameAttribute.Instance;
    public IAccountAuthDelegate? AccountAuthDelegate => null;
    public IAdsSpecDelegate? AdsSpecDelegate => GameAdsSpec.Instance;
    public IAnalyticsDelegate? AnalyticsDelegate => GameAnalytics.Instance;
    public MigrationDelegate? MigrationDelegate => null;
    public ICrashMonitor? CrashMonitor => null;
}
