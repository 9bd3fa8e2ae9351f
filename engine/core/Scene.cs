/*
 * Keeps the ordered list of a scene's parentless objects and searches down from it by name or
 * path. Transform.SetParent adds and removes roots as objects are reparented, and SceneManager
 * destroys the roots when another scene replaces this one.
 */
namespace Engine;

/// <summary>A named set of root objects. Objects kept across scene loads live in the engine's keep scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => Roots.Count;

    /// <summary>
    /// Returns a snapshot, so a caller can reparent or destroy roots while looping over it.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootObjects() => Roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!Roots.Contains(go)) Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    /// <summary>An active object by name anywhere in the scene, or by path "Root/Child" from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Only the first slash splits: "A/B/C" looks for root "A", then passes "B/C" to
            // Transform.Find.
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var r in Roots)
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                // Transform.Find also returns inactive objects, hence this check; on a miss, a
                // later root of the same name is tried.
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var r in Roots)
        {
            var found = FindActive(r, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        // An inactive object ends the search of its whole subtree.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildList)
        {
            var found = FindActive(c.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
