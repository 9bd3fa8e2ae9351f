using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The engine's start-up, run once when the assembly loads: the asset readers of the rendering and audio, the
/// loop systems that are always there, the particles' view of the physics world, and what each room does on an
/// engine reset (<see cref="EngineModules"/>, in this order). It sits above every room it names, so the core
/// names none of them.
/// </summary>
internal static class EngineStartup
{
#pragma warning disable CA2255 // the engine must know how to read its own asset types before anyone asks
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Sprite.RegisterLoaders();
        Font.RegisterLoader();
        StateGraph.RegisterLoader();
        AudioClip.RegisterLoader();
        InputSystem.Ensure();
        AudioSystem.Ensure();
        RenderSystem.Ensure();
        ParticleSystem.DefaultCollisionWorld = PhysicsParticleWorld.Instance;

        EngineModules.ScenePrefabExists = static path => Resources.Exists<GameObject>(path);
        EngineModules.LoadScenePrefab = static path => Resources.Load<GameObject>(path);
        EngineModules.AddResetStep(nameof(Prefs), Prefs.Reload);
        EngineModules.AddResetStep(nameof(Resources), Resources.UnloadAll);
        EngineModules.AddResetStep(nameof(Application), Application.Reset);
        EngineModules.AddResetStep(nameof(Screen), Screen.Reset);
        EngineModules.AddResetStep(nameof(Clipboard), Clipboard.Reset);
    }
}
