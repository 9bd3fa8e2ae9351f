/*
 * Sets one flag per collision or trigger callback by asking Overrides about the given type, one
 * method name at a time.
 */
namespace Engine;

/// <summary>Which contact callbacks a behaviour type overrides.</summary>
internal sealed partial class LifecycleInfo
{
    partial void FindContactHooks(Type type)
    {
        // With nameof, a callback renamed only on Behaviour stops compiling here instead of being
        // looked up under a stale name.
        CollisionEnter = Overrides(type, nameof(Behaviour.OnCollisionEnter));
        CollisionStay = Overrides(type, nameof(Behaviour.OnCollisionStay));
        CollisionExit = Overrides(type, nameof(Behaviour.OnCollisionExit));
        TriggerEnter = Overrides(type, nameof(Behaviour.OnTriggerEnter));
        TriggerStay = Overrides(type, nameof(Behaviour.OnTriggerStay));
        TriggerExit = Overrides(type, nameof(Behaviour.OnTriggerExit));
    }
}
