using Engine;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game;

/// <summary>
/// The door-exit sequence of a won level: blocks the gameplay controls, opens the door, shows the ribbon, makes the
/// character vanish into the door, closes it and celebrates, then calls the level root back. Waits run on game time
/// and end with the component: a level destroyed mid-sequence never calls back. Main thread only.
/// </summary>
public class SuccessAnimCtrl : Behaviour, IEventSender
{
    public ActorSpineCtrl? doorCtrl;
    public GameObject? ribbon;
    public ParticleSystem? rainbon;
    public ActorDestroyAnimHandle? destroyActor;

    /// <summary>Starts the sequence and returns at once; <paramref name="callback"/> runs near its end.</summary>
    public void Play(Action? callback) => PlaySequence(callback).Forget();

    private async Task PlaySequence(Action? callback)
    {
        var ct = DestroyToken;
        try
        {
            this.DispatchEvent(Witness<GamePlayPanelSwitchBlockEvent>._, true);
            if (doorCtrl != null && !doorCtrl.IsPlayingAnimation("door_open"))
            {
                Sound("openDoor");
                doorCtrl.PlayAnimation("door_open", false, true);
            }
            if (ribbon != null) ribbon.SetActive(true);
            await FrameTask.Delay(0.4f, false, ct);
            Sound("enterDoor");
            destroyActor?.PlayDestroy();
            await FrameTask.Delay(1.2f, false, ct);
            if (ribbon != null && ribbon.IsAlive()) ribbon.SetActive(false);
            await FrameTask.Delay(0.2f, false, ct);
            if (doorCtrl != null && doorCtrl.IsAlive()) doorCtrl.PlayAnimation("dose_close", false, true);
            await FrameTask.Delay(0.25f, false, ct);
            Sound("closeDoor");
            if (VibrationOn()) Haptics.Play(HapticPreset.Success);
            if (rainbon != null && rainbon.IsAlive()) rainbon.Play();
            await FrameTask.Delay(0.8f, false, ct);
            callback?.Invoke();
            Sound("success");
        }
        catch (OperationCanceledException)
        {
            // The level went away: the rest of the sequence, the callback included, does not happen.
        }
    }

    private static bool VibrationOn()
    {
        var db = DBManager.Instance;
        return db.IsInitialized && db.Get<GameSetting>() is { VibrationOn: true };
    }

    private static void Sound(string tag) => AudioManager.PlaySound(tag, 0.4f, -1, false, false);
}
