/*
 * Reads a prefab from JSON text, makes two copies and fires the executor of one, to prove that
 * references inside a prefab point into the copy that holds them. The call runs from the root's
 * TriggerExecutor to the listener on the child "Step", and from there back to CallTarget on the
 * root.
 */
using Engine;
using Game.ItemEvent;

namespace Game.Tests.Mechanics;

/// <summary>Executors, handles and scene events as a level file carries them, and in copies of it.</summary>
public sealed class ScenePrefabTests : MechanicsTest
{
    private const string Level = """
    {
      "prefab": {
        "name": "Lever",
        "components": [
          { "type": "TriggerExecutor", "fields": { "Mode": "Sequence", "items": [ { "ref": "Step", "component": "EventHandleListener" }, null ] } },
          { "type": "CallTarget" }
        ],
        "children": [
          { "name": "Step", "components": [
            { "type": "EventHandleListener", "fields": { "Handle": { "calls": [ { "target": { "ref": "", "component": "CallTarget" }, "method": "Ping" } ] } } }
          ] }
        ]
      }
    }
    """;

    /// <summary>
    /// The reader finds components by type name, so the assembly that holds CallTarget must be
    /// registered before the level text is read.
    /// </summary>
    public ScenePrefabTests() => ComponentTypes.RegisterAssembly(typeof(CallTarget).Assembly);

    [Fact]
    public void A_wired_scene_event_calls_the_listener_of_its_own_copy()
    {
        var template = PrefabReader.ReadText(Level, "Level/Lever");
        Assert.True(template != null, string.Join("\n", LogMessages(LogLevel.Error)));
        var a = EngineObject.Instantiate(template!);
        var b = EngineObject.Instantiate(template!);
        a.GetComponent<TriggerExecutor>()!.OnTriggerExecute(null);
        Frame(3);
        Assert.Equal(1, a.GetComponent<CallTarget>()!.Calls);
        Assert.Equal(0, b.GetComponent<CallTarget>()!.Calls);
        // The null entry in the items list must not hold up the run: the executor has finished
        // after three frames.
        Assert.False(a.GetComponent<TriggerExecutor>()!.isRunning);
    }
}
