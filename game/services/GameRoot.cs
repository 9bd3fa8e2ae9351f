using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>The game's root package: its child packages (none so far) and priority; no start-up work of its own.</summary>
public class GameRoot : OrvoRoot
{
    public GameRoot(List<OrvoPackage>? children = null, int priority = 0) : base(children ?? new List<OrvoPackage>(), priority)
    {
    }
}
