using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>The game's root package: no children, priority 0, no start-up work of its own.</summary>
public class GameRoot : OrvoRoot
{
    public GameRoot() : base(null, 0)
    {
    }
}
