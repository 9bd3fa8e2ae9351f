using Engine;
using Engine.Feedback;

namespace Game.ItemEvent;

/// <summary>
/// Plays a feedback-effects player, unless it is busy: then it stays not started and a sequence tries again on the
/// next update. Done at the player's completion when <see cref="isWaitingFinished"/>, else at once.
/// </summary>
public class FeedbackListener : BaseItemEventHandle
{
    public FeedbackPlayer? fb;
    public bool isWaitingFinished;

    private bool _listening;

    public override void Execute()
    {
        if (!fb.IsAlive())
        {
            LogConsole.Warning($"[FeedbackListener] '{Name}' has no feedback player; nothing plays");
            isDone = true;
            return;
        }
        if (fb!.IsPlaying) return;
        if (isWaitingFinished && !_listening)
        {
            fb.Completed.AddListener(OnFeedbackCompleted);
            _listening = true;
        }
        fb.Play();
        if (!isWaitingFinished) isDone = true;
    }

    private void OnFeedbackCompleted()
    {
        if (fb.IsAlive()) fb!.Completed.RemoveListener(OnFeedbackCompleted);
        _listening = false;
        isDone = true;
    }

    protected override void OnDestroy()
    {
        if (_listening && fb.IsAlive()) fb!.Completed.RemoveListener(OnFeedbackCompleted);
        _listening = false;
    }
}
