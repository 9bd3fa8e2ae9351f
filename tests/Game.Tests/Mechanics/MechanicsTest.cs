using Engine;
using Kestrolan.Fixtures;

namespace Game.Tests.Mechanics;

/// <summary>
/// Base of the mechanics tests: objects made here are torn down at the end of the test, so their event
/// subscriptions go with them and the next test starts with a clean dispatcher.
/// </summary>
public abstract class MechanicsTest : EngineTest
{
    protected const float Dt = 0.1f;

    protected static T Make<T>(string name = "Item") where T : Component => new GameObject(name).AddComponent<T>();

    /// <summary>Runs one frame of <see cref="Dt"/>.</summary>
    protected static void Frame(int frames = 1) => Step(frames, Dt);

    public override void Dispose()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.GetRootObjects())
                EngineObject.DestroyImmediate(root);
        Time.timeScale = 1f;
        base.Dispose();
    }
}
