/*
 * Freezes play by setting the time scale to 0 on entry and back to 1 on exit, and tells listeners
 * through a pause and a resume event.
 */
using Engine;
using Game.Events;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.Play;

/// <summary>Play is paused: scaled time stops; leaving the state resumes it first.</summary>
[StateMachineNode(typeof(PlayCtrl), GamePlayStateName.PAUSE, false)]
public sealed class PlayCtrl_Pause : StateNode, IEventSender
{
    public override void OnEnter()
    {
        LogConsole.Info("PlayCtrl_Pause Enter");
        this.DispatchEvent(Witness<GamePauseEvent>._);
        Time.timeScale = 0f;
    }

    public override void OnExecute() => LogConsole.Info("PlayCtrl_Pause Execute");

    public override void OnExit()
    {
        // Sent before the scale is restored, so a listener running during the dispatch still reads
        // a time scale of 0.
        this.DispatchEvent(Witness<GameResumeEvent>._);
        Time.timeScale = 1f;
        LogConsole.Info(string.Format("{0} Exit, TimeScale: {1}", "PlayCtrl_Pause", Time.timeScale));
    }
}
