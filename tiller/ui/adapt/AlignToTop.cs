/*
 * Start looks up the renderer and camera once; Update then repeats Align, which converts the
 * wanted top edge from screen to world space and moves the object.
 */
using System.Numerics;
using Engine;

namespace Tiller;

/// <summary>Keeps a sprite's top edge <see cref="distanceFromTop"/> pixels (of a 1080-pixel-wide screen) below the screen's top, every frame.</summary>
public class AlignToTop : Behaviour
{
    public float distanceFromTop = 100;
    private SpriteRenderer? _spriteRenderer;
    private Camera? _mainCamera;
    private float _ratio;
    /// <summary>
    /// Stays false when Start lacks a renderer or camera, so Update does nothing.
    /// </summary>
    private bool _ready;

    protected override void Start()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _mainCamera = Camera.main;
        if (_spriteRenderer == null || _mainCamera == null)
        {
            LogConsole.Error("SpriteRenderer or Camera not found!");
            return;
        }
        // At 540 pixels wide this is 0.5, so a distance of 100 becomes 50 screen pixels.
        _ratio = Screen.width / 1080f;
        _ready = true;
        Align();
    }

    protected override void Update()
    {
        if (_ready) Align();
    }

    public void Align()
    {
        if (!_spriteRenderer.IsAlive() || !_mainCamera.IsAlive()) return;
        var h = _spriteRenderer!.Bounds.Extents.Y;
        var pos = Transform.Position;
        var top = pos + new Vector2(0, h);
        var p = _mainCamera!.WorldToScreenPoint(top);
        var q = _mainCamera.ScreenToWorldPoint(new Vector2(p.X, Screen.height - distanceFromTop * _ratio));
        // Takes the position as the sprite's vertical centre, hence half the height comes off; x
        // is kept.
        Transform.Position = new Vector2(pos.X, q.Y - h);
    }
}
