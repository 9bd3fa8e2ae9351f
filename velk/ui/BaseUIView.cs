using Engine;

namespace Velk.UI;

/// <summary>
/// Base of every panel and popup. The UI manager calls the hooks: <see cref="OnCreate"/> once after the view is
/// registered, <see cref="OnOpen"/> and <see cref="OnShow"/> when it is pushed on its layer, <see cref="OnHide"/>
/// when another view covers it or it closes, <see cref="OnClose"/>, and <see cref="OnDestroyView"/> when it is
/// destroyed (and once more when the engine tears its object down, so overrides must tolerate a second call).
/// Derived views call the base first. Showing resets and plays the open animations of the view's own object;
/// hiding plays the close animations and deactivates the object when the last one has ended. Main thread only.
/// </summary>
public abstract class BaseUIView : Behaviour, IUIView
{
    protected UILayer _layer = UILayer.Normal;
    protected bool _isOpen;
    protected bool _isVisible;
    private List<IUIAnimation?> _animations = new();

    public UILayer Layer => _layer;
    public bool IsOpen => _isOpen;
    public bool IsVisible => _isVisible;

    public void SetLayer(UILayer layer) => _layer = layer;

    /// <summary>The animations gathered at creation (tests and tools read them).</summary>
    internal IReadOnlyList<IUIAnimation?> Animations => _animations;

    /// <summary>Creation step: gathers the animation components of the view's own object, in component order.</summary>
    protected override void Awake()
    {
        var found = GetComponents<IUIAnimation>();
        _animations = new List<IUIAnimation?>(found.Length);
        foreach (var a in found) _animations.Add(a);
    }

    public virtual void OnCreate()
    {
    }

    public virtual void OnOpen() => _isOpen = true;

    public virtual void OnShow()
    {
        _isVisible = true;
        GameObject.SetActive(true);
        foreach (var anim in _animations)
        {
            if (!IsLive(anim)) continue;
            anim!.ResetAnim();
            anim.PlayOpenAnimation();
        }
    }

    public virtual void OnHide()
    {
        _isVisible = false;
        HideStep();
    }

    public virtual void OnClose()
    {
        _isOpen = false;
        _isVisible = false;
    }

    public virtual void OnDestroyView() => OnClose();

    /// <summary>Destroy step: the engine is tearing the view down.</summary>
    protected override void OnDestroy() => OnDestroyView();

    // The object stays active until every close animation has ended; an animation stopped before its end never
    // runs the shared action, so showing the view again (which resets them) cancels the pending deactivation.
    private void HideStep()
    {
        var count = 0;
        foreach (var anim in _animations)
            if (IsLive(anim)) count++;
        if (count == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        var remaining = count;
        void Done()
        {
            remaining--;
            if (remaining <= 0 && this.IsAlive()) GameObject.SetActive(false);
        }
        foreach (var anim in _animations)
            if (IsLive(anim)) anim!.PlayCloseAnimation(Done);
    }

    // An animation component destroyed since creation counts as none.
    private static bool IsLive(IUIAnimation? anim) => anim != null && (anim is not EngineObject eo || eo.IsAlive());
}
