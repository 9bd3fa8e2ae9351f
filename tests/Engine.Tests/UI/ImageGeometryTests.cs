/*
 * Checks the meshes that an Image builds for its filled, sliced, tiled and simple types, and how
 * mesh effects change them. The constructor makes one 200 x 100 image with its lower-left corner
 * at the origin, so vertex positions can be compared with plain numbers. Most tests change a
 * property and read Mesh straight away, without a frame in between, so they also depend on that
 * property bringing the mesh up to date. The last test steps a frame instead, because it looks at
 * the render list and at raycasts.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageGeometryTests : UIFixture
{
    private readonly Image _image;

    public ImageGeometryTests()
    {
        var canvas = MakeCanvas();
        // A 200 x 100 rectangle with its lower-left corner at the local origin.
        var rt = MakeRect("img", canvas.Transform, default, new Vector2(200, 100));
        // A centred pivot would put the vertices at -100..100 and -50..50; this one makes them
        // 0..200 and 0..100.
        rt.Pivot = Vector2.Zero;
        _image = Add<Image>(rt);
        _image.Type = ImageType.Filled;
    }

    /// <summary>
    /// Shares are used so that the rows do not depend on the image size. Radial angles are taken in
    /// the unit square and then stretched: a quarter of a 90 degree sweep is 22.5 degrees, which
    /// meets the top edge at tan(22.5) = 0.414 of the width. That triangle covers 0.5 * 0.414 =
    /// 0.207 of the area, or about 4142 of 20000 square units.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, float, float, float, float> Fills => new()
    {
        // method, origin, clockwise, amount, area share, then the bounds (x0, y0, x1, y1) as shares of the rectangle
        { FillMethod.Horizontal, 0, true, 0.6f, 0.6f, 0, 0, 0.6f, 1 },
        { FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 0.75f, 0, 1, 1 },
        { FillMethod.Vertical, 0, true, 0.3f, 0.3f, 0, 0, 1, 0.3f },
        { FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0, 0.5f, 1, 1 },
        { FillMethod.Radial90, 0, false, 0.5f, 0.5f, 0, 0, 1, 1 },      // up to the diagonal
        { FillMethod.Radial90, 0, true, 0.25f, 0.5f * MathF.Tan(MathF.PI / 8), 0, 0, MathF.Tan(MathF.PI / 8), 1 },
        { FillMethod.Radial180, 0, false, 0.5f, 0.5f, 0.5f, 0, 1, 1 },   // right half first
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, 0, 0, 0.5f, 1 },    // clockwise: left half first
        { FillMethod.Radial360, 0, true, 0.25f, 0.25f, 0, 0, 0.5f, 0.5f }, // from the bottom towards the left
        { FillMethod.Radial360, 2, false, 0.5f, 0.5f, 0, 0, 0.5f, 1 },   // from the top, counter-clockwise: left half
        { FillMethod.Radial360, 0, true, 0.75f, 0.75f, 0, 0, 1, 1 },
        { FillMethod.Radial360, 0, true, 1f, 1f, 0, 0, 1, 1 },
        { FillMethod.Radial360, 0, true, 0f, 0f, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void EachFillModeCoversTheRightPart(FillMethod method, int origin, bool clockwise, float amount, float area, float x0, float y0, float x1, float y1)
    {
        _image.FillMethod = method;
        _image.FillOrigin = origin;
        _image.FillClockwise = clockwise;
        _image.FillAmount = amount;
        var mesh = _image.Mesh;
        // Compared to whole square units. Area and bounds are both needed, since a wrong shape can
        // match one of them: half of Radial90 has the same bounds as a full image.
        Assert.Equal(area * 200 * 100, mesh.Area(), 0);
        // An empty mesh has no bounds to compare, so the zero case ends here.
        if (area == 0) { Assert.Empty(mesh.Vertices); return; }
        var b = mesh.Bounds();
        Assert.Equal(x0 * 200, b.XMin, 1);
        Assert.Equal(y0 * 100, b.YMin, 1);
        Assert.Equal(x1 * 200, b.XMax, 1);
        Assert.Equal(y1 * 100, b.YMax, 1);
        // Texture coordinates follow the positions across the sprite (here the whole texture).
        foreach (var v in mesh.Vertices)
        {
            // A fill must cut the picture and not squeeze it: the vertex at x 120 keeps u = 0.6,
            // however much is filled.
            Assert.Equal(v.Position.X / 200, v.Uv.X, 3);
            Assert.Equal(v.Position.Y / 100, v.Uv.Y, 3);
        }
    }

    [Fact]
    public void FillAmountIsClampedAndNaNIsEmpty()
    {
        _image.FillAmount = 3f;
        Assert.Equal(1f, _image.FillAmount);
        // Comparisons with NaN are false, so an ordinary minimum and maximum clamp would let it
        // through; it needs its own rule, and the result is 0.
        _image.FillAmount = float.NaN;
        Assert.Equal(0f, _image.FillAmount);
    }

    [Fact]
    public void SlicedImagesKeepTheirBorderAndShrinkItWhenTheRectangleIsSmaller()
    {
        var tex = new Texture2D(64, 64);
        // The border is 16 texels on the left and right and 8 at the top and bottom of a 64 x 64
        // texture.
        _image.Sprite = new Sprite(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 8, 16, 8));
        _image.Type = ImageType.Sliced;
        var mesh = _image.Mesh;
        // Three columns by three rows, with two triangles per cell.
        Assert.Equal(9 * 2, mesh.TriangleCount);
        Assert.Equal(200 * 100, mesh.Area(), 0);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The borders keep their 16 units and only the middle stretches, from 16 to 184. In the
        // texture the same cuts lie at 16 / 64 = 0.25 and 48 / 64 = 0.75.
        Assert.Equal(new[] { 0f, 16f, 184f, 200f }, xs);
        var us = mesh.Vertices.Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        _image.FillCenter = false;
        // Only the middle cell is dropped, leaving the eight around it.
        Assert.Equal(8 * 2, _image.Mesh.TriangleCount);

        // The two borders need 32 units but have 16, so both shrink by half to 8. The middle
        // column then has no width, and its two edges fall together at x 8.
        _image.RectTransform.SizeDelta = new Vector2(16, 100); // narrower than both borders together
        var xs2 = _image.Mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 8f, 16f }, xs2);
    }

    [Fact]
    public void TiledImagesRepeatTheSpriteAndCropTheLastTiles()
    {
        var tex = new Texture2D(64, 64);
        _image.Sprite = Sprite.Create(tex);
        _image.Type = ImageType.Tiled;
        var mesh = _image.Mesh;
        // 200 / 64 -> 4 columns (the last 8 wide), 100 / 64 -> 2 rows (the last 36 high)
        Assert.Equal(8 * 2, mesh.TriangleCount);
        Assert.Equal(200 * 100, mesh.Area(), 0);
        // The last column starts at 192 and is 8 wide, so its right edge must stop at u = 8 / 64 =
        // 0.125. A squeezed tile would reach 1.
        Assert.Equal(8f / 64f, mesh.Vertices.Where(v => v.Position.X == 200).Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInside()
    {
        _image.Type = ImageType.Simple;
        _image.Sprite = Sprite.Create(new Texture2D(50, 50));
        _image.PreserveAspect = true;
        var b = _image.Mesh.Bounds();
        // The height of 100 is the limit: a square sprite becomes 100 x 100 and sits at the lower
        // left, where the pivot is.
        Assert.Equal(new Rect(0, 0, 100, 100), b);
        _image.SetNativeSize();
        // Native size follows the 50 x 50 sprite and replaces the former 200 x 100.
        Assert.Equal(new Vector2(50, 50), _image.RectTransform.Rect.Size);
    }

    [Fact]
    public void MeshEffectsRewriteTheVertexStream()
    {
        _image.Type = ImageType.Simple;
        var shadow = Add<Shadow>(_image.RectTransform);
        shadow.EffectDistance = new Vector2(3, -3);
        var mesh = _image.Mesh;
        // The stream holds six vertices per quad, two triangles without shared corners, so a quad
        // and its shadow make 12.
        Assert.Equal(12, mesh.Vertices.Count);
        Assert.Equal(new Vector2(3, -3), mesh.Vertices[0].Position); // the shadow copy comes first (drawn under)
        Assert.Equal(Vector2.Zero, mesh.Vertices[6].Position);
        Assert.Equal(shadow.EffectColor.A, mesh.Vertices[0].Color.A, 3);

        EngineObject.DestroyImmediate(shadow);
        // The mesh is marked for rebuilding so that the next read runs without the destroyed
        // shadow.
        _image.SetVerticesDirty();
        Add<Outline>(_image.RectTransform);
        // The outline adds four shifted copies to the quad, so there are five sets of six
        // vertices.
        Assert.Equal(6 * 5, _image.Mesh.Vertices.Count);

        var custom = Add<Shrinker>(_image.RectTransform);
        Assert.Empty(_image.Mesh.Vertices);
        // Switching the effect off must be enough to rebuild the mesh; nothing marks it dirty by
        // hand here.
        custom.Enabled = false;
        Assert.Equal(6 * 5, _image.Mesh.Vertices.Count);
    }

    [Fact]
    public void AGradientSpreadsFromBottomToTopAndAFlatMeshTakesTheBottomColour()
    {
        _image.Type = ImageType.Simple;
        var g = Add<VerticalGradient>(_image.RectTransform);
        g.Top = Color.Red;
        g.Bottom = Color.Blue;
        // A plain quad has vertices only at y 0 and y 100, so each one takes an end colour exactly
        // and no blend occurs.
        foreach (var v in _image.Mesh.Vertices)
            Assert.Equal(v.Position.Y == 100 ? Color.Red : Color.Blue, v.Color);
        // Both vertices have y 5, so there is no height to divide by when working out the blend.
        // ModifyMesh is called directly and changes the list in place.
        var flat = new List<UIVertex> { new(new Vector2(0, 5), Color.White, default), new(new Vector2(9, 5), Color.White, default) };
        g.ModifyMesh(flat);
        Assert.All(flat, v => Assert.Equal(Color.Blue, v.Color));
    }

    [Fact]
    public void AnInvisibleRaycastAreaDrawsNothingButIsHit()
    {
        // Sort order 5 is meant to lift this canvas above the constructor's image, whose
        // lower-left corner is at the tested point.
        var canvas = MakeCanvas("c2", 5);
        var area = MakeRect("area", canvas.Transform);
        var g = Add<RaycastArea>(area);
        Step();
        Assert.Empty(g.Mesh.Vertices);
        Assert.Same(area.GameObject, EventSystem.Current.Raycast(new Vector2(540, 960)).GameObject);
        var list = RenderSystem.Current;
        // Goes through the whole list, world part included, to show that the area is not a source
        // anywhere.
        for (var i = 0; i < list.Count; i++) Assert.NotSame(g, list[i].Source);
    }

    private sealed class Shrinker : MeshEffect
    {
        /// <summary>
        /// Emptying the stream is the most visible change an effect can make, so the test can
        /// easily tell whether it ran.
        /// </summary>
        public override void ModifyMesh(List<UIVertex> stream) => stream.Clear();
    }
}
