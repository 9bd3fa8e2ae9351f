/*
 * Sets up what the UI tests share: a fixed screen size, helpers that build canvases and
 * rectangles, and a simulated tap. Test classes derive from the fixture, whose constructor runs
 * before theirs, so the screen size is in place when they build a scene. Pointer events go through
 * the one current EventSystem, and frames advance by hand in steps of 1/60 second. A Recorder can
 * be put on an object to note the pointer events it receives.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kestrolan.Fixtures;

namespace Engine.Tests.UI;

/// <summary>Headless UI scenes: a screen size, canvases with raycasters, rectangles, and a recorder of pointer events.</summary>
public abstract class UIFixture : EngineTest
{
    protected UIFixture(int width = 1080, int height = 1920)
    {
        RenderSurface.SetSize(width, height);
        Screen.SetSize(width, height);
        // Tests choose their pointer moves against this: 10 pixels separate a tap from a drag.
        EventSystem.Current.DragThreshold = 10;
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (raycaster) go.AddComponent<CanvasRaycaster>();
        return canvas;
    }

    /// <summary>
    /// A null size means 100 x 100. The parameter is nullable so that an explicit (0, 0) stays
    /// distinct from no size given.
    /// </summary>
    protected static RectTransform MakeRect(string name, Transform parent, Vector2 anchoredPosition = default, Vector2? size = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component => rt.GameObject.AddComponent<T>();

    /// <summary>A full-screen-pixel rectangle of a graphic on an overlay canvas, in pixels.</summary>
    protected static Rect ScreenRect(RectTransform rt) => rt.WorldRect;

    /// <summary>
    /// The frame between press and release lets the press take effect first, and the one after lets
    /// the click be dealt with before this returns.
    /// </summary>
    protected static void Tap(int id, Vector2 at)
    {
        EventSystem.Current.Press(id, at);
        EngineLoop.Step(1f / 60f);
        EventSystem.Current.Release(id, at);
        EngineLoop.Step(1f / 60f);
    }
}

/// <summary>Writes every pointer event it hears as "name:event".</summary>
public sealed class Recorder : Behaviour, IPointerDownListener, IPointerUpListener, IPointerClickListener, IPointerEnterListener,
    IPointerExitListener, IBeginDragListener, IDragListener, IEndDragListener, ICancelListener
{
    /// <summary>
    /// Static, so recorders on different objects write to one list and the order of events between
    /// them can be checked. Entries stay until a test clears them.
    /// </summary>
    public static readonly List<string> Log = new();
    private void Add(string e) => Log.Add(Name + ":" + e);
    public void OnPointerDown(PointerInfo p) => Add("down");
    public void OnPointerUp(PointerInfo p) => Add("up");
    public void OnPointerClick(PointerInfo p) => Add("click");
    public void OnPointerEnter(PointerInfo p) => Add("enter");
    public void OnPointerExit(PointerInfo p) => Add("exit");
    public void OnBeginDrag(PointerInfo p) => Add("begindrag");
    public void OnDrag(PointerInfo p) => Add("drag");
    public void OnEndDrag(PointerInfo p) => Add("enddrag");
    public void OnCancel(PointerInfo p) => Add("cancel");
}
