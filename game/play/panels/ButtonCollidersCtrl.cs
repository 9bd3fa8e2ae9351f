using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scripts.Common;
using Game.Play;

namespace Game;

/// <summary>
/// Shared work of the level components that turn the gameplay panel's control buttons into world platforms: once
/// the panel exists (tried 0.1 s of game time after each enabling, then every 0.1 s while it is missing) one box
/// collider on the layer "Ground" is made per button, and every frame each collider is put at the world point
/// under its button. The colliders go with the level object. Main thread only.
/// </summary>
public abstract class ButtonCollidersCtrl : Behaviour
{
    private const string InitCall = "InitializeColliders";
    private const float RetrySeconds = 0.1f;

    public Vector2 colliderSize = new(1f, 1f);
    public float colliderZPosition;
    public Camera? sceneCamera;

    [NonSerialized] public List<GameObject?>? worldColliders;
    [NonSerialized] public List<RectTransform?>? buttonRects;
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public Camera? uiCamera;
    [NonSerialized] public Camera? worldCamera;
    [NonSerialized] public bool isInitialized;

    /// <summary>The class name the warnings begin with.</summary>
    protected abstract string LogName { get; }

    /// <summary>Whether the colliders let bodies pass and only report contacts.</summary>
    protected abstract bool CollidersAreTriggers { get; }

    protected override void Start()
    {
        worldColliders = new List<GameObject?>();
        buttonRects = new List<RectTransform?>();
        worldCamera = sceneCamera.IsAlive() ? sceneCamera : Camera.main ?? GameObject.FindFirstOfType<Camera>();
    }

    protected override void OnEnable()
    {
        if (!isInitialized) ScheduleCall(InitCall, RetrySeconds, InitializeColliders);
    }

    protected override void OnDisable() => CancelCall(InitCall);

    protected override void Update() => UpdateColliderPositions();

    protected override void OnDestroy()
    {
        if (worldColliders == null) return;
        foreach (var go in worldColliders)
            if (go.IsAlive()) Destroy(go);
        worldColliders.Clear();
    }

    public void InitializeColliders()
    {
        if (isInitialized) return;
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;
        if (!panel.IsAlive())
        {
            LogConsole.Warning("[" + LogName + "] PlayCtrl or CurrentGamePlayPanel is null, will retry later");
            ScheduleCall(InitCall, RetrySeconds, InitializeColliders);
            return;
        }
        if (!FindPanelParts(panel!)) return;

        canvas = panel!.GetComponentInParent<Canvas>() ?? GameObject.FindFirstOfType<Canvas>();
        if (!canvas.IsAlive())
        {
            LogConsole.Warning("[" + LogName + "] Canvas not found");
            return;
        }
        uiCamera = canvas!.RenderMode switch
        {
            CanvasRenderMode.ScreenCamera when canvas.WorldCamera.IsAlive() => canvas.WorldCamera,
            CanvasRenderMode.WorldSpace => canvas.WorldCamera,
            _ => null,
        };

        worldColliders ??= new List<GameObject?>();
        buttonRects ??= new List<RectTransform?>();
        if (!CreateColliders(panel)) return;
        isInitialized = true;
    }

    /// <summary>Finds what the component needs on the panel besides its canvas; false (after a warning) stops for good.</summary>
    protected virtual bool FindPanelParts(Component panel) => true;

    /// <summary>Makes one collider per button found; false (after a warning) stops for good.</summary>
    protected abstract bool CreateColliders(Component panel);

    /// <summary>Follows <paramref name="button"/> with a new collider named after its index and object.</summary>
    protected void AddCollider(Transform button, int index)
    {
        if (button is not RectTransform rect) return;
        buttonRects!.Add(rect);
        var go = new GameObject(string.Format("ButtonCollider_{0}_{1}", index, button.GameObject.Name)) { Layer = Layers.Ground };
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = Vector2.Zero;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = colliderSize;
        box.IsTrigger = CollidersAreTriggers;
        worldColliders!.Add(go);
    }

    public void UpdateColliderPositions()
    {
        if (!canvas.IsAlive() || !worldCamera.IsAlive() || buttonRects == null || worldColliders == null) return;
        if (buttonRects.Count != worldColliders.Count) return;
        for (var i = 0; i < buttonRects.Count; i++)
        {
            var rect = buttonRects[i];
            var go = worldColliders[i];
            if (!rect.IsAlive() || !go.IsAlive()) continue;
            var p = ConvertUIToWorldPosition(rect);
            go!.Transform.Position = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The world point under a UI rectangle, at z = <see cref="colliderZPosition"/>.</summary>
    public Vector3 ConvertUIToWorldPosition(RectTransform? rect)
    {
        if (!canvas.IsAlive() || !worldCamera.IsAlive() || !rect.IsAlive()) return Vector3.Zero;
        return CommonUtility.ConvertUIToWorldPosition(rect!, canvas!, uiCamera, worldCamera!, colliderZPosition);
    }
}
