using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>The game's "main" app specification, as far as start-up and the settings popup's links read it.</summary>
public sealed class GameAppSpec : AppSpec
{
    /// <summary>The app's web host (a deployment value; a placeholder until the game has its site).</summary>
    public const string WebHost = "https://www.kestrolan.example";

    public GameAppSpec() : base("Kestrolan", "main")
    {
    }

    public string PolicyUrl => WebHost + "/policy.html";

    public string TermsUrl => WebHost + "/termsofservice.html";
}
