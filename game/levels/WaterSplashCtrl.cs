using System.Numerics;
using Engine;
using Game.Common.Audio;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// A row of water jets, one animation controller and one touch collider each. Left alone the jets rest
/// <see cref="IdleInterval"/> seconds, then all spurt short for <see cref="SplashDuring"/>; a finger on exactly one
/// jet when a rest ends makes the others spurt long instead; a finger over two or more jets holds the rest until it
/// moves. <see cref="GameFinished"/> freezes the fountain. Scaled time; every splash sound, and every wait before one,
/// ends with this object. Main thread only.
/// </summary>
public class WaterSplashCtrl : Behaviour
{
    private const float Volume = 0.4f;
    private const float SoundDelay = 0.35f;

    public float IdleInterval = 3f;
    public float SplashDuring = 3f;
    public List<StateAnimator?>? anims;
    public List<Collider2D?>? colliders;
    public Camera? targetCamera;
    public int pressCount;
    public List<int> touchedIndices = new();
    public bool isStop;
    public float idleTimer;
    public float splashTimer;
    public bool isShortSplashing;
    public bool isLongSplashing;
    public SoundHandle? splash;
    public Camera? mainCamera;
    private readonly List<SoundHandle> _sounds = new();
    private bool _missing;

    protected override void Awake() => InitCamera();

    protected override void Start()
    {
        if (anims == null) Missing(nameof(anims));
        if (colliders == null) Missing(nameof(colliders));
    }

    private void Missing(string field)
    {
        LogConsole.Warning($"[WaterSplashCtrl] '{field}' is not set on {GameObject.Name}; the fountain does nothing");
        _missing = true;
    }

    private void InitCamera()
    {
        mainCamera = targetCamera.IsAlive() ? targetCamera : Camera.main ?? GameObject.FindFirstOfType<Camera>();
    }

    /// <summary>Scene wiring: stops the fountain for good, a splash in progress included.</summary>
    public void GameFinished() => isStop = true;

    public int GetPressCount() => pressCount;

    protected override void Update()
    {
        if (isStop || _missing) return;
        UpdateTouchInput();
        UpdateSplashState();
    }

    private void UpdateTouchInput()
    {
        if (TryGetInputPosition(out var screen))
        {
            GetTouchedIndices(screen);
            pressCount = touchedIndices.Count;
            return;
        }
        pressCount = 0;
        touchedIndices.Clear();
    }

    private static bool TryGetInputPosition(out Vector2 screen)
    {
        screen = default;
        if (Input.touchCount <= 0) return false;
        var touch = Input.GetTouch(0);
        if (touch.Phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)) return false;
        screen = touch.Position;
        return true;
    }

    private List<int> GetTouchedIndices(Vector2 screen)
    {
        touchedIndices.Clear();
        if (!mainCamera.IsAlive() || colliders == null) return touchedIndices;
        var world = ScreenToWorldPosition(screen);
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].IsAlive() && colliders[i]!.ContainsPoint(world)) touchedIndices.Add(i);
        return touchedIndices;
    }

    private Vector2 ScreenToWorldPosition(Vector2 screen)
    {
        // The world is flat: no depth to convert at.
        return mainCamera.IsAlive() ? mainCamera!.ScreenToWorldPoint(screen) : Vector2.Zero;
    }

    private void UpdateSplashState()
    {
        if (isShortSplashing || isLongSplashing) UpdateSplash();
        else UpdateIdle();
    }

    private void UpdateSplash()
    {
        splashTimer += Time.deltaTime;
        if (splashTimer < SplashDuring) return;
        if (isShortSplashing) EndShortSplash();
        else EndLongSplash();
    }

    private void UpdateIdle()
    {
        idleTimer += Time.deltaTime;
        if (idleTimer < IdleInterval) return;
        if (pressCount == 0) StartShortSplash();
        else if (pressCount == 1) TriggerLongSplash(touchedIndices[0]);
    }

    private void StartShortSplash()
    {
        isShortSplashing = true;
        splashTimer = 0f;
        foreach (var a in anims!)
        {
            if (!a.IsAlive()) continue;
            a!.SetTrigger("short");
            a.SetBool("stay_short", true);
            PlaySplash().Forget();
        }
    }

    private void EndShortSplash()
    {
        isShortSplashing = false;
        idleTimer = 0f;
        foreach (var a in anims!)
            if (a.IsAlive()) a!.SetBool("stay_short", false);
    }

    private void TriggerLongSplash(int touchedIndex)
    {
        if (isLongSplashing) return;
        splashTimer = 0f;
        isLongSplashing = true;
        for (var i = 0; i < anims!.Count; i++)
        {
            var a = anims[i];
            if (i == touchedIndex || !a.IsAlive()) continue;
            a!.SetTrigger("long");
            a.SetBool("stay_long", true);
            PlaySplash().Forget();
        }
    }

    private void EndLongSplash()
    {
        isLongSplashing = false;
        idleTimer = 0f;
        foreach (var a in anims!)
            if (a.IsAlive()) a!.SetBool("stay_long", false);
    }

    public async Task PlaySplash()
    {
        await FrameTask.Delay(SoundDelay, false, DestroyToken);
        var handle = AudioManager.PlaySound("splash", Volume);
        if (handle == null) return;
        splash = handle;
        _sounds.RemoveAll(s => !s.IsInUse);
        _sounds.Add(handle);
    }

    protected override void OnDestroy()
    {
        // Every jet started its own sound; all of them end with the fountain, not only the last one.
        foreach (var s in _sounds) s.Stop();
        _sounds.Clear();
        splash?.Stop();
    }
}
