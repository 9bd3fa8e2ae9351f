using Engine;
using Engine.Animation;

namespace Game.ItemEvent;

/// <summary>
/// Plays a skeleton animation on its target without restarting it when it already plays. A looping animation is
/// done at once and stays running until the next reset; a single play holds the run until the animation completes
/// when <see cref="isWaiting"/> (an animation already under way is waited for), else it is done at once. With no
/// entry to wait on (no skeleton, no name) the handle is done instead of holding its run for ever.
/// </summary>
public class PlaySpineListener : BaseItemEventHandle
{
    public ActorSpineCtrl? target;
    public string spineAnimName = "";
    public bool isLoop;
    public bool isWaiting;
    [NonSerialized] public TrackPlay? entry;

    public override void Execute()
    {
        Unhook();
        entry = target.IsAlive() ? target!.PlayAnimation(spineAnimName, isLoop, true) : null;
        if (!target.IsAlive()) LogConsole.Warning($"[PlaySpineListener] '{Name}' has no skeleton control; nothing plays");

        if (isLoop)
        {
            isRunning = true;
            isDone = true;
            return;
        }
        if (isWaiting && entry != null && !entry.IsComplete)
        {
            isRunning = true;
            isDone = false;
            entry.Completed += OnEntryCompleted;
            return;
        }
        isDone = true;
    }

    public override void ResetState()
    {
        base.ResetState();
        Unhook();
    }

    private void OnEntryCompleted(TrackPlay play)
    {
        play.Completed -= OnEntryCompleted;
        if (!ReferenceEquals(play, entry)) return;
        isRunning = false;
        isDone = true;
    }

    private void Unhook()
    {
        if (entry != null) entry.Completed -= OnEntryCompleted;
    }

    protected override void OnDestroy() => Unhook();
}
