/*
 * Checks how SceneManager swaps scenes: from a registered builder or a prefab file, at once or
 * through an asynchronous operation that can be held back. Asynchronous loads advance only as the
 * test steps the loop, so each assertion is tied to a number of frames. Marker counts its own
 * OnDestroy calls, which shows what a switch tore down.
 */
using Kestrolan.Fixtures;

namespace Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    public sealed class Marker : Behaviour
    {
        public int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void AnAsyncLoadHoldsActivationUntilReleasedAndDestroysWhatIsNotKept()
    {
        SceneManager.Register("Main", s => new GameObject("main-root"));
        var gone = new GameObject("boot-only").AddComponent<Marker>();
        var kept = new GameObject("kept").AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(kept);

        var op = SceneManager.LoadSceneAsync("Main");
        // Must be set before the first step, or the load could go on to activate the scene.
        op.HoldActivation = true;
        Assert.Equal(0f, op.Progress);
        Step(1);
        // While held, progress stops at 0.9 however many frames pass, and the old scene stays
        // active with its objects alive.
        Assert.Equal(0.9f, op.Progress);
        Step(10);
        Assert.False(op.IsDone);
        Assert.Equal(SceneManager.BootSceneName, SceneManager.ActiveScene.Name);
        Assert.True(gone.IsAlive());

        op.HoldActivation = false;
        Step(1);
        Assert.True(op.IsDone);
        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.True(op.Task.IsCompletedSuccessfully);
        Assert.False(gone.IsAlive());
        // The local variable still refers to the destroyed component, so its count can be read:
        // OnDestroy ran exactly once.
        Assert.Equal(1, gone.Destroyed);
        Assert.True(kept.IsAlive());
        Assert.NotNull(GameObject.Find("main-root"));
    }

    [Fact]
    public void ASceneWithoutABuilderIsReadFromItsPrefabAndAnUnknownOneIsRefused()
    {
        var assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        // No builder is registered for Lobby, so it has to come from this file, found by scene
        // name under Scenes in the assets root.
        File.WriteAllText(Path.Combine(assets, "Scenes", "Lobby.json"), """{ "prefab": { "name": "Lobby", "children": [ { "name": "Floor" } ] } }""");
        var previous = Engine.Resources.AssetsRoot;
        Engine.Resources.AssetsRoot = assets;
        try
        {
            var scene = SceneManager.LoadScene("Lobby");
            Assert.Equal("Lobby", scene.Name);
            Assert.NotNull(GameObject.Find("Lobby/Floor"));

            // An unknown name does not throw here: the operation completes with Succeeded false,
            // an error is logged and the active scene stays.
            var op = SceneManager.LoadSceneAsync("Nowhere");
            Step(2);
            Assert.True(op.IsDone);
            Assert.False(op.Succeeded);
            Assert.Equal("Lobby", SceneManager.ActiveScene.Name);
            Assert.True(Logged(LogLevel.Error, "no scene named 'Nowhere'"));
        }
        finally
        {
            // The root is static, so it is put back even when an assertion fails; otherwise later
            // tests would load from this test's folder.
            Engine.Resources.AssetsRoot = previous;
        }
    }
}
