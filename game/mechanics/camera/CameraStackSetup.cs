using Engine;

namespace Game;

/// <summary>Records the scene camera (its own) and the UI camera of a camera stack; nothing else.</summary>
public class CameraStackSetup : Behaviour
{
    public Camera? sceneCamera;
    public Camera? uiCamera;

    protected override void Start() => sceneCamera = GetComponent<Camera>();
}
