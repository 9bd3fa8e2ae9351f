using System.Numerics;
using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Reports where the tap of this very frame landed, in world space, through <see cref="OnClickEvent"/>. Executed in
/// a frame without a new tap it reports nothing and is done all the same.
/// </summary>
public class GetInputPositionListener : BaseItemEventHandle
{
    public SceneEvent<Vector3>? OnClickEvent = new();
    public Camera? mainCamera;
    public Vector3 worldPosition;

    public override void Execute()
    {
        Vector2? screen = null;
        if (Input.GetMouseButtonDown(0))
        {
            var mouse = Input.mousePosition;
            screen = new Vector2(mouse.X, mouse.Y);
        }
        else if (Input.touchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            screen = Input.GetTouch(0).Position;
        }

        if (screen is { } point)
        {
            if (mainCamera.IsAlive())
            {
                var world = mainCamera!.ScreenToWorldPoint(new Vector3(point, 0f));
                worldPosition = world;
                OnClick();
            }
            else
            {
                LogConsole.Warning("[GetInputPositionListener] mainCamera is not set; the tap is not reported");
            }
        }
        isDone = true;
    }

    /// <summary>Raises <see cref="OnClickEvent"/> with the stored point on the plane z = 0.</summary>
    public void OnClick()
    {
        worldPosition.Z = 0f;
        OnClickEvent?.Invoke(worldPosition);
    }
}
