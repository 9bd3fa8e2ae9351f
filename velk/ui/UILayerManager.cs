/*
 * Does its building in the constructor, which stores the scaling settings and then runs
 * CreateLayer per enum value to fill both dictionaries. Afterwards the two getters only read them.
 * UIManager creates one instance during Initialize and parents views and masks under the roots it
 * returns, so a layer's canvas object is also the parent of its views.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Velk.UI;

/// <summary>
/// Builds and holds the five layer canvases under the UI root: one screen-overlay canvas per <see cref="UILayer"/>,
/// named after it and sorted at its value × 100, scaled against the reference resolution, with a raycaster.
/// </summary>
public class UILayerManager
{
    private readonly Dictionary<UILayer, Canvas> _layerCanvases = new();
    private readonly Dictionary<UILayer, Transform> _layerRoots = new();
    private readonly Transform _uiRoot;
    private readonly Vector2 defaultResolution;
    private readonly CanvasScaler.MatchMode screenMatchMode;
    private readonly float matchWidthOrHeight;

    public UILayerManager(Transform uiRoot, Vector2 resolution,
        CanvasScaler.MatchMode matchMode = CanvasScaler.MatchMode.MatchWidthOrHeight, float matchValue = 0.5f)
    {
        _uiRoot = uiRoot;
        defaultResolution = resolution;
        screenMatchMode = matchMode;
        matchWidthOrHeight = matchValue;
        // The settings above must be stored first, because CreateLayer reads them from the fields.
        foreach (var layer in Enum.GetValues<UILayer>()) CreateLayer(layer);
    }

    /// <summary>
    /// Null for a value outside the enum, since only defined layers get an entry.
    /// </summary>
    public Transform? GetLayerRoot(UILayer layer) => _layerRoots.GetValueOrDefault(layer);

    public Canvas? GetLayerCanvas(UILayer layer) => _layerCanvases.GetValueOrDefault(layer);

    private void CreateLayer(UILayer layer)
    {
        var go = new GameObject(layer.ToString(), typeof(RectTransform));
        go.Transform.SetParent(_uiRoot, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenOverlay;
        // Popup (2) sorts at 200 and Top (3) at 300, which leaves 201 to 299 free between them.
        canvas.SortOrder = (int)layer * 100;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = defaultResolution;
        scaler.ScreenMatchMode = screenMatchMode;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<CanvasRaycaster>();
        _layerCanvases[layer] = canvas;
        _layerRoots[layer] = go.Transform;
    }
}
