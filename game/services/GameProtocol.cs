using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>The game's answers to the SDK's callbacks; its delegates join with the SDK areas that call them.</summary>
public sealed class GameProtocol : IOrvoSdkProtocol
{
}
