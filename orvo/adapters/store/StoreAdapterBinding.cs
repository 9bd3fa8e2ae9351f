using System.Runtime.CompilerServices;
using Orvo.SDK.Framework.Core.Financial.Iap;

namespace Orvo.SDK.Framework.Fainacial.Iap;

/// <summary>Binds the desktop store's adapter as the purchase manager's default; runs once when the assembly loads.</summary>
internal static class StoreAdapterBinding
{
#pragma warning disable CA2255 // the purchase manager may be made before anything else of the assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Bind() => IapManager.DefaultAdapterFactory ??= static (uid, defines) => new StoreInAppPurchase(uid, defines);
}
