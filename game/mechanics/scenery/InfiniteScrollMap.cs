/*
 * Scrolls two tiles along X or Y by leapfrogging them past each other as the follow object moves.
 * Awake validates the pair and sets _ready, Start lays the first tile at axis coordinate 0 and
 * hides the other, and LateUpdate compares the follow object's coordinate with currentTilePosition
 * to decide whether to call Swap. Swap keeps the tile references, their indices and the recorded
 * position in step.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Endless scenery along one axis from two copies of a tile: when the follow object passes far enough beyond the
/// current tile, the spare copy is put one tile ahead (or behind) and becomes the current one. At most one swap per
/// frame, after the ordinary updates. Main thread only.
/// </summary>
public class InfiniteScrollMap : Behaviour
{
    public enum ScrollDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public ScrollDirection direction = ScrollDirection.Horizontal;
    public float tileSize = 10f;
    public float detectRange = 0.5f;
    public Transform?[] tileArray = new Transform?[2];
    public Transform? followObject;
    public bool ShowGizmos;
    [NonSerialized] public Transform? currentTile;
    [NonSerialized] public Transform? cacheTile;
    /// <summary>
    /// Axis coordinate last given to the current tile. Thresholds are measured from this value, not
    /// from the tile's transform.
    /// </summary>
    [NonSerialized] public float currentTilePosition;
    private int _currentIndex;
    private int _cacheIndex = 1;
    private bool _ready;

    public int CurrentIndex => _currentIndex;

    protected override void Awake()
    {
        if (tileArray == null || tileArray.Length < 2)
        {
            LogConsole.Warning("[InfiniteScrollMap] tileArray 至少需要 2 个物体。");
            return;
        }
        if (tileArray[0] == null || tileArray[1] == null)
        {
            LogConsole.Warning("[InfiniteScrollMap] tileArray 中不能有空引用。");
            return;
        }
        _currentIndex = 0;
        _cacheIndex = 1;
        currentTile = tileArray[0];
        cacheTile = tileArray[1];
        currentTilePosition = 0f;
        _ready = true;
    }

    protected override void Start()
    {
        if (!_ready || !currentTile.IsAlive()) return;
        // Only the scroll axis is zeroed, to agree with currentTilePosition; the other coordinate
        // stays as placed.
        SetAxis(currentTile!, 0f);
        currentTile!.GameObject.SetActive(true);
        // Hidden until the first Swap activates it; from then on both tiles stay active.
        if (cacheTile.IsAlive()) cacheTile!.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!_ready || !followObject.IsAlive() || !currentTile.IsAlive() || !cacheTile.IsAlive() || tileSize <= 0f) return;
        var a = GetAxisPosition(followObject!.Position);
        // With the defaults this is 0.5 * 10 * 0.5 = 2.5, so from p = 0 a coordinate of 2.5 or
        // more sends the spare to 10, and one below -2.5 sends it to -10.
        var h = detectRange * tileSize * 0.5f;
        var p = currentTilePosition;
        if (a >= p + h) Swap(p + tileSize);
        else if (a < p - h) Swap(p - tileSize);
    }

    /// <summary>
    /// Needs a live cacheTile, which LateUpdate has checked.
    /// </summary>
    private void Swap(float position)
    {
        var spare = cacheTile!;
        spare.GameObject.SetActive(true);
        SetAxis(spare, position);
        currentTilePosition = position;
        (currentTile, cacheTile) = (cacheTile, currentTile);
        (_currentIndex, _cacheIndex) = (_cacheIndex, _currentIndex);
    }

    public void SetDirection(ScrollDirection d) => direction = d;
    public void SetFollowObject(Transform? follow) => followObject = follow;
    public void SetTileSize(float size) => tileSize = size;
    public void SetDetectRange(float range) => detectRange = range;

    public float GetAxisPosition(Vector3 position) => direction == ScrollDirection.Horizontal ? position.X : position.Y;
    public float GetAxisPosition(Vector2 position) => direction == ScrollDirection.Horizontal ? position.X : position.Y;

    private void SetAxis(Transform t, float value)
    {
        var p = t.Position;
        t.Position = direction == ScrollDirection.Horizontal ? p with { X = value } : p with { Y = value };
    }
}
