namespace Tiller;

/// <summary>The concrete base of panels; it changes nothing of <see cref="UIBase"/>, so panels override from here.</summary>
public abstract class UIView : UIBase
{
    public override void OnEnter() => base.OnEnter();
    public override void AddEvent() { }
    public override void OnRefresh() => base.OnRefresh();
    public override void OnExit() => base.OnExit();
    protected override void OnDestroy() => base.OnDestroy();
}
