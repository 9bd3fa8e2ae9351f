/*
 * Runs the attempt while a level is played. Entry caches the level's state and the two remote hint
 * limits and starts the level music; each update then ticks that state and, once a limit is
 * reached, switches the click hint on and tells the panel.
 */
using Engine;
using Game.ConfigModule;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.Fsm;
using Velk.Logger;

namespace Game.Play;

/// <summary>A level is being played: ticks the attempt timers and offers the hint once the attempt is long enough or has failed often enough.</summary>
[StateMachineNode(typeof(PlayCtrl), GamePlayStateName.PLAYING, false)]
public sealed class PlayCtrl_Playing : StateNode, IDebuger, IEventSender
{
    public const string LevelMusic = "musicInGame";

    private PlayCtrl? owner;
    private LevelRuntimeState? state;
    private float showTipsTimeLimit;
    private int showTipsFailCount;

    public override void OnEnter()
    {
        LogConsole.Info("PlayCtrl_Playing Enter");
        owner = _owner as PlayCtrl;
        // Taken once per entry and null without a level, in which case OnUpdate does nothing.
        state = owner?.Level?.CurrentLevelState;
        showTipsTimeLimit = ConfigManager.RemoteConfig.GetShowTipsTimeLimit();
        showTipsFailCount = ConfigManager.RemoteConfig.GetShowTipsFailCount();
        // Looks the scene root up again only when the stored one is no longer alive.
        if (owner != null && !owner.SceneRoot.IsAlive()) owner.SceneRoot = GameObject.Find(PlayCtrl.SceneRootName)?.Transform;
        if (!string.Equals(AudioManager.CurrentMusicTag, LevelMusic, StringComparison.Ordinal))
            AudioManager.PlayMusic(LevelMusic, true, AudioManager.DefaultMusicVolume, 0f);
    }

    public override void OnExecute() => LogConsole.Info("PlayCtrl_Playing Execute");

    public override void OnUpdate()
    {
        var s = state;
        if (s == null) return;
        s.Tick(Time.deltaTime);
        // Comes after the tick, so attempt time goes on counting when a hint is already out.
        if (s.HasTips || s.HasClickTips) return;
        // Time must exceed its limit, while resets and fails together need only reach theirs: with
        // a limit of 3, two resets and one fail are enough.
        if (s.CurrentAttemptTimeSeconds > showTipsTimeLimit || s.ResetCount + s.FailCount >= showTipsFailCount)
        {
            s.SwitchClickTips(true);
            this.DispatchEvent(Witness<GamePlayPanelSwitchTipsEvent>._, true);
        }
    }
}
