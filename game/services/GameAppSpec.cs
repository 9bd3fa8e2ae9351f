using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>The game's "main" app specification, as far as start-up reads it.</summary>
public sealed class GameAppSpec : AppSpec
{
    public GameAppSpec() : base("Kestrolan", "main")
    {
    }
}
