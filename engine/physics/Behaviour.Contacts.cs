namespace Engine;

/// <summary>
/// The contact callbacks of a behaviour, called after each physics step for the contacts and triggers of the colliders
/// on its object (and of the body's object, for collisions). They take the types that describe a contact, so they
/// live here beside the physics. Like the other callbacks, the loop calls only those a type overrides.
/// </summary>
public abstract partial class Behaviour
{
    protected internal virtual void OnCollisionEnter(Collision2D collision) { }
    protected internal virtual void OnCollisionStay(Collision2D collision) { }
    protected internal virtual void OnCollisionExit(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
}
