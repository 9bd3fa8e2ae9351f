/*
 * Draws a posed skeleton with UI pictures. In each LateUpdate it walks the slots in draw order,
 * creates a slot's picture when it first has something to show, and copies sprite, colour and
 * transform onto it. Pictures stay with their slot and are hidden rather than destroyed when its
 * part is missing or cannot be drawn.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Shows a UI skeleton on its canvas: each slot's part is a child picture (sprites by their path, rectangles and
/// circles as flat shapes) placed, turned, sized and tinted from the posed skeleton after every frame's animation,
/// in the skeleton's draw order. Skeleton units are canvas units. Pictures catch no touches. Polygon parts are
/// left out.
/// </summary>
public class UISkeletonParts : Behaviour
{
    public const string RectSprite = "Sprites/white";
    public const string CircleSprite = "Sprites/ui_dot";

    public UISkeleton? skeleton;
    /// <summary>
    /// Indexed by slot, not by draw order, so a reordering keeps each slot's picture; null until
    /// the slot first needs one.
    /// </summary>
    private readonly List<Image?> _pictures = new();
    /// <summary>
    /// Failed loads are kept as null too, so a missing path is looked up once.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (skeleton == null) skeleton = GetComponent<UISkeleton>();
    }

    protected override void LateUpdate()
    {
        var s = skeleton != null ? skeleton.Skeleton : null;
        if (s == null) return;
        while (_pictures.Count < s.Slots.Length) _pictures.Add(null);
        var alpha = skeleton!.Alpha;
        for (var order = 0; order < s.DrawOrder.Length; order++)
        {
            var si = s.DrawOrder[order];
            var slot = s.Slots[si];
            var part = slot.Part;
            var picture = _pictures[si];
            if (part == null || part.Kind == PartKind.Polygon)
            {
                if (picture != null) picture.GameObject.SetActive(false);
                continue;
            }
            picture ??= _pictures[si] = MakePicture(slot.Data.Name);
            var sprite = SpriteOf(part);
            // Only sprite parts are hidden for want of a sprite; rectangles and circles carry on
            // with null.
            if (sprite == null && part.Kind == PartKind.Sprite)
            {
                picture.GameObject.SetActive(false);
                continue;
            }
            picture.GameObject.SetActive(true);
            picture.Sprite = sprite;
            var tint = s.Color * slot.Color * part.Color;
            picture.Color = new Color(tint.R, tint.G, tint.B, tint.A * alpha);
            // Row vectors apply the left matrix first: the part's rotation, then its offset, then
            // the bone. With offset (10, 0) and a bone turned 90 degrees at (100, 50), the part
            // lands at (100, 60).
            var m = Matrix3x2.CreateRotation(part.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(part.Offset) * s.Bones[slot.Data.Bone].World;
            var rt = picture.RectTransform;
            rt.Pivot = part.Kind == PartKind.Sprite && sprite != null ? sprite.Pivot : new Vector2(0.5f, 0.5f);
            rt.SizeDelta = part.Size;
            rt.AnchoredPosition = new Vector2(m.M31, m.M32);
            rt.LocalRotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            // A negative determinant means mirroring, which lengths cannot show, so y carries the
            // sign. A flip in x gives rotation 180 and scale (1, -1), which is the same flip.
            if (m.M11 * m.M22 - m.M12 * m.M21 < 0f) sy = -sy;
            rt.LocalScale = new Vector2(sx, sy);
            rt.SiblingIndex = order;
        }
    }

    private Image MakePicture(string name)
    {
        var go = new GameObject("part_" + name, typeof(RectTransform));
        go.Layer = GameObject.Layer;
        go.Transform.SetParent(Transform, false);
        var rt = (RectTransform)go.Transform;
        // Both anchors sit at one point, so SizeDelta is the full size and positions count from
        // the parent's centre.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private Sprite? SpriteOf(SkeletonPart part)
    {
        var path = part.Kind switch
        {
            PartKind.Sprite => part.Sprite,
            PartKind.Circle => CircleSprite,
            _ => RectSprite,
        };
        if (string.IsNullOrEmpty(path)) return null;
        if (!_sprites.TryGetValue(path, out var sprite))
        {
            sprite = Resources.Load<Sprite>(path);
            _sprites[path] = sprite;
        }
        return sprite;
    }
}
