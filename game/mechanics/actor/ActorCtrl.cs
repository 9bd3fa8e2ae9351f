using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweens;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.Logger;

namespace Game;

/// <summary>
/// The 2D platformer body of a character: moves a rigid body from an input between -1 and 1, jumps (from the
/// ground, shortly after walking off an edge, in water, optionally once more in the air), buffers a jump pressed
/// just before landing, swims and dives, is knocked back, pushes, dies and chooses its skeleton animation.
/// It has no per-frame step of its own: the owner (the level root, or a level script) calls <see cref="OnUpdate"/>.
/// While the owner keeps calling it, the checks, the landing and the drive also run before every fixed physics
/// step, so the path does not depend on how long the drawn frames are; the water damping runs there too.
/// The ground check sees solid colliders only. A drive into a solid, unpushable side (a pillar, a button's
/// platform) is held back instead of pressing into it, so the contact does not brake a jump; a low lip in front of
/// the feet is stepped onto. Main thread only.
/// </summary>
public class ActorCtrl : Behaviour, IDebuger, IEventSender
{
    /// <summary>The animation played for each state; the name is the value's name.</summary>
    public enum ActorSpineState
    {
        idle = 0,
        jump_up = 1,
        jump_down = 2,
        walk = 3,
        walk01 = 4,
        push = 5,
        swim = 6,
        die = 7,
    }

    // The names of ActorSpineState, kept as strings so the per-frame choice allocates nothing.
    private static readonly string[] StateNames = { "idle", "jump_up", "jump_down", "walk", "walk01", "push", "swim", "die" };
    protected static string AnimName(ActorSpineState state) => StateNames[(int)state];

    public float moveSpeed;
    public float jumpForce;
    public float buoyantForce = 1f;
    public float doubleJumpForce;
    public float bufferJumpWindow = 0.25f;
    public float bufferJumpActivated = -1f;
    public float coyoteJumpWindow = 0.2f;
    public float coyoteJumpActivated = -1f;
    public Vector2 groundCheckSize;
    public float GroundCheckDistance;
    public float WallCheckDistance;
    public LayerMask whatIsGround;
    public LayerMask whatIsWall;
    public LayerMask whatIsStuff;
    public LayerMask whatIsWater;
    public GameObject? pushCollider;
    public bool OpenDoubleJump;
    public bool isBuffJump;
    public float KnockDuration = 2f;
    [Stored] protected bool isKnocked;
    public bool IsEditor;
    public float xInput;
    [Stored] protected float yInput;
    public float defaultGravity = 4.5f;
    public bool isKicking;
    [Stored] protected bool isGrounded;
    [Stored] protected bool canDoubleJump;
    [Stored] protected bool isAirbornes;
    [Stored] protected bool isWallDetected;
    [Stored] protected bool isInWater;
    [Stored] protected bool facingRight;
    [Stored] protected int facingDir = 1;
    [Stored] protected bool isPushStuff;
    public bool isDive;
    public bool isDash;
    public ActorSpineCtrl? spineCtrl;
    [Stored] protected Rigidbody2D? rb;
    public bool canMove = true;
    [Stored] protected bool isReady;
    public bool IsReady = true;

    private Action<TrackPlay>? _kickCompleted;

    /// <summary>The highest lip in front of the feet that walking steps onto.</summary>
    public const float StepUpHeight = 0.3f;

    // Gaps kept between the side probes and the feet, the head and the body's outline.
    private const float ProbeSkin = 0.04f;
    private const float SideNormal = 0.75f;

    private static readonly List<CastHit2D> Hits = new(8);
    private Collider2D? _bodyCollider;
    private float _restFriction = -1f;
    // The frame in which the owner last ran the drive; the fixed steps drive only while the owner keeps stepping.
    private int _drivenFrame = int.MinValue;

    public float MoveSpeed { get => moveSpeed; set => moveSpeed = value; }
    public bool IsKnocked => isKnocked;
    public float XInput => xInput;
    public float YInput => yInput;
    public bool IsKicking => isKicking;
    public Transform? Body { get; set; }
    public bool IsDied { get; set; }
    public bool IsGround => isGrounded;
    public ActorSpineCtrl? SpineCtrl => spineCtrl;
    public Rigidbody2D? RB => rb;
    public bool IsMoving => xInput != 0f;

    // Read by tests, the level scripts and the debug view.
    public bool IsAirborne => isAirbornes;
    public bool IsWallDetected => isWallDetected;
    public bool IsInWater => isInWater;
    public bool IsPushStuff => isPushStuff;
    public bool FacingRight => facingRight;
    public int FacingDir => facingDir;
    public bool CanDoubleJump => canDoubleJump;

    protected override void Start() => OnStartSetup();

    /// <summary>The first-frame set-up.</summary>
    protected virtual void OnStartSetup()
    {
        facingRight = true;
        facingDir = 1;
        rb = GetComponent<Rigidbody2D>();
        _bodyCollider = GetComponent<Collider2D>();
        if (_bodyCollider != null && _restFriction < 0f) _restFriction = _bodyCollider.Friction;
        Body = Transform.FindChild("body");
        IsDied = false;
        canMove = true;
        isReady = true;
    }

    /// <summary>The per-frame step; called by the owner, never by the engine.</summary>
    public virtual void OnUpdate()
    {
        if (!isReady) return;
        UpdateAirborneStatus();
        if (isKnocked || !canMove) return;
        FlipByInput();
        Drive();
        RunChecks();
        HandleAnimators();
    }

    protected void UpdateAirborneStatus()
    {
        if (!isGrounded && !isAirbornes)
        {
            isAirbornes = true;
            // Walking off an edge (not jumping) opens the coyote window.
            if (rb != null && rb.Velocity.Y < 0f) coyoteJumpActivated = Time.time;
        }
        else if (isGrounded && isAirbornes)
        {
            HandleLanding();
        }
    }

    protected void FlipByInput()
    {
        if ((xInput < 0f && facingRight) || (xInput > 0f && !facingRight)) Flip();
    }

    /// <summary>Turns the character round: the object is mirrored about its vertical axis.</summary>
    protected void Flip()
    {
        facingDir = -facingDir;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector2(-s.X, s.Y);
        facingRight = !facingRight;
    }

    /// <summary>The move input the drive uses; a character that refuses a direction says so here.</summary>
    protected virtual float DriveInput => xInput;

    protected void Drive()
    {
        _drivenFrame = Time.frameCount;
        if (rb == null) return;
        if (isWallDetected)
        {
            Slide(false);
            return;
        }
        var v = rb.Velocity;
        var vx = DriveInput * moveSpeed * (isDive ? 0.5f : 1f);
        if (vx != 0f && !isInWater && HeldBySide(MathF.Sign(vx))) vx = 0f;
        rb.Velocity = new Vector2(vx, v.Y);
        Slide(vx != 0f);
    }

    /// <summary>
    /// A walk is a speed, not a force: while driven the body slides without friction, so the ground does not take
    /// back part of the speed in every physics step; standing, its own friction holds it on a slope.
    /// </summary>
    private void Slide(bool driven)
    {
        if (_bodyCollider == null || _restFriction < 0f || !_bodyCollider.IsAlive()) return;
        var want = driven ? 0f : _restFriction;
        if (_bodyCollider.Friction != want) _bodyCollider.Friction = want;
    }

    /// <summary>
    /// One fixed step of the character's own motion, while its owner keeps stepping it: checks, landing and drive
    /// at the physics pace, so a long drawn frame neither slows the walk nor delays a landing.
    /// </summary>
    private void FixedMove()
    {
        if (!isReady || rb == null || _drivenFrame < Time.frameCount - 1) return;
        RunChecks();
        UpdateAirborneStatus();
        if (isKnocked || !canMove || IsDied)
        {
            Slide(false);
            return;
        }
        Drive();
    }

    /// <summary>
    /// True when a solid side that cannot be pushed lies right ahead at body height; a low lip there is stepped onto
    /// instead (the body is lifted onto it) and does not hold the character back.
    /// </summary>
    private bool HeldBySide(int dir)
    {
        if (_bodyCollider == null || !_bodyCollider.IsAlive() || !_bodyCollider.Enabled || _bodyCollider.IsTrigger) return false;
        var b = _bodyCollider.Bounds;
        var min = b.Min;
        var max = b.Max;
        var x = b.Center.X;
        var reach = b.Extents.X + ProbeSkin;
        var stepTop = min.Y + StepUpHeight;
        // Rays, not shape casts: the world keeps one swept shape, and changing its size each step would allocate.
        // Above the step height a wall-like side stops the drive.
        if (SideHit(x, stepTop + ProbeSkin, dir, reach) || SideHit(x, b.Center.Y, dir, reach) || SideHit(x, max.Y - 0.1f, dir, reach)) return true;
        if (!isGrounded) return false;
        if (!SideHit(x, min.Y + ProbeSkin, dir, reach) && !SideHit(x, min.Y + StepUpHeight * 0.5f, dir, reach) && !SideHit(x, stepTop - 0.01f, dir, reach)) return false;
        // A lip: find its top just ahead of the body and lift the body onto it.
        var aheadX = x + dir * (b.Extents.X + ProbeSkin + 0.02f);
        var top = SolidHit(PhysicsWorld.RayCastAll(new Vector2(aheadX, stepTop + ProbeSkin), new Vector2(0f, -1f), StepUpHeight + ProbeSkin, SolidMask(), Hits));
        if (!top.Hit || top.Distance <= 0f || top.Normal.Y < SideNormal) return true;
        var lift = top.Point.Y - min.Y;
        if (lift <= 0.005f) return false;
        if (lift > StepUpHeight) return true;
        // Room above the head for the lifted body.
        if (SolidHit(PhysicsWorld.RayCastAll(new Vector2(x, max.Y - 0.01f), new Vector2(0f, 1f), lift + 0.03f, SolidMask(), Hits)).Hit) return true;
        if (SolidHit(PhysicsWorld.RayCastAll(new Vector2(aheadX, max.Y - 0.01f), new Vector2(0f, 1f), lift + 0.03f, SolidMask(), Hits)).Hit) return true;
        rb!.Position = Transform.Position + new Vector2(dir * 0.02f, lift + 0.01f);
        var v = rb.Velocity;
        if (v.Y < 0f) rb.Velocity = new Vector2(v.X, 0f);
        return false;
    }

    private bool SideHit(float x, float y, int dir, float reach)
    {
        var hit = SolidHit(PhysicsWorld.RayCastAll(new Vector2(x, y), new Vector2(dir, 0f), reach, SolidMask(), Hits));
        return hit.Hit && MathF.Abs(hit.Normal.X) >= SideNormal;
    }

    /// <summary>The layers this body collides with, less the pushable ones.</summary>
    private LayerMask SolidMask() => new(PhysicsWorld.GetCollisionMask(GameObject.Layer).Value & ~whatIsStuff.Value & ~(1 << GameObject.Layer));

    /// <summary>The nearest hit that is solid, not part of this body and does not move by forces (those are pushed).</summary>
    private CastHit2D SolidHit(int count)
    {
        for (var i = 0; i < count && i < Hits.Count; i++)
        {
            var h = Hits[i];
            var c = h.Collider!;
            if (c.IsTrigger || (rb != null && c.AttachedBody == rb) || c.Transform.IsChildOf(Transform)) continue;
            if (c.AttachedBody is { IsDynamic: true }) continue;
            // A cast starting inside a shape reports no side; take it as a side in the cast's direction.
            return h;
        }
        return default;
    }

    protected void RunChecks()
    {
        var pos = Transform.Position;
        // Only what holds the character up is ground: a trigger lying in the way is not.
        var triggers = PhysicsWorld.QueriesHitTriggers;
        PhysicsWorld.QueriesHitTriggers = false;
        try
        {
            isGrounded = PhysicsWorld.BoxCast(pos, groundCheckSize, 0f, new Vector2(0f, -1f), GroundCheckDistance, whatIsGround).Hit;
        }
        finally
        {
            PhysicsWorld.QueriesHitTriggers = triggers;
        }
        var dir = new Vector2(facingDir, 0f);
        isWallDetected = PhysicsWorld.RayCast(pos, dir, WallCheckDistance, whatIsWall).Hit;
        isPushStuff = PhysicsWorld.RayCast(pos, dir, WallCheckDistance, whatIsStuff).Hit;
        if (pushCollider != null && pushCollider.ActiveSelf != isPushStuff) pushCollider.SetActive(isPushStuff);
    }

    public virtual void HandleLanding()
    {
        canDoubleJump = true;
        isAirbornes = false;
        var now = Time.time;
        if (isBuffJump && now < bufferJumpActivated + bufferJumpWindow)
        {
            bufferJumpActivated = now - 1f;
            Jump();
        }
    }

    public void SetMoveInput(float input) => xInput = canMove ? Math.Clamp(input, -1f, 1f) : 0f;

    public void UpdateAnimation() => HandleAnimators();

    public void TriggerJump()
    {
        // The latest ground check may have found the ground gone after this frame's step took stock: a press read
        // before the next step would find the character neither grounded nor yet airborne, with no coyote window
        // open, and be lost. Taking stock first decides the press on what the ground check last saw.
        if (isReady) UpdateAirborneStatus();
        JumpButton();
        if (isAirbornes) bufferJumpActivated = Time.time;
    }

    public virtual void JumpButton()
    {
        var now = Time.time;
        if (isGrounded) Jump();
        else if (now < coyoteJumpActivated + coyoteJumpWindow || isInWater) Jump();
        else if (canDoubleJump && OpenDoubleJump) DoubleJump();
        coyoteJumpActivated = now - 1f;
    }

    protected void Jump()
    {
        AudioManager.PlaySound("jump", 0.4f, -1, false, false);
        if (rb == null) return;
        rb.Velocity = new Vector2(rb.Velocity.X, jumpForce);
    }

    protected void DoubleJump()
    {
        if (rb != null) rb.Velocity = new Vector2(rb.Velocity.X, doubleJumpForce);
        canDoubleJump = false;
        AudioManager.PlaySound("jump", 0.4f, -1, false, false);
    }

    public void StopMoving()
    {
        canMove = false;
        _drivenFrame = int.MinValue;
        Slide(false);
        if (rb != null) rb.Velocity = Vector2.Zero;
    }

    public void ResumeMoving() => canMove = true;

    public void Die()
    {
        IsDied = true;
        spineCtrl?.PlayAnimation(AnimName(ActorSpineState.die), false, true);
        xInput = 0f;
        StopMoving();
    }

    /// <summary>Throws the character and suspends its control for <see cref="KnockDuration"/> seconds of game time.</summary>
    public async Task Knockback(Vector2 dir, float force)
    {
        isKnocked = true;
        if (rb != null) rb.Velocity = dir * force;
        await FrameTask.Delay(KnockDuration);
        isKnocked = false;
    }

    public void StopKnock() => isKnocked = false;

    public void PlayKick()
    {
        isKicking = true;
        var play = spineCtrl?.PlayAnimation("kick", false, true);
        if (play == null)
        {
            // Without a kick animation nothing would ever complete; do not freeze the animation choice.
            isKicking = false;
            return;
        }
        play.Completed -= _kickCompleted ??= _ => isKicking = false;
        play.Completed += _kickCompleted;
    }

    public void AddDiveVelocity()
    {
        if (rb == null || rb.Velocity.Y != 0f) return;
        rb.Velocity = new Vector2(rb.Velocity.X, -30f);
        rb.GravityScale = defaultGravity;
    }

    public void EnterWater(Collider2D? other)
    {
        isGrounded = false;
        isInWater = true;
        if (rb != null)
        {
            rb.GravityScale = 0f;
            rb.Velocity = new Vector2(rb.Velocity.X, -20f);
        }
        AudioManager.PlaySound("jumpToWater", 0.4f, -1, false, false);
    }

    public void ExitWater(Collider2D? other)
    {
        isInWater = false;
        if (rb != null) rb.GravityScale = defaultGravity;
    }

    protected override void FixedUpdate()
    {
        FixedMove();
        if (!isInWater || rb == null) return;
        var v = rb.Velocity;
        if (isDive)
        {
            rb.Velocity = new Vector2(v.X, -2f);
            return;
        }
        var vy = v.Y * (Time.fixedDeltaTime * 30f);
        if (MathF.Abs(vy) < 0.1f) vy = 0f;
        rb.Velocity = new Vector2(v.X, vy);
    }

    public void SwitchDiveState(bool dive) => isDive = dive;
    public void SwitchDash(bool dash) => isDash = dash;
    public void SetSpineAlpha(float alpha) => spineCtrl?.SetAlpha(alpha);

    /// <summary>Chooses the skeleton animation from the state; a running choice is kept.</summary>
    public virtual void HandleAnimators()
    {
        if (IsDied || isKicking || spineCtrl == null) return;
        if (isInWater) Play(ActorSpineState.swim, true);
        else if (isGrounded)
        {
            if (xInput == 0f) Play(ActorSpineState.idle, true);
            else if (isWallDetected || isPushStuff) Play(ActorSpineState.push, true);
            else if (isDash) Play(ActorSpineState.walk01, true);
            else Play(ActorSpineState.walk, true);
        }
        else if (rb != null && rb.Velocity.Y > 0f) Play(ActorSpineState.jump_up, false);
        else Play(ActorSpineState.jump_down, false);
    }

    protected void Play(ActorSpineState state, bool loop) => spineCtrl?.PlayAnimation(AnimName(state), loop, true);

    /// <summary>Keyboard test control: Q toggles it; arrows or A/D move, W/S is the vertical axis, space jumps.</summary>
    public virtual void HandleInput()
    {
        if (Input.GetKeyDown(KeyCode.Q)) IsEditor = !IsEditor;
        if (!IsEditor || !canMove) return;
        var h = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1f : 0f);
        if (h == 1f) this.DispatchEvent(Witness<PlayerRightMoveEvent>._);
        else if (h == -1f) this.DispatchEvent(Witness<PlayerLeftMoveEvent>._);
        else this.DispatchEvent(Witness<PlayerMoveCancelEvent>._);
        yInput = (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S) ? 1f : 0f);
        if (Input.GetKeyDown(KeyCode.Space)) this.DispatchEvent(Witness<PlayerJumpEvent>._);
    }

    protected override void OnDestroy()
    {
        if (Body != null && Body.IsAlive()) Body.KillTweens();
    }
}
