using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the resource loaders of the rendering, audio and font assets when the engine loads.</summary>
internal static class RenderingModule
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
    }
}
