/*
 * Emits, moves and draws short-lived particles kept in one reused array. Play resets the clock and
 * emits the burst; Simulate, called from Update, then adds particles by rate, ages and moves the
 * living ones and reports collisions. CollectDrawItems turns what is left into one quad per
 * particle, working out size and colour from age at that moment. Positions are stored in the
 * chosen simulation space, so collision tests, bounds and drawing each convert Local ones through
 * the transform.
 */
using System.Numerics;
using Engine.Feedback;

namespace Engine;

/// <summary>
/// World particles stay behind when the emitter moves; Local ones are stored relative to it and
/// follow its transform.
/// </summary>
public enum ParticleSpace { World, Local }

/// <summary>
/// A small particle emitter drawn as tinted sprites at its sorting layer and order. While playing it emits
/// <see cref="RatePerSecond"/> particles plus <see cref="Burst"/> at each (re)start, for <see cref="Duration"/>
/// seconds (again and again when looping). Particles start in a cone of <see cref="SpreadAngle"/> degrees around
/// the object's up direction, inside <see cref="ShapeRadius"/>, fall with <see cref="Gravity"/>, shrink and fade
/// towards the end colour and size, and die after their lifetime. With collisions on, a particle that crosses
/// a collider of <see cref="CollidesWith"/> bounces, and both sides hear of it (<see cref="IParticleCollisionHandler"/>;
/// through the physics world also <see cref="IParticleContactHandler"/>).
/// Simulated in Update on game time. A copy (Instantiate) of a template starts empty.
/// </summary>
public sealed class ParticleSystem : Renderer, IParticleBurst
{
    private struct Particle
    {
        /// <summary>
        /// Position and velocity are in the simulation space that was set at emission; changing the
        /// setting later reinterprets living particles without converting them.
        /// </summary>
        public Vector2 Position, Velocity;
        /// <summary>
        /// Age and Lifetime are in seconds, Rotation in degrees and Spin in degrees per second.
        /// </summary>
        public float Age, Lifetime, Size, Rotation, Spin;
    }

    [Stored] private float duration = 1f;
    [Stored] private bool loop;
    [Stored] private bool playOnAwake = true;
    [Stored] private float startLifetime = 1f;
    [Stored] private float startSpeed = 3f;
    [Stored] private float startSize = 0.2f;
    [Stored] private float endSizeFactor = 0.2f;
    [Stored] private Color startColor = Color.White;
    [Stored] private Color endColor = new(1, 1, 1, 0);
    [Stored] private float gravity = 4f;
    [Stored] private float ratePerSecond;
    [Stored] private int burst = 12;
    [Stored] private float spreadAngle = 90f;
    [Stored] private float shapeRadius;
    [Stored] private int maxParticles = 200;
    [Stored] private float spin;
    [Stored] private ParticleSpace simulationSpace = ParticleSpace.World;
    [Stored] private Sprite? sprite;
    [Stored] private bool collisions;
    [Stored] private LayerMask collidesWith = LayerMask.Everything;
    [Stored] private float bounce = 0.4f;
    [Stored] private int seed;

    /// <summary>
    /// The first _count entries are the living particles, in no fixed order; entries beyond that
    /// are leftovers to be overwritten.
    /// </summary>
    private Particle[] _particles = [];
    private int _count;
    /// <summary>
    /// _emitCarry holds the fraction of a particle still owed by the rate between steps.
    /// </summary>
    private float _elapsed, _emitCarry;
    private bool _playing, _emitting, _awoke;
    private Random _random = new();

    private static IParticleCollisionWorld? _collisionWorld;

    /// <summary>The world particles collide with when none is set (the physics world installs itself).</summary>
    internal static IParticleCollisionWorld? DefaultCollisionWorld { get; set; }

    /// <summary>The world particles collide with: the physics world unless set; setting null goes back to it.</summary>
    public static IParticleCollisionWorld? CollisionWorld
    {
        get => _collisionWorld ?? DefaultCollisionWorld;
        set => _collisionWorld = value;
    }

    public float Duration { get => duration; set => duration = MathF.Max(0.01f, value); }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public float StartLifetime { get => startLifetime; set => startLifetime = value; }
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }
    public float StartSize { get => startSize; set => startSize = value; }
    public float EndSizeFactor { get => endSizeFactor; set => endSizeFactor = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public float Gravity { get => gravity; set => gravity = value; }
    public float RatePerSecond { get => ratePerSecond; set => ratePerSecond = MathF.Max(0, value); }
    public int Burst { get => burst; set => burst = Math.Max(0, value); }
    public float SpreadAngle { get => spreadAngle; set => spreadAngle = value; }
    public float ShapeRadius { get => shapeRadius; set => shapeRadius = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(1, value); }
    public float Spin { get => spin; set => spin = value; }
    public ParticleSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }
    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public bool Collisions { get => collisions; set => collisions = value; }
    public LayerMask CollidesWith { get => collidesWith; set => collidesWith = value; }
    public float Bounce { get => bounce; set => bounce = value; }

    /// <summary>Non-zero makes the emission repeat exactly (tests).</summary>
    public int Seed { get => seed; set { seed = value; _random = value != 0 ? new Random(value) : new Random(); } }

    public bool IsPlaying => _playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Raised for every particle hit.</summary>
    public event Action<ParticleSystem, ParticleHit>? Collided;

    internal override void OnValuesLoaded()
    {
        base.OnValuesLoaded();
        // The setters' limits hold for loaded values too.
        Duration = duration;
        RatePerSecond = ratePerSecond;
        Burst = burst;
        MaxParticles = maxParticles;
        if (seed != 0) _random = new Random(seed);
    }

    protected internal override void Awake()
    {
        _awoke = true;
        // Restarting the seeded sequence here makes emission after Awake independent of random
        // numbers drawn earlier.
        if (seed != 0) _random = new Random(seed);
    }

    protected internal override void OnEnable()
    {
        // An enable before Awake starts nothing, and one while already playing does not restart
        // the run.
        if (playOnAwake && _awoke && !_playing) Play();
    }

    /// <summary>
    /// Living particles are kept, so a replay adds its burst on top of them, within maxParticles.
    /// </summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
        _elapsed = 0;
        _emitCarry = 0;
        Emit(burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        // Without clear, Simulate still moves and ages the remaining particles until they die, and
        // IsAlive stays true until then.
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>A feedback's particle burst: <paramref name="count"/> particles now.</summary>
    void IParticleBurst.Burst(int count) => Emit(count);

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // The buffer is made at the first emission and only grows. If maxParticles is lowered
        // later, the loop below emits nothing until enough particles have died.
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, maxParticles);
        // Local particles start at zero with no rotation because the transform is applied when
        // they are drawn or tested; adding it here would apply it twice.
        var origin = simulationSpace == ParticleSpace.World ? Transform.Position : Vector2.Zero;
        var baseAngle = simulationSpace == ParticleSpace.World ? Transform.Rotation : 0f;
        for (var i = 0; i < count && _count < maxParticles; i++)
        {
            // 90 degrees is the object's up direction and spreadAngle is the full width of the
            // cone. With no rotation and a spread of 90, angles run from 45 to 135 degrees.
            var a = (baseAngle + 90f + ((float)_random.NextDouble() - 0.5f) * spreadAngle) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The offset lies along the flight direction, so starting points fill the cone's
            // sector and not a whole circle. A zero radius draws no random number, so changing it
            // to or from zero alters what a given seed produces.
            var offset = shapeRadius > 0 ? dir * shapeRadius * (float)_random.NextDouble() : Vector2.Zero;
            // Speed varies from 60 to 100 percent and lifetime from 80 to 120 percent: a
            // startSpeed of 3 gives 1.8 to 3. The lifetime floor of 0.01 keeps the later division
            // by Lifetime valid. Age starts at zero by default.
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * startSpeed * (0.6f + 0.4f * (float)_random.NextDouble()),
                Lifetime = MathF.Max(0.01f, startLifetime * (0.8f + 0.4f * (float)_random.NextDouble())),
                Size = startSize,
                Rotation = (float)_random.NextDouble() * 360f,
                Spin = spin * ((float)_random.NextDouble() * 2f - 1f),
            };
        }
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the loop calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_emitting)
        {
            _elapsed += dt;
            if (ratePerSecond > 0)
            {
                // Whole particles are emitted and the rest is carried over, so low rates work at
                // any frame rate. At 10 per second and steps of 0.016, each step adds 0.16; the
                // seventh reaches 1.12, emits one and keeps 0.12.
                _emitCarry += ratePerSecond * dt;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (_elapsed >= duration)
            {
                // Subtracting the duration instead of zeroing keeps the overshoot, so loops do not
                // drift: 1.02 with a duration of 1 continues from 0.02. At most one restart
                // happens per call.
                if (loop) { _elapsed -= duration; Emit(burst); }
                else { _emitting = false; _playing = false; }
            }
        }
        var world = collisions ? CollisionWorld : null;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last living particle fills the gap, and stepping i back makes sure the moved
                // one is still advanced in this step.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            // Velocity changes before position, so the move already includes this step's gravity.
            // In Local space the pull follows the object's own down axis.
            p.Velocity.Y -= gravity * dt;
            var next = p.Position + p.Velocity * dt;
            if (world != null)
            {
                var from = ToWorld(p.Position);
                var to = ToWorld(next);
                if (world.Cast(from, to, collidesWith, out var hit))
                {
                    // A hit without a normal sends the particle back the way it came.
                    var n = hit.Normal.LengthSquared() > 0 ? Vector2.Normalize(hit.Normal) : -Vector2.Normalize(p.Velocity);
                    // Bounce scales the whole reflected velocity, not only the part along the
                    // normal: (3, -4) against normal (0, 1) with bounce 0.4 becomes (1.2, 1.6).
                    p.Velocity = Vector2.Reflect(p.Velocity, n) * bounce;
                    // The particle gives up this step's movement, which keeps it on the near side
                    // of the collider; it leaves with the new velocity in the next step.
                    next = p.Position;
                    Report(world, hit);
                }
            }
            p.Position = next;
            p.Rotation += p.Spin * dt;
        }
    }

    private Vector2 ToWorld(Vector2 p) => simulationSpace == ParticleSpace.World ? p : Transform.TransformPoint(p);

    /// <summary>
    /// Listeners are told in a fixed order: the event, the hit object's components, this object's
    /// components, then the world. If the hit object is no longer alive after the event, the rest
    /// is skipped.
    /// </summary>
    private void Report(IParticleCollisionWorld world, ParticleHit hit)
    {
        Collided?.Invoke(this, hit);
        if (!hit.Object.IsAlive()) return;
        // Handlers may add, remove or destroy components, so the loop runs over a snapshot and
        // checks each one again before calling it.
        foreach (var c in hit.Object.Components.ToArray())
            if (c is IParticleCollisionHandler h && !c.IsDestroyed) Guard(h, GameObject);
        foreach (var c in GameObject.Components.ToArray())
            if (c is IParticleCollisionHandler h && !c.IsDestroyed) Guard(h, hit.Object);
        // A handler may have destroyed this system, in which case the world is not told.
        if (IsDestroyed) return;
        try { world.Reported(GameObject, in hit); }
        catch (Exception e) { LogConsole.Exception(e, $"[ParticleSystem] the collision world failed to report a hit on '{hit.Object.Name}'"); }
    }

    /// <summary>
    /// Logging the exception here lets the remaining handlers and particles carry on after one
    /// handler fails.
    /// </summary>
    private static void Guard(IParticleCollisionHandler h, GameObject other)
    {
        try { h.OnParticleCollision(other); }
        catch (Exception e) { LogConsole.Exception(e, $"[ParticleSystem] {h.GetType().Name}.OnParticleCollision threw"); }
    }

    public override Bounds2D Bounds
    {
        get
        {
            // With no particles the box has zero size at the object's position.
            if (_count == 0) return new Bounds2D(Transform.Position, Vector2.Zero);
            // The reversed extremes make the first particle set both corners.
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (var i = 0; i < _count; i++)
            {
                var p = ToWorld(_particles[i].Position);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            // Positions are quad centres, so the box is widened. A rotated square's corner lies
            // about 0.71 of its side from the centre, which a full startSize covers for a quad of
            // that size.
            return Bounds2D.FromMinMax(min - new Vector2(startSize), max + new Vector2(startSize));
        }
    }

    protected internal override void CollectDrawItems(RenderList list)
    {
        if (_count == 0) return;
        // World particles already hold world positions, so they take the identity.
        var local = simulationSpace == ParticleSpace.Local ? Transform.LocalToWorld : Matrix3x2.Identity;
        var tex = Material?.MainTexture ?? sprite?.Texture;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var tint = Material?.Color ?? Color.White;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            // Simulate removes a particle once Age reaches Lifetime, so t runs from 0 to just
            // under 1.
            var t = p.Age / p.Lifetime;
            // Size goes linearly from full to endSizeFactor: 0.2 with a factor of 0.2 is 0.12
            // halfway through.
            var size = p.Size * (1f + (endSizeFactor - 1f) * t);
            ref var item = ref BeginItem(list, DrawKind.Quad);
            // The leftmost matrix applies first: the quad turns about its own centre, moves to the
            // particle's position, then goes through the object's transform if Local. Swapping the
            // first two would swing it around the origin.
            item.Matrix = Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position) * local;
            item.LocalRect = new Rect(-size * 0.5f, -size * 0.5f, size, size);
            item.Texture = tex;
            item.Uv = uv;
            item.Color = Color.LerpUnclamped(startColor, endColor, t) * tint;
        }
    }
}
