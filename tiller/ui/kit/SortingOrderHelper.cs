using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// Keeps a nested canvas or a particle system of a panel above the panel's own canvas: the orders it had when
/// first seen are offsets added to the panel's order, on the panel's sorting layer.
/// </summary>
public class SortingOrderHelper : Behaviour
{
    [Stored] private int _originCanvasSortingOrder;
    [Stored] private int _originParticleRendererSortingOrder;
    private Canvas? _canvas;
    private ParticleSystem? _particleSystemRenderer;
    [Stored] private bool _initialized;

    public void Initialize()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null)
        {
            _canvas.OverrideSorting = true;
            _originCanvasSortingOrder = _canvas.SortOrder;
        }
        _particleSystemRenderer = GetComponent<ParticleSystem>();
        if (_particleSystemRenderer != null) _originParticleRendererSortingOrder = _particleSystemRenderer.SortingOrder;
        _initialized = true;
    }

    internal bool IsInitialized => _initialized;

    public void SetSortingOrder(UIBase panel)
    {
        if (!panel.IsAlive()) return;
        var panelCanvas = panel.GetComponent<Canvas>();
        if (panelCanvas == null) return;
        // Copies made from a panel keep the stored origins; their component references are found again.
        _canvas ??= GetComponent<Canvas>();
        _particleSystemRenderer ??= GetComponent<ParticleSystem>();
        var order = panelCanvas.SortOrder;
        if (_canvas != null && _canvas != panelCanvas)
        {
            _canvas.SortingLayerName = panelCanvas.SortingLayerName;
            _canvas.SortOrder = order + _originCanvasSortingOrder;
        }
        if (_particleSystemRenderer != null)
        {
            _particleSystemRenderer.SortingLayerName = panelCanvas.SortingLayerName;
            _particleSystemRenderer.SortingOrder = order + _originParticleRendererSortingOrder;
        }
    }
}
