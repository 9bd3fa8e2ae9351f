using System.Runtime.CompilerServices;
using Orvo.SDK.Framework.Utils.Device;

namespace Orvo.Pellix.Platform.Tools;

/// <summary>Binds the device facade as the default source of the SDK's device facts; runs once when the assembly loads.</summary>
internal static class DeviceFactsBinding
{
#pragma warning disable CA2255 // the facts may be asked for before anything else of the assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Bind() => DeviceUtils.DefaultFacts ??= static () => new PlatformDeviceFacts();
}
