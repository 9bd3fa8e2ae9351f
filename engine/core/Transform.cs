using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of an object, relative to its parent.
/// World values are derived lazily and cached; moving a transform marks its subtree for recomputation.
/// <see cref="HasChanged"/> is set by every move so that systems (physics) can pick moves up.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    private Transform? _parent;
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldRotation;
    private bool _dirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Set by every change of this transform or an ancestor; cleared by whoever consumes it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped by every change of this transform or an ancestor.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set by a system that follows this transform's moves (physics): the first change of it or an ancestor since
    /// the system last took <see cref="Moved"/> puts it there, so the system looks at what moved, not at all it holds.
    /// </summary>
    internal bool Watched;

    /// <summary>On <see cref="Moved"/> already (or kept off it by the watcher's own move).</summary>
    internal bool MoveNoted;

    /// <summary>Watched transforms changed since their watcher last emptied the list, each once, in the order they changed.</summary>
    internal static readonly List<Transform> Moved = new();

    /// <summary>
    /// Where the object and its children are drawn, relative to where they are: set by physics to draw a body
    /// between two steps. It moves nothing, is no change of the transform, and is not saved.
    /// </summary>
    public Vector2 RenderOffset { get; set; }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Degrees about z, not wrapped.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector2 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>World scale as the product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix3x2 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Refresh();
            return Matrix3x2.Invert(_world, out var inv) ? inv : Matrix3x2.Identity;
        }
    }

    /// <summary>The unit x axis in world space.</summary>
    public Vector2 Right
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    public Vector2 Up
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);
    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);
    public Vector2 InverseTransformDirection(Vector2 world) => Vector2.TransformNormal(world, WorldToLocal);

    public void Translate(Vector2 delta) => Position += delta;
    public void Rotate(float degrees) => LocalRotation += degrees;

    /// <summary>Sets the local position and rotation as one change (physics writes a top-level body's pose back so).</summary>
    internal void SetLocalPose(Vector2 position, float rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"[Transform] cannot parent '{Name}' under its own descendant '{parent.Name}'");
        if (IsDestroyed) return;

        Vector2 worldPos = default, worldScale = default;
        float worldRot = 0;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var go = GameObject;
        if (_parent != null) _parent.ChildList.Remove(this);
        else go.Scene.RemoveRoot(go);

        _parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(go, parent.GameObject.Scene);
        }
        else
        {
            go.Scene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector2.One;
            _localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
            _localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
            MarkDirty();
            Position = worldPos;
        }
        else
        {
            MarkDirty();
        }

        ObjectLifetime.RefreshActive(go);
        ObjectLifetime.NotifyParentChanged(this);
    }

    /// <summary>Hangs a new, inert transform under a parent without the moves and checks of SetParent.</summary>
    internal void AttachUnder(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
        MarkDirty();
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList) SetSceneRecursive(c.GameObject, scene);
    }

    public int SiblingIndex
    {
        get => _parent != null ? _parent.ChildList.IndexOf(this) : GameObject.Scene.Roots.IndexOf(GameObject);
        set
        {
            var list = _parent != null ? (System.Collections.IList)_parent.ChildList : GameObject.Scene.Roots;
            var current = list.IndexOf(_parent != null ? this : GameObject);
            if (current < 0) return;
            var item = list[current];
            list.RemoveAt(current);
            var index = Math.Clamp(value, 0, list.Count);
            list.Insert(index, item);
            ObjectLifetime.NotifyHierarchyOrderChanged(this);
        }
    }

    public int GetSiblingIndex() => SiblingIndex;
    public void SetSiblingIndex(int index) => SiblingIndex = index;
    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor == null) return false;
        for (var t = this; t != null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>A descendant by path "A/B/C" of direct-child names (inactive ones included), or null.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            t = t.FindChild(part);
            if (t == null) return null;
        }
        return t;
    }

    // By span, so that finding by path splits no strings.
    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in ChildList)
            if (name.SequenceEqual(c.GameObject.Name)) return c;
        return null;
    }

    /// <summary>A direct child by name, or null.</summary>
    public Transform? FindChild(string name)
    {
        foreach (var c in ChildList)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree (self excluded) by name, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>"Root/Child/ThisObject".</summary>
    public string Path => _parent == null ? GameObject.Name : _parent.Path + "/" + GameObject.Name;

    private void MarkDirty()
    {
        HasChanged = true;
        Version++;
        _dirty = true;
        if (Watched && !MoveNoted)
        {
            MoveNoted = true;
            Moved.Add(this);
        }
        var list = ChildList;
        for (var i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var rad = _localRotation * MathF.PI / 180f;
        var local = Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(rad) * Matrix3x2.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldRotation = _parent._worldRotation + _localRotation;
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
