using Engine;
using Engine.Feedback;

namespace Game;

/// <summary>
/// On the traffic light's falling box: when a collider on the layer "Ground" enters the box's trigger, plays the
/// landing feedback, removes the box's body, its box collider and the nearest follow component, and tells the light
/// (<see cref="TrafficLightCtrl.Broken"/>). Main thread (physics callbacks).
/// </summary>
public class TrafficLightCollisionListener : Behaviour
{
    public TrafficLightCtrl? ctrl;
    public FeedbackPlayer? feedback;
    private bool _landed;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (_landed || other == null || other.GameObject.Layer != Layers.NameToLayer("Ground")) return;
        _landed = true;
        if (feedback.IsAlive()) feedback!.Play();
        var body = GetComponent<Rigidbody2D>();
        if (body != null) Destroy(body);
        var box = GetComponent<BoxCollider2D>();
        if (box != null) Destroy(box);
        for (var t = Transform; t != null; t = t.Parent)
        {
            var follow = t.GetComponent<FollowTarget>();
            if (follow == null) continue;
            Destroy(follow);
            break;
        }
        if (ctrl.IsAlive()) ctrl!.Broken();
        else LogConsole.Warning($"[TrafficLightCollisionListener] 'ctrl' is not set on {GameObject.Name}");
    }
}
