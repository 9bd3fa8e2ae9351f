namespace Engine.Packages;

/// <summary>How a package scene replaces the current one; only <see cref="Single"/> exists in this engine.</summary>
public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}
