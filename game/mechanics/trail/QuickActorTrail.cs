using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Common;

namespace Game;

/// <summary>
/// Leaves fading after-images behind a moving skeleton character: in the physics step, while the character has
/// moved at least <see cref="minMoveDistance"/>, at most one frozen copy of its current pose per
/// <see cref="spawnInterval"/> of game time is dropped at its position. Copies come from a pool of this trail's
/// template (trails of one template share it); past <see cref="poolMaxSize"/> copies are made and thrown away.
/// Copies in flight hang under the child "TrailContainer". Main thread only.
/// </summary>
public class QuickActorTrail : Behaviour
{
    public const string ContainerName = "TrailContainer";

    public Transform? sourceTransform;
    public SkeletonView? sourceSkeleton;
    public GameObject? trailPrefab;
    public float spawnInterval = 0.06f;
    public float fadeDuration = 0.25f;
    public float minMoveDistance = 0.01f;
    public int poolInitialSize = 8;
    public int poolMaxSize = 24;
    public bool trailActive = true;
    private Transform? _trailContainer;
    private float _nextSpawnTime;
    private bool _poolRegistered;
    private Vector2 _lastSourcePos;
    private ObjectPool<QuickActorTrailItem>? _pool;
    private GameObject? _poolTemplate;

    public Transform? TrailContainer => _trailContainer;

    protected override void Awake()
    {
        if (!sourceTransform.IsAlive()) sourceTransform = Transform;
        if (!sourceSkeleton.IsAlive()) sourceSkeleton = GetComponentInChildren<SkeletonView>(true);
        _lastSourcePos = sourceTransform.IsAlive() ? sourceTransform!.Position : Vector2.Zero;

        var container = new GameObject(ContainerName);
        container.Transform.SetParent(Transform, false);
        container.Transform.LocalPosition = Vector2.Zero;
        container.Transform.LocalRotation = 0f;
        container.Transform.LocalScale = Vector2.One;
        _trailContainer = container.Transform;

        if (trailPrefab != null)
        {
            _pool = TrailPools.Register(trailPrefab, poolInitialSize, poolMaxSize);
            _poolRegistered = _pool != null;
            _poolTemplate = trailPrefab;
        }
    }

    public void SetTrailActive(bool active) => trailActive = active;

    /// <summary>A new copy of the template under the container, or null without a (valid) template.</summary>
    public QuickActorTrailItem? CreateTrailItem() => trailPrefab == null ? null : TrailPools.CreateFrom(trailPrefab, _trailContainer);

    protected override void FixedUpdate()
    {
        if (!trailActive || !sourceTransform.IsAlive() || !sourceSkeleton.IsAlive() || trailPrefab == null) return;
        var p = sourceTransform!.Position;
        if (Vector2.Distance(p, _lastSourcePos) < minMoveDistance) return;
        _lastSourcePos = p;
        var now = Time.time;
        if (now < _nextSpawnTime) return;
        _nextSpawnTime = now + spawnInterval;

        var entry = sourceSkeleton!.Tracks?.GetCurrent(0);
        var animName = entry?.AnimationName ?? "";
        var trackTime = entry?.TrackTime ?? 0f;
        var loop = entry?.Loop ?? false;

        QuickActorTrailItem? item = null;
        if (_poolRegistered && _pool != null)
        {
            item = _pool.Get();
            if (item != null)
            {
                item.OnSpawn();
                item.SetPool(_pool);
            }
        }
        if (item == null)
        {
            item = CreateTrailItem();
            item?.SetPool(null);
        }
        if (item == null) return;
        item.Transform.SetParent(_trailContainer, true);
        item.Setup(p, sourceTransform.Rotation, animName, trackTime, loop, fadeDuration);
    }

    protected override void OnDestroy()
    {
        if (_trailContainer.IsAlive())
        {
            foreach (var item in _trailContainer!.GetComponentsInChildren<QuickActorTrailItem>(false))
            {
                item.OnRecycle();
                Destroy(item.GameObject);
            }
        }
        if (_poolRegistered && _poolTemplate != null) TrailPools.Release(_poolTemplate);
        _poolRegistered = false;
        _pool = null;
    }
}
