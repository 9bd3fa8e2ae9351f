/*
 * Projects a character's shadow onto the surfaces beneath it, rebuilt from fresh ray hits each
 * frame. Start captures the template's sprite and colour, fills an empty ground mask from the
 * character and hides the template. LateUpdate then works in one pass: rays fill _hits from left
 * to right, the group arrays index into it, and group k drives shadowObjects[k]. Only the shadow
 * objects carry over between frames, so one object may serve a different surface from frame to
 * frame.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Draws the soft shadow of the character on what lies below it: every frame, after the ordinary updates, a fan of
/// vertical rays is cast down across the character's width, hits at one surface height are grouped, and one shadow
/// sprite per group is placed under its hits, smaller and fainter the farther the surface lies below. The object's
/// own sprite renderer is the hidden template; shadow objects are its children, made when first needed and reused.
/// Main thread only.
/// </summary>
public class ShadowController : Behaviour
{
    public Transform? characterTransform;
    /// <summary>
    /// Zero or less means the width is taken from the character's collider in each frame.
    /// </summary>
    public float characterWidth;
    public LayerMask groundLayer;
    /// <summary>
    /// Length of each ray; hits farther than maxShadowDistance are dropped as well, so the smaller
    /// of the two sets the reach.
    /// </summary>
    public float maxRaycastDistance = 10f;
    public int maxRayCount = 5;
    public float maxShadowDistance = 5f;
    public float heightTolerance = 0.1f;
    public float minScale = 0.3f;
    public float maxScale = 1f;
    public ValueCurve? scaleCurve = ValueCurve.Linear(0f, 1f, 1f, 0.3f);
    public float minAlpha = 0.2f;
    public float maxAlpha = 1f;
    public ValueCurve? alphaCurve = ValueCurve.Linear(0f, 1f, 1f, 0.2f);
    public float offsetY = -0.1f;
    public float groundCheckDistance = 0.1f;
    public bool showDebugInfo;
    /// <summary>Kept with the level data; the engine has no debug line view to draw the rays in.</summary>
    public bool showRays;
    [NonSerialized] public SpriteRenderer? shadowRenderer;
    [NonSerialized] public Sprite? shadowSprite;
    [NonSerialized] public Color originalColor = Color.White;
    [NonSerialized] public List<GameObject> shadowObjects = new();

    // Per-frame scratch, grown when the ray count grows, so a frame allocates nothing.
    private RayHitInfo[] _hits = Array.Empty<RayHitInfo>();
    /// <summary>
    /// These four arrays run parallel, one slot per group. First and last hold indexes into _hits,
    /// not ray numbers, and distance is a sum until LateUpdate divides it by the count.
    /// </summary>
    private int[] _groupFirst = Array.Empty<int>();
    private int[] _groupLast = Array.Empty<int>();
    private float[] _groupDistance = Array.Empty<float>();
    private int[] _groupCount = Array.Empty<int>();

    protected override void Start()
    {
        shadowRenderer = GetComponent<SpriteRenderer>();
        if (shadowRenderer != null)
        {
            shadowSprite = shadowRenderer.Sprite;
            originalColor = shadowRenderer.Color;
        }
        // Shadows left from an earlier run go; this controller makes its own.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
        if (!characterTransform.IsAlive())
        {
            LogConsole.Warning("[ShadowController] 未找到角色，请在Inspector中指定characterTransform");
            Enabled = false;
            return;
        }
        // Only an empty mask is filled from the actor, so one set beforehand wins.
        if (groundLayer.Value == 0 && characterTransform!.GetComponent<ActorCtrl>() is { } actor)
        {
            groundLayer = actor.whatIsGround;
            if (showDebugInfo) LogConsole.Info(string.Format("[ShadowController] 从ActorCtrl获取到地面层: {0}", groundLayer.Value));
        }
        if (groundLayer.Value == 0) LogConsole.Warning("[ShadowController] 未设置地面层，请在Inspector中设置Ground Layer");
        if (shadowRenderer != null) shadowRenderer.Enabled = false;
    }

    /// <summary>
    /// Only stores the transform; if Start disabled the controller for want of a character, Enabled
    /// must be set again too.
    /// </summary>
    public void SetCharacter(Transform? character) => characterTransform = character;
    public void SetGroundLayer(LayerMask mask) => groundLayer = mask;

    public bool IsCharacterGrounded()
    {
        if (!characterTransform.IsAlive()) return false;
        // The ray starts at the character's Position, not at its collider's lower edge: with a
        // reach of 0.1, a pivot 0.3 above the ground counts as airborne.
        var hit = PhysicsWorld.RayCast(characterTransform!.Position, new Vector2(0f, -1f), groundCheckDistance, groundLayer);
        return hit.Hit && hit.Distance <= groundCheckDistance;
    }

    /// <summary>The number of rays in the fan: at least two, so that it spans the width edge to edge.</summary>
    public int RayCount => Math.Max(2, maxRayCount);

    protected override void LateUpdate()
    {
        if (!characterTransform.IsAlive()) return;
        var c = characterTransform!.Position;
        var n = RayCount;
        var w = characterWidth > 0f ? characterWidth : CharacterColliderWidth();
        EnsureScratch(n);

        var hitCount = 0;
        for (var i = 0; i < n; i++)
        {
            // Spreads the rays evenly about the centre: five rays over width 2 give -1, -0.5, 0,
            // 0.5 and 1. RayCount's floor of two keeps the divisor above zero.
            var offset = (i / (float)(n - 1) - 0.5f) * w;
            var hit = PhysicsWorld.RayCast(new Vector2(c.X + offset, c.Y), new Vector2(0f, -1f), maxRaycastDistance, groundLayer);
            if (!hit.Hit || hit.Distance > maxShadowDistance) continue;
            _hits[hitCount++] = new RayHitInfo { rayIndex = i, rayOffsetX = offset, hitPoint = hit.Point, distance = hit.Distance };
        }
        if (hitCount == 0)
        {
            for (var i = 0; i < shadowObjects.Count; i++) SetShown(shadowObjects[i], false);
            return;
        }

        // A hit joins the first group whose opening hit is nearer in height than the tolerance.
        // With 0.1, heights 0, 0.06 and 0.12 make two groups, as 0.12 is compared with 0, not with
        // 0.06. Neighbouring rays are not required, so equal ledges on both sides of a gap share
        // one group.
        var groups = 0;
        for (var h = 0; h < hitCount; h++)
        {
            var y = _hits[h].hitPoint.Y;
            var g = 0;
            while (g < groups && MathF.Abs(_hits[_groupFirst[g]].hitPoint.Y - y) >= heightTolerance) g++;
            if (g == groups)
            {
                _groupFirst[g] = h;
                _groupCount[g] = 0;
                _groupDistance[g] = 0f;
                groups++;
            }
            // Hits come in ray order, so the latest one is always the group's rightmost.
            _groupLast[g] = h;
            _groupCount[g]++;
            _groupDistance[g] += _hits[h].distance;
        }

        while (shadowObjects.Count < groups) shadowObjects.Add(CreateShadow());
        for (var k = groups; k < shadowObjects.Count; k++) SetShown(shadowObjects[k], false);

        var grounded = IsCharacterGrounded();
        var spriteWidth = shadowSprite != null ? shadowSprite.LocalBounds.Size.X : 1f;
        // Keeps the width division below from dividing by zero.
        if (spriteWidth <= 0f) spriteWidth = 1f;
        for (var k = 0; k < groups; k++)
        {
            var go = shadowObjects[k];
            if (!go.IsAlive()) continue;
            SetShown(go, true);
            var first = _hits[_groupFirst[k]].hitPoint;
            var last = _hits[_groupLast[k]].hitPoint;
            var span = MathF.Min(Vector2.Distance(first, last), 1f);
            // Mean distance as a fraction of the limit: 2.5 of 5 gives t = 0.5, hence with the
            // default ranges a scale of 0.65 and an alpha of 0.6.
            var t = maxShadowDistance > 0f ? Maths.Clamp01(_groupDistance[k] / _groupCount[k] / maxShadowDistance) : 0f;
            var f = 1f - t;
            go.Transform.Position = new Vector2((first.X + last.X) / 2f, (first.Y + last.Y) / 2f + offsetY);
            // On the ground the shadow takes the sprite's full size, whatever the span or
            // distance.
            if (grounded) go.Transform.LocalScale = Vector2.One;
            else
            {
                var s = minScale + f * (maxScale - minScale);
                // Dividing by the sprite's width makes x follow the span: span 1, sprite width 2
                // and s = 0.65 give 0.325.
                go.Transform.LocalScale = new Vector2(s * span / spriteWidth, s);
            }
            // The template's alpha is replaced, not multiplied; only its colour channels survive.
            if (go.GetComponent<SpriteRenderer>() is { } r) r.Color = originalColor with { A = minAlpha + f * (maxAlpha - minAlpha) };
        }
        if (showDebugInfo) LogConsole.Info(string.Format("[ShadowController] 显示 {0} 个平面组的阴影", groups));
    }

    /// <summary>
    /// Callers must have checked that the character is alive; without a collider the width is 1.
    /// </summary>
    private float CharacterColliderWidth()
    {
        var col = characterTransform!.GetComponent<Collider2D>();
        return col != null ? col.Bounds.Size.X : 1f;
    }

    private GameObject CreateShadow()
    {
        var go = new GameObject(string.Format("Shadow_{0}", shadowObjects.Count));
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalRotation = 0f;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = shadowSprite;
        r.Color = originalColor;
        if (shadowRenderer != null)
        {
            r.SortingLayerName = shadowRenderer.SortingLayerName;
            r.SortingOrder = shadowRenderer.SortingOrder;
            r.Material = shadowRenderer.Material;
        }
        // Starts hidden; LateUpdate shows it once a group claims it.
        go.SetActive(false);
        return go;
    }

    private static void SetShown(GameObject go, bool shown)
    {
        // Switches only on a real change, so calling it every frame is cheap, and passes over
        // destroyed objects.
        if (go.IsAlive() && go.ActiveSelf != shown) go.SetActive(shown);
    }

    private void EnsureScratch(int n)
    {
        // The five arrays are always resized together, so one length speaks for them all. Old
        // contents are lost, so this must run before the frame's first hit is stored.
        if (_hits.Length >= n) return;
        _hits = new RayHitInfo[n];
        _groupFirst = new int[n];
        _groupLast = new int[n];
        _groupDistance = new float[n];
        _groupCount = new int[n];
    }

    protected override void OnDestroy()
    {
        foreach (var go in shadowObjects)
            if (go.IsAlive()) Destroy(go);
        shadowObjects.Clear();
    }
}
