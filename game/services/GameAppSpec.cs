using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>
/// The game's "main" app specification: the default deployment, empty details and remote defaults, and no ads
/// or product profile, until the game's generated specification takes its place.
/// </summary>
public sealed class GameAppSpec : AppSpec
{
    /// <summary>The app's web host (a deployment value; a placeholder until the game has its site).</summary>
    public const string WebHost = "https://www.kestrolan.example";

    public GameAppSpec() : base("Kestrolan", "main", new AppDetails(), new Deployment(), null, null, new RemoteConfigSpec(null, null))
    {
    }

    public string PolicyUrl => WebHost + "/policy.html";

    public string TermsUrl => WebHost + "/termsofservice.html";
}
