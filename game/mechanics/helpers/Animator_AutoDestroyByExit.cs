using Engine;

namespace Game;

/// <summary>Hook of an animation state: leaving the state destroys the object that plays the animation.</summary>
public class Animator_AutoDestroyByExit : StateHook
{
    public override void OnStateExit(StateAnimator animator, GraphState state)
    {
        if (animator.IsAlive() && animator.GameObject.IsAlive()) EngineObject.Destroy(animator.GameObject);
    }
}
