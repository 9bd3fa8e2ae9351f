namespace Engine;

/// <summary>
/// A behaviour drawn in the world that cannot be a <see cref="Renderer"/> because it has a base of its own (world
/// skeletons). <see cref="RenderSystem"/> asks it for its items in the same walk as the renderers, while it is
/// active and enabled; it fills each item's layer, sorting layer and order itself, and the list sorts them with
/// the renderers' items. Main thread only.
/// </summary>
public interface IWorldDrawable
{
    void AppendDrawItems(RenderList list);
}
