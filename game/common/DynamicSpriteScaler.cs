using System.Numerics;
using Engine;

namespace Game.Level.Level13;

/// <summary>
/// Enlarges a sliced or tiled sprite frame by frame until a target lies within its detection area (the sprite's
/// size times <see cref="boundsScale"/>, around this object). With a factor below 1 it shrinks back towards, and
/// stops at, the size it had when created.
/// </summary>
public sealed class DynamicSpriteScaler : Behaviour
{
    public Transform? target;
    public Vector2 boundsScale = new(1.5f, 1.5f);
    public SpriteRenderer? spriteRenderer;
    public float ScaleFactory = 1.5f;
    public bool showBounds = true;
    public Color boundsColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    [Stored] private Vector2 originalSize;
    [Stored] private Vector2 currentSize;
    private Bounds2D detectionBounds;

    protected override void Awake()
    {
        if (!spriteRenderer.IsAlive()) spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null)
        {
            LogConsole.Error("[DynamicSpriteScaler] SpriteRenderer is not found on " + GameObject.Name + "!");
            Enabled = false;
            return;
        }
        originalSize = spriteRenderer.Size;
        currentSize = originalSize;
    }

    protected override void Start() => UpdateDetectionBounds();

    protected override void Update()
    {
        if (!target.IsAlive() || !spriteRenderer.IsAlive()) return;
        UpdateDetectionBounds();
        if (detectionBounds.Contains(target!.Position)) return;
        currentSize = Vector2.Max(originalSize, currentSize * ScaleFactory);
        spriteRenderer!.Size = currentSize;
    }

    /// <summary>The sprite's width over its width at creation; 1 without a sprite or when that width is 0.</summary>
    public float GetCurrentScale()
    {
        if (!spriteRenderer.IsAlive() || originalSize.X == 0f) return 1f;
        return spriteRenderer!.Size.X / originalSize.X;
    }

    public Bounds2D GetDetectionBounds()
    {
        UpdateDetectionBounds();
        return detectionBounds;
    }

    /// <summary>Gives the sprite its size at creation again (the detection area keeps its last size).</summary>
    public void ResetScale()
    {
        if (spriteRenderer.IsAlive()) spriteRenderer!.Size = originalSize;
    }

    private void UpdateDetectionBounds()
        => detectionBounds = new Bounds2D(Transform.Position, currentSize * boundsScale * 0.5f);
}
