/*
 * Builds the start-up prefab's path from the root's startUpAppName, awaits the asset from App.Res
 * and instantiates it; OnEnter starts this work without waiting for its end.
 */
using Engine;

namespace Tiller;

/// <summary>Loads the start-up content of <see cref="App.startUpAppName"/> from the default package and instantiates it.</summary>
public class ProcedureGame : FsmState<App>
{
    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        StartUp().Forget();
    }

    private static async Task StartUp()
    {
        var app = App.Require(App.Instance, nameof(App.Instance), nameof(ProcedureGame));
        var path = "Assets/" + app.startUpAppName + "/Bundles/Root/Root.prefab";
        // The second argument is the owner tag that ReleaseAsset takes, and a null template
        // becomes an exception naming the path.
        var template = await App.Require(App.Res, nameof(App.Res), nameof(ProcedureGame)).LoadAssetAsync<GameObject>(path, "ProcedureGame")
            ?? throw new InvalidOperationException($"[ProcedureGame] no start-up content at '{path}'");
        EngineObject.Instantiate(template);
    }
}
