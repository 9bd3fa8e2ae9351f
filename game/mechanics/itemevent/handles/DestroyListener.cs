using Engine;
using Engine.Tweens;
using Velk.Logger;

namespace Game.ItemEvent;

/// <summary>
/// Destroys its target once more than <see cref="Delay"/> seconds of game time have passed since
/// <see cref="Execute"/>, then reports done; a paused game delays it.
/// </summary>
public class DestroyListener : BaseItemEventHandle, IDebuger
{
    public GameObject? target;
    public float Delay = 0.1f;
    [NonSerialized] public float _time;

    public override void Execute()
    {
        _time = 0f;
        isRunning = true;
        isDone = false;
    }

    protected override void Update()
    {
        if (!IsRunning || IsDone) return;
        _time += Time.deltaTime;
        if (_time <= Delay) return;
        if (target.IsAlive()) Destroy(target);
        isRunning = false;
        isDone = true;
    }

    protected override void OnDestroy() => Transform.KillTweens();
}
