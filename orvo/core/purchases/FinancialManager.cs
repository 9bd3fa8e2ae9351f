using Engine;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Igc;

namespace Orvo.SDK.Framework.Core.Financial;

/// <summary>The start-up's entry to the purchases: starts the currency, then the purchase manager, neither awaited.</summary>
public sealed class FinancialManager
{
    private static Lazy<FinancialManager> LazyInstance = NewLazy();

    static FinancialManager()
    {
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private FinancialManager() { }

    public static FinancialManager Instance => LazyInstance.Value;

    /// <summary>A start that fails (the SDK's database could not be opened, say) becomes a crash record of its manager.</summary>
    public void Initialize()
    {
        Start(IgcManager.Instance.Initialize, CrashRecord.Igc, "IgcManager");
        Start(IapManager.Instance.Initialize, CrashRecord.Iap, "IapManager");
    }

    private static void Start(Func<Task> initialize, Func<Exception?, string?, CrashRecord> record, string name)
        => initialize.StartGuarded(e => OrvoSdk.CrashCaptured(record(e, name + ".Initialize failed: " + e.Message)));

    public void RefreshSession() { }

    private static Lazy<FinancialManager> NewLazy() => new(() => new FinancialManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
