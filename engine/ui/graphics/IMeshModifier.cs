namespace Engine.UI;

/// <summary>
/// The vertex-stream hook: a component on a graphic's object that rewrites the graphic's triangles after
/// the graphic has built them, in component order. Called only when the mesh is rebuilt.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UIVertex> stream);
}
