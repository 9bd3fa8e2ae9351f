/*
 * Keeps a mesh's arrays behind setters, so each assignment bumps Version and a reader holding an
 * earlier number can tell that something changed. Assigning vertices also rebuilds the box that
 * MeshRenderer copies into its draw item. Triangles are checked against the vertices present at
 * that moment, so vertices go in first. Arrays are stored and returned without copying.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles in local space: vertices, indices (three per triangle), optional texture coordinates and
/// vertex colours (one per vertex when present). <see cref="Bounds"/> follows the vertices.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector2[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];

    public Vector2[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Version++; }
    }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"[Mesh] '{Name}': triangle indices must come in threes");
            // The unsigned cast refuses negative indices in the same comparison: -1 becomes
            // 4294967295. A throw here leaves the old triangles and Version in place.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"[Mesh] '{Name}': index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Version++;
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; Version++; }
    }

    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Version++; }
    }

    public Bounds2D Bounds { get; private set; }

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        _colors = [];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starting from a real vertex, not zero, keeps the origin out of the box when the mesh
        // lies away from it.
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        Bounds = Bounds2D.FromMinMax(min, max);
    }
}
