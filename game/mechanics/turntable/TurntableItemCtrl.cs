using Engine;
using Engine.Tweens;
using Game.Common.Audio;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The prize wheel: <see cref="Play"/> spins it twenty turns in 3 s with a looping sound, then after 0.1 s of game
/// time either reveals the key (when the key lies in the key area; the wheel then never spins again) or has the
/// spawner throw one reward. Presses during a spin or after the finish start nothing. Main thread only.
/// </summary>
public class TurntableItemCtrl : Behaviour
{
    public const float SpinAngle = 7200f;
    public const float SpinDuration = 3f;
    public const float RewardDelay = 0.1f;

    public GameObject? key;
    public GameObject? keyStartPoint;
    public Transform? turntable;
    /// <summary>The reward spawner; its <c>SpawnItem</c> throws one reward.</summary>
    public Behaviour? throwHandle;
    public TriggerAreaHandle? triggerKey;
    public bool isKey;
    public bool isPlaying;
    public bool isFinished;
    private SoundHandle? _turntableSound;
    private SceneCall? _spawn;

    public void Play()
    {
        if (isPlaying || isFinished) return;
        isPlaying = true;
        _turntableSound = AudioManager.PlaySound("turnntableStart", 0.4f, -1, false, true);
        if (!turntable.IsAlive())
        {
            OnSpinCompleted();
            return;
        }
        // Angles are not wrapped; bring the wheel back into one turn so that every spin turns twenty times.
        turntable!.LocalRotation = Maths.Repeat(turntable.LocalRotation, 360f);
        turntable.TweenRotate(SpinAngle, SpinDuration, RotateMode.Beyond360)
            .WithEase(Ease.InOutCirc)
            .WhenCompleted(OnSpinCompleted);
    }

    private void OnSpinCompleted()
    {
        if (_turntableSound != null && _turntableSound.IsPlaying) _turntableSound.Stop();
        _turntableSound = null;
        ReadyToThrow().Forget();
    }

    public void EnterArea() => isKey = true;
    public void ExitArea() => isKey = false;

    public async Task ReadyToThrow()
    {
        await FrameTask.Delay(RewardDelay, false, DestroyToken);
        AudioManager.PlaySound("turntableGetReward", 0.4f, -1, false, false);
        isPlaying = false;
        if (isKey)
        {
            if (keyStartPoint.IsAlive()) keyStartPoint!.SetActive(false);
            if (key.IsAlive()) key!.SetActive(true);
            isFinished = true;
            return;
        }
        if (!throwHandle.IsAlive())
        {
            LogConsole.Warning("[TurntableItemCtrl] no reward spawner is set; nothing is thrown");
            return;
        }
        _spawn ??= new SceneCall { method = "SpawnItem" };
        _spawn.target = throwHandle;
        _spawn.Invoke(Type.EmptyTypes, Array.Empty<object?>());
    }

    protected override void OnDestroy()
    {
        if (turntable.IsAlive()) turntable!.KillTweens();
        if (_turntableSound != null && _turntableSound.IsPlaying) _turntableSound.Stop();
    }
}
