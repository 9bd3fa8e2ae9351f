using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>The game's answers to the SDK's callbacks; its delegates join with the SDK areas that call them, none so far.</summary>
public sealed class GameProtocol : IOrvoSdkProtocol
{
    public IGameAttributeDelegate? GameAttributeDelegate => null;
    public IAccountAuthDelegate? AccountAuthDelegate => null;
    public IAdsSpecDelegate? AdsSpecDelegate => null;
    public IAnalyticsDelegate? AnalyticsDelegate => null;
    public MigrationDelegate? MigrationDelegate => null;
    public ICrashMonitor? CrashMonitor => null;
}
