using Engine;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Utils.Extensions;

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

    public void Initialize()
    {
        IgcManager.Instance.Initialize().Forget();
        IapManager.Instance.Initialize().Forget();
    }

    public void RefreshSession() { }

    private static Lazy<FinancialManager> NewLazy() => new(() => new FinancialManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
