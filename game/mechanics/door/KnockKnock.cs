using System.Numerics;
using Engine;
using Game.Common;
using Game.Scripts.Common;
using Velk.Logger;

namespace Game.ItemEvent;

/// <summary>
/// A door that opens after <see cref="RequiredCount"/> taps on <see cref="Target"/> within one window of
/// <see cref="TimeLimit"/> seconds. Windows are consecutive spans counted from <see cref="Execute"/>, not from the
/// first knock. It starts watching by itself when created; an executor holding it waits until it is done. Each knock
/// shows <see cref="knockVfx"/> where the finger touched and plays "knockDoor"; the last plays "door_open" and
/// "openDoor" and enables <see cref="collider"/>. Taps over UI do not count. Game time; main thread only.
/// </summary>
public class KnockKnock : BaseItemEventHandle, IDebuger, ITapReceiver
{
    private const int MaxTouches = 3;

    public GameObject? Target;
    public int RequiredCount = 3;
    public float TimeLimit = 5f;
    public ParticleSystem? knockVfx;
    public Collider2D? collider;
    public ActorSpineCtrl? doorSpineCtrl;
    public Camera? mainCamera;

    [NonSerialized] public Vector3 inputPosition;
    [NonSerialized] public int currentCount;
    [NonSerialized] public float elapsedTime;

    protected override void Awake() => Execute();

    protected override void Start()
    {
        if (!mainCamera.IsAlive()) mainCamera = Camera.main;
    }

    public override void Execute()
    {
        currentCount = 0;
        elapsedTime = 0f;
        isRunning = true;
        isDone = false;
        if (!mainCamera.IsAlive()) mainCamera = Camera.main;
    }

    protected override void Update()
    {
        if (!isRunning || isDone) return;
        elapsedTime += Time.deltaTime;
        if (elapsedTime >= TimeLimit)
        {
            currentCount = 0;
            elapsedTime = 0f;
            return;
        }
        if (!FindKnock(out var world)) return;
        currentCount++;
        ShowKnock(world);
        if (currentCount >= RequiredCount)
        {
            OpenDoor();
            isRunning = false;
            isDone = true;
        }
    }

    private bool FindKnock(out Vector2 world)
    {
        world = default;
        inputPosition = Vector3.Zero;
        var count = Input.touchCount;
        if (count == 0) return false;
        var found = false;
        var n = Math.Min(count, MaxTouches);
        for (var i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began || InputUtils.IsPointerOverUI(touch.Position)) continue;
            inputPosition = new Vector3(touch.Position, 0f);
            found = true;
        }
        if (!found || !mainCamera.IsAlive() || !Target.IsAlive()) return false;
        world = mainCamera!.ScreenToWorldPoint(new Vector2(inputPosition.X, inputPosition.Y));
        var hit = TapQuery.First(world);
        return hit != null && hit.GameObject == Target;
    }

    private void ShowKnock(Vector2 world)
    {
        if (knockVfx.IsAlive())
        {
            knockVfx!.Transform.Position = world;
            knockVfx.Play();
        }
        AudioManager.PlaySound("knockDoor", 0.4f, -1, false, false);
    }

    private void OpenDoor()
    {
        isDone = true;
        if (collider.IsAlive()) collider!.Enabled = true;
        if (doorSpineCtrl.IsAlive()) doorSpineCtrl!.PlayAnimation("door_open", false, true);
        AudioManager.PlaySound("openDoor", 0.4f, -1, false, false);
    }
}
