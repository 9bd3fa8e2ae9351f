/*
 * Ties UI blocks to world colliders and runs the spring flight. OnEnable schedules
 * InitializeColliders, which tries again until the gameplay panel exists, then fills
 * levelBlockRects and worldColliders in step: box i belongs to block i. Update then moves each box
 * to its block's converted position. The flight is separate: PlaySpring turns control off and
 * launches the actor, and StopSpringJump, which acts only while control is off, hands it back
 * through WaitingToStopSpringJump. OnDestroy removes the boxes and restores the physics step.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Level;
using Game.Play;
using Game.Scripts.Common;
using Velk.Logger;

namespace Game;

/// <summary>
/// The level-32 script: every "levelBlock" element of the current gameplay panel gets a solid box in the world that
/// follows it on screen every frame, so the character can stand on the level number. A spring board launches the
/// character on a long, slow-falling arc with input off; the landing trigger ends the flight. While the level is
/// loaded the physics steps at 120 Hz; the step it had before comes back when the level goes. Main thread only.
/// </summary>
public class Level32Ctrl : Behaviour, IDebuger
{
    public const string BlockName = "levelBlock";
    public const float LevelFixedStep = 1f / 120f;
    private const string InitCall = nameof(InitializeColliders);
    private const float RetryDelay = 0.1f;

    public SpringJoint2D? springJoint;
    public BaseLevelCtrl? levelCtrl;
    public ActorCtrl? actor;
    public ParticleSystem? knock;
    public Vector2 colliderSize = new(1f, 1f);
    public float colliderZPosition;
    public Camera? sceneCamera;
    public List<GameObject>? worldColliders;
    public List<RectTransform>? levelBlockRects;
    private Canvas? canvas;
    private Camera? uiCamera;
    private Camera? worldCamera;
    private bool isInitialized;
    private float? _stepBefore;

    public bool IsInitialized => isInitialized;

    protected override void OnEnable()
    {
        if (!isInitialized) ScheduleCall(InitCall, RetryDelay, InitializeColliders);
    }

    /// <summary>
    /// Drops a pending attempt while disabled; OnEnable schedules a new one as long as
    /// isInitialized is false.
    /// </summary>
    protected override void OnDisable() => CancelCall(InitCall);

    public void InitializeColliders()
    {
        if (isInitialized) return;
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;
        if (!panel.IsAlive())
        {
            LogConsole.Warning("[Level32Ctrl] PlayCtrl or CurrentGamePlayPanel is null, will retry later");
            // Uses the same call name as OnEnable, so OnDisable can cancel this retry too.
            ScheduleCall(InitCall, RetryDelay, InitializeColliders);
            return;
        }
        worldColliders = new List<GameObject>();
        levelBlockRects = new List<RectTransform>();
        worldCamera = sceneCamera.IsAlive() ? sceneCamera : Camera.main;
        worldCamera ??= GameObject.FindFirstOfType<Camera>();
        canvas = panel!.GetComponentInParent<Canvas>() ?? GameObject.FindFirstOfType<Canvas>();
        if (!canvas.IsAlive())
        {
            LogConsole.Warning("[Level32Ctrl] Canvas not found");
            return;
        }
        // The camera handed to the UI-to-world conversion: the canvas's own camera in the two
        // camera-based modes, null in any other mode or when a ScreenCamera canvas has lost its
        // camera.
        uiCamera = canvas!.RenderMode switch
        {
            CanvasRenderMode.ScreenCamera => canvas.WorldCamera.IsAlive() ? canvas.WorldCamera : null,
            CanvasRenderMode.WorldSpace => canvas.WorldCamera,
            _ => null,
        };
        FindLevelBlocks(panel.Transform);
        if (levelBlockRects.Count == 0)
        {
            LogConsole.Warning("[Level32Ctrl] No levelBlock found");
            return;
        }
        for (var i = 0; i < levelBlockRects.Count; i++) CreateColliderForLevelBlock(levelBlockRects[i], i);
        isInitialized = true;
        // Saved before the overwrite, and only if nothing is saved yet, so the value kept is the
        // step from before this level and not 1/120 s.
        _stepBefore ??= Time.fixedDeltaTime;
        Time.fixedDeltaTime = LevelFixedStep;
        UpdateColliderPositions();
    }

    /// <summary>Depth first, a node before its children: every rectangle named "levelBlock".</summary>
    public void FindLevelBlocks(Transform parent)
    {
        // The search goes on below a match, so a block nested in another gets its own box. The
        // name must match exactly, including case.
        if (parent.Name == BlockName && parent is RectTransform rt) levelBlockRects!.Add(rt);
        for (var i = 0; i < parent.ChildCount; i++) FindLevelBlocks(parent.GetChild(i));
    }

    public void CreateColliderForLevelBlock(RectTransform block, int index)
    {
        var go = new GameObject(string.Format("LevelBlockCollider_{0}_{1}", index, block.Name));
        go.Transform.SetParent(Transform, false);
        go.Layer = Layers.NameToLayer("TriggerItem");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = colliderSize;
        // Only a starting place: InitializeColliders ends with UpdateColliderPositions, which
        // moves the box onto its block.
        go.Transform.Position = Vector2.Zero;
        worldColliders!.Add(go);
    }

    protected override void Update() => UpdateColliderPositions();

    public void UpdateColliderPositions()
    {
        if (!canvas.IsAlive() || !worldCamera.IsAlive() || worldColliders == null || levelBlockRects == null) return;
        // The lists are paired by index, so unequal lengths would put boxes on the wrong blocks.
        if (worldColliders.Count != levelBlockRects.Count) return;
        for (var i = 0; i < worldColliders.Count; i++)
        {
            var block = levelBlockRects[i];
            var go = worldColliders[i];
            // A destroyed block or box is skipped, not removed, which keeps the later indices
            // paired; a box whose block is gone stays where it last was.
            if (!block.IsAlive() || !go.IsAlive()) continue;
            var p = ConvertUIToWorldPosition(block);
            go.Transform.Position = new Vector2(p.X, p.Y);
        }
    }

    public Vector3 ConvertUIToWorldPosition(RectTransform rect)
    {
        if (!canvas.IsAlive() || !worldCamera.IsAlive()) return Vector3.Zero;
        return CommonUtility.ConvertUIToWorldPosition(rect, canvas!, uiCamera, worldCamera!, colliderZPosition);
    }

    /// <summary>Scene wiring: the board's trigger.</summary>
    public void TriggerSpring(Collider2D? _) => PlaySpring().Forget();

    /// <summary>
    /// Timeline: the board dips 0.2 units in 0.1 s, the launch comes at 0.2 s and the spin at 0.8
    /// s. The references are checked again after each wait because the objects may be destroyed
    /// meanwhile.
    /// </summary>
    public async Task PlaySpring()
    {
        var ct = DestroyToken;
        if (!springJoint.IsAlive() || !levelCtrl.IsAlive() || !actor.IsAlive())
        {
            LogConsole.Warning("[Level32Ctrl] 'springJoint', 'levelCtrl' or 'actor' is not set; the spring board does nothing");
            return;
        }
        AudioManager.PlaySound("boardTrigger", 0.4f);
        var board = springJoint!.Transform;
        _ = board.TweenLocalMoveY(board.LocalPosition.Y - 0.2f, 0.1f);
        await FrameTask.Delay(0.2f, false, ct);
        if (!levelCtrl.IsAlive() || !actor.IsAlive()) return;
        // Control goes off before the launch; the same flag later tells StopSpringJump that a
        // flight is under way.
        levelCtrl!.SetCtrlable(false);
        if (springJoint.IsAlive()) springJoint!.Enabled = true;
        AudioManager.PlaySound("spring");
        actor!.Knockback(new Vector2(0.08f, 0.6f), 70f).Forget();
        if (actor.RB.IsAlive()) actor.RB!.GravityScale = 1.5f;
        await FrameTask.Delay(0.6f, false, ct);
        // Control that is already back means the flight is over, and a spin started now would have
        // nothing left to stop it. A landing trigger 0.05 s after launch returns control at 0.55
        // s, before this check at 0.6 s, so the spin is skipped.
        if (!levelCtrl.IsAlive() || !actor.IsAlive() || levelCtrl!.ActorCtrlable) return;
        actor!.Transform.LocalRotation = 0f;
        // One full turn in 3 s, or 120 degrees per second; a flight that ends sooner has it cut
        // off in WaitingToStopSpringJump.
        _ = actor.Transform.TweenRotate(360f, 3f, RotateMode.Beyond360);
    }

    /// <summary>Scene wiring: the trigger that ends the flight; only while input is off.</summary>
    public void StopSpringJump()
    {
        if (levelCtrl.IsAlive() && !levelCtrl!.ActorCtrlable) WaitingToStopSpringJump().Forget();
    }

    public async Task WaitingToStopSpringJump()
    {
        var ct = DestroyToken;
        if (knock.IsAlive() && actor.IsAlive())
        {
            knock!.Transform.Position = actor!.Transform.Position;
            knock.Play();
        }
        AudioManager.PlaySound("trap");
        await FrameTask.Delay(0.5f, false, ct);
        if (!levelCtrl.IsAlive() || !actor.IsAlive()) return;
        levelCtrl!.SetCtrlable(true);
        actor!.StopKnock();
        // The spin must be killed before the 0.2 s turn back to upright starts; in the reverse
        // order the kill would also remove that turn.
        actor.Transform.KillTweens();
        _ = actor.Transform.TweenRotate(0f, 0.2f);
        // Ends the slow fall by replacing the flight's 1.5 with a fixed 4.5; the scale the body
        // had before launch is not saved.
        if (actor.RB.IsAlive()) actor.RB!.GravityScale = 4.5f;
        this.Log("---------- Stop Spring Jump");
    }

    protected override void OnDestroy()
    {
        if (worldColliders != null)
        {
            foreach (var go in worldColliders)
                if (go.IsAlive()) GameObject.Destroy(go);
            worldColliders.Clear();
        }
        // Empty unless the boxes were built, so a level that never changed the global step leaves
        // it alone.
        if (_stepBefore is { } step) Time.fixedDeltaTime = step;
        _stepBefore = null;
    }
}
