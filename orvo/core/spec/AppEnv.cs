namespace Orvo.SDK.Framework.Core;

/// <summary>What the host hands to <see cref="OrvoSdk.Initialize"/>: its specification, protocol and root package.</summary>
public sealed record AppEnv(AppSpec AppSpec, IOrvoSdkProtocol Protocol, OrvoRoot Root);
