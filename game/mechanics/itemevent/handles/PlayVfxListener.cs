using Engine;
using Velk.Logger;

namespace Game.ItemEvent;

/// <summary>
/// Spawns a copy of an effect template under <see cref="target"/> (keeping the template's local placement), and
/// is done 0.1 s of game time later. The copy belongs to the scene; an effect that must vanish removes itself.
/// </summary>
public class PlayVfxListener : BaseItemEventHandle, IDebuger
{
    private const float DoneAfter = 0.1f;

    public Transform? target;
    public GameObject? particle;

    private int _runId;

    public override void Execute()
    {
        if (!particle.IsAlive() || !target.IsAlive())
        {
            LogConsole.Warning($"[PlayVfxListener] '{Name}' needs its effect template and parent; nothing is spawned");
            isDone = true;
            return;
        }
        var copy = Instantiate(particle!, target, worldPositionStays: false);
        copy.SetActive(true);
        isRunning = true;
        FinishLater(++_runId).Forget();
    }

    public override void ResetState()
    {
        base.ResetState();
        _runId++;
    }

    private async Task FinishLater(int runId)
    {
        try
        {
            await FrameTask.Delay(DoneAfter, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (runId != _runId) return;
        isRunning = false;
        isDone = true;
    }
}
