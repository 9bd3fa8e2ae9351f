using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.SDK.Framework.Core;

/// <summary>How the SDK calls back into the host application; any delegate may be null.</summary>
public interface IOrvoSdkProtocol
{
    IGameAttributeDelegate? GameAttributeDelegate { get; }
    IAccountAuthDelegate? AccountAuthDelegate { get; }
    IAdsSpecDelegate? AdsSpecDelegate { get; }
    IAnalyticsDelegate? AnalyticsDelegate { get; }
    MigrationDelegate? MigrationDelegate { get; }
    ICrashMonitor? CrashMonitor { get; }
}

/// <summary>The player's progress as analytics and the account read it.</summary>
public interface IGameAttributeDelegate
{
    string LevelName { get; }
    int Level { get; }
    int BestLevel { get; }
}

/// <summary>The host's answers to account changes; each answer says whether the host has handled it.</summary>
public interface IAccountAuthDelegate
{
    Task<List<IAuthCredentialDelegate>> BuildSupportedAuthCredentialDelegates();
    Task<bool> OnLogin(AccountAuth auth);
    Task<bool> OnLogout(OrvoUser logoutUser);
    Task<bool> OnAnonymousLogout(OrvoUser logoutUser);
    Task<bool> OnAnonymousLogin(AccountAuth auth);
    Task<bool> OnConflict();
    Task<bool> OnAccountDeleted();
}

/// <summary>The host's ads specification: the adapter to use and the host's say on interstitials and on starting ads at all.</summary>
public interface IAdsSpecDelegate
{
    Task<Spec.Protocols.Ads.OrvoAdsSdk> BuildAdsSdk();

    /// <summary>A value decides whether an interstitial may show in <paramref name="scene"/>; null leaves it to the ads manager.</summary>
    Utils.Ads.Data.AdCause? CanShowInterstitial(string scene);

    /// <summary>May veto starting the ads (false); null lets them start.</summary>
    Func<Task<bool>>? DeferredInitPredictor { get; }
}

/// <summary>The host's analytics set-up: its transmitters, its routing rules and its say on the configuration.</summary>
public interface IAnalyticsDelegate
{
    /// <summary>The configuration the hub uses; the default keeps the remote one.</summary>
    Analytics.AnalyticsConfig? BuildAnalyticsConfig(Analytics.AnalyticsConfig? config) => config;

    /// <summary>Transmitters registered before the hub's recorder, in list order.</summary>
    List<Analytics.IAnalyticsTransmitter>? CustomTransmitters => null;

    Dictionary<string, Analytics.Strategy.StrategyRule>? ExplicitRules => null;

    List<Analytics.Strategy.StrategyRule>? PriorityRules => null;
}

/// <summary>Receives every crash record the SDK captures.</summary>
public interface ICrashMonitor
{
    void OnCrashCaptured(CrashRecord record);
}

/// <summary>One step of moving the host's older data into the SDK's stores.</summary>
public interface IMigrator
{
    Task<bool> Migrate();
}

/// <summary>Runs the host's migrators in order on the main thread; one that throws is logged and the next still runs.</summary>
public class MigrationDelegate
{
    private readonly List<IMigrator> _migrators;

    public MigrationDelegate(IEnumerable<IMigrator>? migrators) => _migrators = migrators == null ? new List<IMigrator>() : new List<IMigrator>(migrators);

    public virtual async Task Migrate()
    {
        foreach (var migrator in _migrators)
        {
            await MainThread.Switch();
            try
            {
                await migrator.Migrate();
            }
            catch (Exception e)
            {
                Utils.Log.Log.W("Migration failed " + e);
            }
        }
    }
}
