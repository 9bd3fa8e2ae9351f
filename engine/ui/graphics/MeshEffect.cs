namespace Engine.UI;

/// <summary>Base of mesh effects: rebuilds its graphic when switched or changed, and hooks into its vertex stream.</summary>
public abstract class MeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(List<UIVertex> stream);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    protected void SetDirty() => Graphic?.SetVerticesDirty();
}
