/*
 * Turns raw device state into the per-frame answers that game code polls. The first use of Input
 * registers one InputSystem with the engine loop, which calls Input.Sample through SampleInput.
 * Sample compares InputDevice with the state kept from the previous call and stores the
 * differences as down, up and touch phases. Mouse buttons are sampled before touches because the
 * mouse-driven touch 0 depends on the left button. Sampling also uses up the device's scroll and
 * key taps, so a second call in one frame would lose what the first one found.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// What the player does this frame, sampled from <see cref="InputDevice"/> at the start of the frame:
/// touches with their phases, mouse buttons held and pressed or released this frame, the mouse position and
/// keys. A touch that ends is reported once with <see cref="TouchPhase.Ended"/> and is gone the frame after.
/// Main thread only.
/// </summary>
public static class Input
{
    private const int MaxTouches = 10;
    private static readonly Touch[] CurrentTouches = new Touch[MaxTouches];
    /// <summary>
    /// Last reported position by finger id. An id with no entry is reported as Began, and an entry
    /// whose finger has left the device is reported as Ended or Canceled, then removed.
    /// </summary>
    private static readonly Dictionary<int, Vector2> Previous = new();
    private static readonly List<int> Gone = new();
    private static readonly HashSet<KeyCode> HeldKeys = new(), DownKeys = new(), UpKeys = new(), PendingUp = new();
    private static readonly bool[] Held = new bool[3], Down = new bool[3], Up = new bool[3];
    private static int _touchCount;
    // Whether last frame's finger 0 was the mouse (its end is then where the mouse is) or a real touch.
    private static bool _fingerZeroWasMouse;

    static Input() => InputSystem.Ensure();

    public static int touchCount => _touchCount;

    public static Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"[Input] touch {index} of {_touchCount}");
        return CurrentTouches[index];
    }

    /// <summary>This frame's touches (a copy).</summary>
    public static Touch[] touches => CurrentTouches.AsSpan(0, _touchCount).ToArray();

    /// <summary>
    /// Read live from the device, so a write between two samples shows at once, unlike the buttons
    /// and keys.
    /// </summary>
    public static Vector3 mousePosition => new(InputDevice.MousePosition, 0);
    public static Vector2 mouseScrollDelta { get; private set; }
    public static bool mousePresent => InputDevice.MousePresent;
    public static bool touchSupported => true;

    public static bool GetMouseButton(int button) => (uint)button < 3 && Held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && Up[button];

    public static bool GetKey(KeyCode key) => HeldKeys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => DownKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => UpKeys.Contains(key);
    public static bool anyKey => HeldKeys.Count > 0 || Held[0] || Held[1] || Held[2];
    public static bool anyKeyDown => DownKeys.Count > 0 || Down[0] || Down[1] || Down[2];

    internal static void Sample()
    {
        for (var b = 0; b < 3; b++)
        {
            var now = InputDevice.MouseButtons[b];
            // Down and Up compare against the previous frame's Held, so Held must be overwritten
            // last.
            Down[b] = now && !Held[b];
            Up[b] = !now && Held[b];
            Held[b] = now;
        }
        mouseScrollDelta = InputDevice.ScrollDelta;
        InputDevice.ScrollDelta = Vector2.Zero;

        DownKeys.Clear();
        UpKeys.Clear();
        foreach (var k in PendingUp)
        {
            if (HeldKeys.Remove(k)) UpKeys.Add(k);
        }
        PendingUp.Clear();
        foreach (var k in InputDevice.Keys)
            if (HeldKeys.Add(k)) DownKeys.Add(k);
        foreach (var k in HeldKeys)
            if (!InputDevice.Keys.Contains(k) && !DownKeys.Contains(k)) UpKeys.Add(k);
        // Released keys leave the held set here, so GetKey is already false in the frame where
        // GetKeyUp is true.
        HeldKeys.RemoveWhere(k => UpKeys.Contains(k));
        // Tapping Space when it is not otherwise held makes it held and down in this frame;
        // PendingUp releases it at the next Sample, where GetKeyUp is true and GetKey false.
        foreach (var k in InputDevice.KeyTaps)
        {
            if (HeldKeys.Add(k)) DownKeys.Add(k);
            PendingUp.Add(k);
        }
        InputDevice.KeyTaps.Clear();

        SampleTouches();
    }

    private static void SampleTouches()
    {
        var n = 0;
        var raw = InputDevice.Touches;
        var useMouse = InputDevice.MouseAsTouch && raw.Count == 0;
        // Fingers that went away since the last frame end (or were cancelled).
        Gone.Clear();
        foreach (var (id, pos) in Previous)
        {
            var still = useMouse ? id == 0 && Held[0] : raw.ContainsKey(id);
            // An end that finds no free slot stays in Previous and is tried again next frame.
            if (still || n >= MaxTouches) continue;
            var phase = InputDevice.CancelledTouches.Remove(id) ? TouchPhase.Canceled : TouchPhase.Ended;
            // A mouse last seen at (100, 50) and released at (104, 50) ends there with delta (4,
            // 0); a real finger ends at its last known position with zero delta.
            var last = useMouse && id == 0 && _fingerZeroWasMouse ? InputDevice.MousePosition : pos;
            CurrentTouches[n++] = new Touch(id, last, last - pos, phase);
            Gone.Add(id);
        }
        foreach (var id in Gone) Previous.Remove(id);

        if (useMouse)
        {
            if (Held[0] && n < MaxTouches) n = Track(0, InputDevice.MousePosition, n);
        }
        else
        {
            foreach (var (id, pos) in raw)
                if (n < MaxTouches) n = Track(id, pos, n);
        }
        _touchCount = n;
        _fingerZeroWasMouse = useMouse && Held[0];
    }

    /// <summary>
    /// Writes slot n and returns the next free index; the caller must ensure n is below MaxTouches.
    /// </summary>
    private static int Track(int id, Vector2 pos, int n)
    {
        if (Previous.TryGetValue(id, out var before))
        {
            var delta = pos - before;
            CurrentTouches[n++] = new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        else CurrentTouches[n++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began);
        Previous[id] = pos;
        return n;
    }

    /// <summary>
    /// Clearing Previous and the held sets along with the device means the next Sample reports no
    /// leftover ends or releases.
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(CurrentTouches);
        _touchCount = 0;
        _fingerZeroWasMouse = false;
        Previous.Clear();
        HeldKeys.Clear();
        DownKeys.Clear();
        UpKeys.Clear();
        PendingUp.Clear();
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        mouseScrollDelta = Vector2.Zero;
        InputDevice.Reset();
    }
}

/// <summary>Samples <see cref="Input"/> in the first phase of every frame.</summary>
public sealed class InputSystem : LoopSystem
{
    private static InputSystem? _instance;

    public override int Order => -1000;

    public static void Ensure()
    {
        if (_instance != null) return;
        _instance = new InputSystem();
        EngineLoop.AddSystem(_instance);
    }

    public override void SampleInput(float unscaledDelta) => Input.Sample();

    public override void Reset() => Input.Reset();
}
