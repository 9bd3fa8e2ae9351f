using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Starts its run when a draggable item, carried above <see cref="heightThreshold"/> and let go, then hits
/// something on <see cref="collisionLayerMask"/>. Exceeding the height is remembered until the run or
/// <see cref="ResetTrigger"/>, so the release may happen lower down. The watched item's contacts reach the
/// detector through a <see cref="HeightDetectorCollisionRelay"/> put on the item when it is not the detector's
/// own object. Main thread only; contacts arrive from the physics step.
/// </summary>
public class HeightDetector : BaseItemExecutor
{
    public Transform? targetObject;
    public float heightThreshold = 5f;
    public LayerMask collisionLayerMask = new(1);
    public bool showDebugInfo;

    [NonSerialized] public Transform? targetTransform;
    [NonSerialized] public DragableItem? dragableItem;
    [NonSerialized] public bool hasExceededHeight;
    [NonSerialized] public bool wasDragging;
    [NonSerialized] public bool isWaitingForCollision;

    private HeightDetectorCollisionRelay? _relay;

    protected override void Awake() => ResolveTarget();

    protected override void OnDestroy() => DetachRelay();

    private void ResolveTarget()
    {
        DetachRelay();
        targetTransform = targetObject.IsAlive() ? targetObject : Transform;
        dragableItem = targetTransform!.GetComponent<DragableItem>() ?? targetTransform.GetComponentInParent<DragableItem>();
        if (targetTransform != Transform)
        {
            var go = targetTransform.GameObject;
            _relay = go.GetComponent<HeightDetectorCollisionRelay>() ?? go.AddComponent<HeightDetectorCollisionRelay>();
            _relay.Add(this);
        }
    }

    private void DetachRelay()
    {
        if (_relay.IsAlive()) _relay!.Remove(this);
        _relay = null;
    }

    public override void OnUpdate()
    {
        if (!targetTransform.IsAlive()) return;
        CheckHeight();
        base.OnUpdate();
    }

    private void CheckHeight()
    {
        var dragging = dragableItem.IsAlive() && dragableItem!.IsDragging();
        var y = targetTransform!.Position.Y;
        if (!hasExceededHeight)
        {
            if (y > heightThreshold)
            {
                hasExceededHeight = true;
                Debug(string.Format("[HeightDetector] {0} 超过高度阈值 {1:F2}", targetTransform.Name, heightThreshold));
            }
            else
            {
                wasDragging = dragging;
                return;
            }
        }
        if (wasDragging && !dragging)
        {
            isWaitingForCollision = true;
            Debug("[HeightDetector] " + targetTransform.Name + " 超过高度后松手，开始等待碰撞");
        }
        wasDragging = dragging;
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (targetTransform == Transform) OnWatchedCollision(collision);
    }

    /// <summary>A contact that began on the watched item.</summary>
    internal void OnWatchedCollision(Collision2D collision)
    {
        if (!hasExceededHeight || !isWaitingForCollision || collision?.Collider == null) return;
        var other = collision.GameObject;
        if (!collisionLayerMask.Contains(other.Layer)) return;
        var name = targetTransform.IsAlive() ? targetTransform!.Name : Name;
        Debug("[HeightDetector] " + name + " 碰撞到指定 Layer: " + other.Name + "，触发 Execute");
        Execute();
        ResetTrigger();
        Debug("[HeightDetector] " + name + " 状态已重置");
    }

    public void ResetTrigger()
    {
        hasExceededHeight = false;
        wasDragging = false;
        isWaitingForCollision = false;
    }

    public void SetHeightThreshold(float threshold) => heightThreshold = threshold;

    public float GetCurrentHeight() => targetTransform.IsAlive() ? targetTransform!.Position.Y : 0f;

    public void SetTarget(Transform? target)
    {
        targetObject = target;
        ResolveTarget();
    }

    private void Debug(string line)
    {
        if (showDebugInfo) LogConsole.Info(line);
    }
}
