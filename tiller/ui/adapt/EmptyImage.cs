using Engine.UI;

namespace QVGame;

/// <summary>An invisible hit area: an image that builds no triangles but still takes pointer hits over its rectangle.</summary>
public class EmptyImage : Image
{
    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}
