using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A body of water whose surface is a row of damped springs, one per column of a strip mesh: the top vertex of each
/// column rides its spring, and neighbouring springs pull on each other so that a splash spreads as a wave. The mesh
/// and the springs are built when the water starts; the springs move in every physics step and the mesh follows.
/// The first and last column never move. The trigger line (an edge collider along the surface) reports bodies that
/// cross it to <see cref="WaterTriggerHandler"/>, which calls <see cref="Splash"/>. Main thread only.
/// </summary>
public class InteractableWater : Behaviour
{
    /// <summary>One spring of the surface: the height of its column's top vertex and where it rests.</summary>
    public sealed class WaterPoint
    {
        public float velocity;
        public float pos;
        public float targetHeight;
    }

    /// <summary>Rows of vertices: bottom and top.</summary>
    public const int NUM_OF_Y_VERTICES = 2;

    public int NumOfVertices = 50;
    public float Width = 10f;
    public float Height = 4f;
    public Material? WaterMaterial;
    [Stored] private float _spriteConstant = 1.4f;
    [Stored] private float _damping = 1.1f;
    [Stored] private float _spread = 6.5f;
    [Stored] private int _wavePropogationIterations;
    [Stored] private float _speedMult = 5.5f;
    public float ForceMultiplier = 0.2f;
    public float MaxForce = 5f;
    [Stored] private float _playerCollisionRadiusMult = 4.15f;
    public Color GizmosColor = Color.White;

    private Mesh? _mesh;
    [Stored] private MeshRenderer? _meshRenderer;
    private Vector2[] _vertices = Array.Empty<Vector2>();
    private int[] _topVerticesIndex = Array.Empty<int>();
    [Stored] private EdgeCollider2D? _collider;
    private readonly List<WaterPoint> _waterPoint = new();
    private bool _built;

    public IReadOnlyList<WaterPoint> Points => _waterPoint;
    public Mesh? Mesh => _mesh;
    public EdgeCollider2D? TriggerLine => _collider;

    public int WavePropogationIterations
    {
        get => _wavePropogationIterations;
        set => _wavePropogationIterations = Math.Max(0, value);
    }

    protected override void Awake()
    {
        if (!_collider.IsAlive())
        {
            // A water without a line set in the level takes its own, which must report crossings, not block them.
            _collider = GetComponent<EdgeCollider2D>();
            if (_collider != null) _collider.IsTrigger = true;
        }
    }

    protected override void Start()
    {
        GenerateMesh();
        CreateWaterPoint();
        ResetEdgeCollider();
    }

    /// <summary>Rebuilds mesh, springs and trigger line; every wave is lost.</summary>
    public void RefrehsMesh()
    {
        GenerateMesh();
        CreateWaterPoint();
        ResetEdgeCollider();
    }

    public void GenerateMesh()
    {
        var n = Math.Max(2, NumOfVertices);
        float w = Width, h = Height;
        _vertices = new Vector2[NUM_OF_Y_VERTICES * n];
        _topVerticesIndex = new int[n];
        var uv = new Vector2[_vertices.Length];
        for (var r = 0; r < NUM_OF_Y_VERTICES; r++)
        {
            for (var c = 0; c < n; c++)
            {
                var v = new Vector2(c / (float)(n - 1) * w - w / 2f, r * h - h / 2f);
                _vertices[c + r * n] = v;
                uv[c + r * n] = new Vector2((v.X + w / 2f) / w, (v.Y + h / 2f) / h);
            }
        }
        for (var c = 0; c < n; c++) _topVerticesIndex[c] = c + n;
        var triangles = new int[(n - 1) * 6];
        for (var c = 0; c < n - 1; c++)
        {
            var i = c * 6;
            triangles[i] = c;
            triangles[i + 1] = n + c;
            triangles[i + 2] = c + 1;
            triangles[i + 3] = c + 1;
            triangles[i + 4] = n + c;
            triangles[i + 5] = n + c + 1;
        }

        if (!_meshRenderer.IsAlive()) _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer == null)
        {
            LogConsole.Warning($"[InteractableWater] '{Name}' has no MeshRenderer; the surface moves but is not drawn");
        }
        else if (WaterMaterial != null) _meshRenderer.Material = WaterMaterial;

        _mesh ??= new Mesh { Name = Name + " water" };
        _mesh.Clear();
        _mesh.Vertices = _vertices;
        _mesh.Triangles = triangles;
        _mesh.Uv = uv;
        _mesh.RecalculateBounds();
        if (_meshRenderer != null) _meshRenderer.Mesh = _mesh;
        _built = true;
    }

    public void CreateWaterPoint()
    {
        _waterPoint.Clear();
        for (var c = 0; c < _topVerticesIndex.Length; c++)
        {
            var y = _vertices[_topVerticesIndex[c]].Y;
            _waterPoint.Add(new WaterPoint { pos = y, targetHeight = y, velocity = 0f });
        }
    }

    public void ResetEdgeCollider()
    {
        if (!_collider.IsAlive() || _topVerticesIndex.Length < 2) return;
        var first = _vertices[_topVerticesIndex[0]];
        var last = _vertices[_topVerticesIndex[^1]];
        _collider!.Points = new[] { first, last };
        _collider.Offset = Vector2.Zero;
    }

    protected override void FixedUpdate()
    {
        if (!_built || _waterPoint.Count < 3) return;
        var dt = Time.fixedDeltaTime;
        float k = _spriteConstant, d = _damping, m = _speedMult;
        var count = _waterPoint.Count;
        for (var i = 1; i < count - 1; i++)
        {
            var p = _waterPoint[i];
            var x = p.pos - p.targetHeight;
            var v = p.velocity;
            p.pos += v * m * dt;
            _vertices[_topVerticesIndex[i]].Y = p.pos;
            p.velocity = v + (-k * x - d * v) * m * dt;
        }
        for (var j = 0; j < _wavePropogationIterations; j++)
        {
            for (var i = 1; i < count - 1; i++)
            {
                var pos = _waterPoint[i].pos;
                _waterPoint[i - 1].velocity += _spread * (pos - _waterPoint[i - 1].pos) * m * dt;
                _waterPoint[i + 1].velocity += _spread * (pos - _waterPoint[i + 1].pos) * m * dt;
            }
        }
        if (_mesh != null && !_mesh.IsDestroyed) _mesh.Vertices = _vertices;
    }

    /// <summary>Every spring whose top vertex lies within the body's splash radius takes <paramref name="force"/> as its velocity.</summary>
    public void Splash(Collider2D? collider, float force)
    {
        if (!collider.IsAlive() || !_built) return;
        var r = collider!.Bounds.Extents.X * _playerCollisionRadiusMult;
        var c = collider.Transform.Position;
        for (var i = 0; i < _waterPoint.Count; i++)
        {
            var w = Transform.TransformPoint(_vertices[_topVerticesIndex[i]]);
            if (IsPointInsiderCircle(w, c, r)) _waterPoint[i].velocity = force;
        }
    }

    public bool IsPointInsiderCircle(Vector2 point, Vector2 center, float radius)
    {
        var dx = point.X - center.X;
        var dy = point.Y - center.Y;
        return dx * dx + dy * dy <= radius * radius;
    }

    protected override void OnDestroy()
    {
        if (_mesh != null && !_mesh.IsDestroyed) Destroy(_mesh);
    }
}
