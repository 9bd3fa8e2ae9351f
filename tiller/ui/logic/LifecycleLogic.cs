namespace Tiller.Scripts.Runtime.Orvo;

/// <summary>The logic of a view that brings none of its own: every step is empty, the controller is the SDK's default.</summary>
public class LifecycleLogic : BaseLogic
{
    public override void Initialize() { }
    public override void OnBeforeStart() { }
    public override void OnEnter() { }
    public override void OnRefresh() { }
    public override void OnExit() { }
}
